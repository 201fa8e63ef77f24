using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quenzel.Tests.Platform;

/// <summary>One canned HTTP answer; <paramref name="RawBody"/>, when given, is sent as it is instead of <paramref name="Body"/>.</summary>
internal sealed record Reply(int Status, string? Body = null, string? ETag = null, string? Location = null, byte[]? RawBody = null);

/// <summary>
/// A local HTTP server that serves its replies in order (500 once they run out) and records
/// the If-None-Match header of every request.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentQueue<Reply> _replies;
    private readonly Task _loop;

    public LoopbackServer(params Reply[] replies)
    {
        _replies = new ConcurrentQueue<Reply>(replies);
        int port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Prefixes.Add($"http://localhost:{port}/");
        _listener.Start();
        Address = $"http://127.0.0.1:{port}/settings";
        _loop = Task.Run(ServeAsync);
    }

    public string Address { get; }

    /// <summary>The If-None-Match header of each request so far, in order ("" when absent).</summary>
    public ConcurrentQueue<string> IfNoneMatch { get; } = new();

    /// <summary>A loopback port that nothing listens on at the time of the call.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }

    private async Task ServeAsync()
    {
        while (true)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            IfNoneMatch.Enqueue(context.Request.Headers["If-None-Match"] ?? "");
            Reply reply = _replies.TryDequeue(out Reply? next) ? next : new Reply(500);
            HttpListenerResponse response = context.Response;
            response.StatusCode = reply.Status;
            if (reply.ETag is not null)
                response.Headers["ETag"] = reply.ETag;
            if (reply.Location is not null)
                response.RedirectLocation = reply.Location;
            if (reply.RawBody is not null || reply.Body is not null)
            {
                byte[] bytes = reply.RawBody ?? Encoding.UTF8.GetBytes(reply.Body!);
                response.ContentLength64 = bytes.Length;
                await response.OutputStream.WriteAsync(bytes);
            }
            response.Close();
        }
    }
}

/// <summary>Stands in for the engine's main-thread queue: posted actions run only when the test pumps.</summary>
internal sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _actions = new();
    private readonly SemaphoreSlim _posted = new(0);

    public void Post(Action action)
    {
        _actions.Enqueue(action);
        _posted.Release();
    }

    /// <summary>Waits for the next post, at most <paramref name="timeout"/>.</summary>
    public bool WaitForPost(TimeSpan timeout) => _posted.Wait(timeout);

    /// <summary>Runs every action posted so far, on the calling thread.</summary>
    public void Pump()
    {
        while (_actions.TryDequeue(out Action? action))
            action();
    }
}
