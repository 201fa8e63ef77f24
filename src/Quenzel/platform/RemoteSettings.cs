using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Quenzel.Platform;

/// <summary>
/// Values the game can tune from a server without an update: a flat JSON object of key to
/// number, bool or string, fetched from one HTTP(S) address.
/// </summary>
/// <remarks>
/// <para>The last good answer is cached in the data folder together with its ETag and loaded at
/// construction, so reads work before the first fetch and offline. Every fetch sends the cached
/// ETag; a 304 keeps the cache. A failed request, a status other than 200 or 304, or a body that
/// is not a JSON object keeps the values held so far and is logged as one line.</para>
/// <para>Without an address (none given, or one that is not http/https) nothing is fetched or
/// cached, <see cref="Fetch"/> does nothing and every read returns its default.</para>
/// <para>Reads are typed and strict: an int read needs an integral JSON number, a float read any
/// JSON number, a bool read true or false, a string read a JSON string; anything else returns
/// the caller's default.</para>
/// <para>Redirects: at most <see cref="MaxRedirects"/>, only to http or https, never from https
/// to http. No connection goes to a loopback, link-local or private address
/// (<see cref="NetworkRules.IsRestricted"/>), whatever name leads there, unless it is to the
/// configured host itself or the configured address is itself such an address (a local test
/// server): a settings address must not be turned into a probe of the player's network.</para>
/// <para>Bad bytes: an answer or a cache that is not valid UTF-8, too deep, or larger than
/// 1 MB is malformed: one log line, and the values held so far (or the defaults) stay; a corrupt
/// cache is moved aside.</para>
/// <para>Threads: the request runs on the thread pool, but the new values, the log lines and
/// <see cref="Completed"/> all arrive through the main-thread poster given to the constructor,
/// so callers only ever see changes between two of their own calls on the main thread.</para>
/// </remarks>
public sealed class RemoteSettings : IDisposable
{
    public const string CacheFileName = "remote-settings.json";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    // Far above any sane settings object; stops a misconfigured address from filling memory.
    private const int MaxAnswerBytes = AtomicFile.MaxReadBytes;

    /// <summary>Redirects followed for one request; one more is an error.</summary>
    public const int MaxRedirects = 5;

    private static readonly IReadOnlyDictionary<string, JsonElement> NoValues = new Dictionary<string, JsonElement>();

    private readonly Uri? _address;
    private readonly string _cachePath;
    private readonly Action<Action> _post;
    private readonly Action<string> _log;
    private readonly HttpClient? _http;
    private readonly Func<IPAddress, bool> _isRestricted;
    private readonly bool _restrictedAllowed;
    private readonly TimeSpan _timeout;
    private readonly CancellationTokenSource _stop = new();
    private IReadOnlyDictionary<string, JsonElement> _values = NoValues;
    private string? _etag;
    private bool _fetching;
    private bool _disposed;

    /// <param name="address">Where the settings are fetched from; null or blank for none.</param>
    /// <param name="dataFolder">Folder of the cache file.</param>
    /// <param name="postToMainThread">Runs an action on the game's main thread at its next opportunity.</param>
    /// <param name="log">Receives one line per problem; always called on the main thread.</param>
    /// <param name="timeout">Limit for one whole request; <see cref="DefaultTimeout"/> when null.</param>
    public RemoteSettings(string? address, string dataFolder, Action<Action> postToMainThread, Action<string> log,
        TimeSpan? timeout = null)
        : this(address, dataFolder, postToMainThread, log, timeout, NetworkRules.IsRestricted)
    {
    }

    /// <param name="isRestricted">Which addresses need the configured address's consent; tests let the loopback server count as public.</param>
    internal RemoteSettings(string? address, string dataFolder, Action<Action> postToMainThread, Action<string> log,
        TimeSpan? timeout, Func<IPAddress, bool> isRestricted)
    {
        ArgumentNullException.ThrowIfNull(isRestricted);
        _isRestricted = isRestricted;
        _timeout = timeout ?? DefaultTimeout;
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(postToMainThread);
        ArgumentNullException.ThrowIfNull(log);
        _post = postToMainThread;
        _log = log;
        _cachePath = Path.Combine(dataFolder, CacheFileName);

        if (string.IsNullOrWhiteSpace(address))
            return;
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log($"RemoteSettings: refusing address \"{address}\" (only http and https are allowed); remote settings stay off");
            return;
        }
        _address = uri;
        IPAddress? configured = string.Equals(uri.DnsSafeHost, "localhost", StringComparison.OrdinalIgnoreCase) ? IPAddress.Loopback
            : IPAddress.TryParse(uri.DnsSafeHost, out IPAddress? literal) ? literal : null;
        _restrictedAllowed = configured != null && isRestricted(configured);
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false, ConnectCallback = ConnectAsync };
        _http = new HttpClient(handler) { Timeout = _timeout, MaxResponseContentBufferSize = MaxAnswerBytes };
        LoadCache();
    }

    /// <summary>
    /// Raised on the main thread when a fetch ends: (wasUpdatedFromServer, settingsChanged,
    /// serverResponse). wasUpdatedFromServer is true only for a usable 200 answer, settingsChanged
    /// only when that answer differs from the values held before. serverResponse is the HTTP
    /// status, or 0 when no answer arrived (unreachable, timed out).
    /// </summary>
    public event Action<bool, bool, int>? Completed;

    /// <summary>The address fetched from, or null when remote settings are off.</summary>
    public Uri? Address => _address;

    /// <summary>A remote-settings service reading its address from the data folder's local configuration.</summary>
    public static RemoteSettings FromLocalConfig(string dataFolder, Action<Action> postToMainThread, Action<string> log)
    {
        IReadOnlyDictionary<string, string> config = LocalConfig.Load(dataFolder, log);
        config.TryGetValue(LocalConfig.RemoteSettingsUrlKey, out string? address);
        return new RemoteSettings(address, dataFolder, postToMainThread, log);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public int GetInt(string key, int def = 0) =>
        TryGet(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : def;

    public float GetFloat(string key, float def = 0f) =>
        TryGet(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) ? (float)d : def;

    public bool GetBool(string key, bool def = false) =>
        TryGet(key, out JsonElement v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : def;

    public string GetString(string key, string def = "") =>
        TryGet(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : def;

    /// <summary>
    /// Starts a request in the background. Does nothing without an address or while a request is
    /// still waiting for its completion to be delivered.
    /// </summary>
    public void Fetch()
    {
        if (_http is null || _fetching || _disposed)
            return;
        _fetching = true;
        IReadOnlyDictionary<string, JsonElement> previous = _values;
        string? etag = _etag;
        CancellationToken stop = _stop.Token;
        _ = Task.Run(() => FetchAsync(_http, previous, etag, stop));
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _stop.Cancel();
        _http?.Dispose();
        _stop.Dispose();
    }

    private bool TryGet(string key, out JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out value);
    }

    private async Task FetchAsync(HttpClient http, IReadOnlyDictionary<string, JsonElement> previous, string? etag,
        CancellationToken stop)
    {
        Outcome outcome;
        try
        {
            outcome = await RequestAsync(http, previous, etag, stop).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return; // disposed: nobody is listening any more
        }
        catch (Exception e)
        {
            outcome = new Outcome(0, null, null, false, $"RemoteSettings: request failed ({e.Message}); keeping the previous values");
        }
        _post(() => Finish(outcome));
    }

    private async Task<Outcome> RequestAsync(HttpClient http, IReadOnlyDictionary<string, JsonElement> previous,
        string? etag, CancellationToken stop)
    {
        // One limit for the whole chain of redirects, not one per hop.
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(stop);
        whole.CancelAfter(_timeout);
        Uri current = _address!;
        HttpResponseMessage response;
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, current);
            if (etag is not null)
                request.Headers.TryAddWithoutValidation("If-None-Match", etag);
            try
            {
                // The default completion option buffers the body, so the timeout covers all of it.
                response = await http.SendAsync(request, whole.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                return Failed(0, $"no answer from {_address} within {_timeout.TotalSeconds:0.#} s");
            }
            catch (HttpRequestException e)
            {
                return Failed(0, $"{current} unreachable ({e.Message})");
            }
            int code = (int)response.StatusCode;
            if (code is not (301 or 302 or 303 or 307 or 308))
                break;
            using (response)
            {
                if (response.Headers.Location is not { } location)
                    return Failed(code, $"{current} redirects without saying where");
                Uri next = location.IsAbsoluteUri ? location : new Uri(current, location);
                if (hop == MaxRedirects)
                    return Failed(code, $"{_address} redirects more than {MaxRedirects} times");
                if (RedirectProblem(current, next) is { } problem)
                    return Failed(code, $"refusing the redirect from {current} to {next} ({problem})");
                // An address written out is refused here already, before any connection (and
                // whatever proxy would carry it); names are checked once resolved, at connect.
                if (!_restrictedAllowed && IPAddress.TryParse(next.DnsSafeHost, out IPAddress? written) && _isRestricted(written))
                    return Failed(0, $"refusing the redirect from {current} to {next} ({next.DnsSafeHost} is a loopback, link-local or private address)");
                current = next;
            }
        }

        using (response)
        {
            int status = (int)response.StatusCode;
            if (status == 304)
                return new Outcome(304, null, null, false, null);
            if (status != 200)
                return Failed(status, $"{_address} answered {status}");

            byte[] body;
            try
            {
                body = await response.Content.ReadAsByteArrayAsync(whole.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                return Failed(0, $"no answer from {_address} within {_timeout.TotalSeconds:0.#} s");
            }
            if (!TryParseValues(body, out Dictionary<string, JsonElement> values, out string problem))
                return Failed(200, $"malformed answer from {_address} ({problem})");

            string? newEtag = response.Headers.ETag?.ToString();
            string? cacheProblem = null;
            try
            {
                AtomicFile.Write(_cachePath, SerializeCache(newEtag, values));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                cacheProblem = $"RemoteSettings: could not cache the answer in {_cachePath} ({e.Message})";
            }
            return new Outcome(200, values, newEtag, !SameValues(previous, values), cacheProblem);
        }
    }

    private static Outcome Failed(int status, string problem) =>
        new(status, null, null, false, $"RemoteSettings: {problem}; keeping the previous values");

    private void Finish(Outcome outcome)
    {
        if (_disposed)
            return;
        _fetching = false;
        if (outcome.LogLine is not null)
            _log(outcome.LogLine);
        if (outcome.Values is not null)
        {
            _values = outcome.Values;
            _etag = outcome.Etag;
        }
        Completed?.Invoke(outcome.Values is not null, outcome.Changed, outcome.Status);
    }

    private void LoadCache()
    {
        if (!File.Exists(_cachePath))
            return;
        byte[]? bytes;
        try
        {
            bytes = AtomicFile.ReadLimited(_cachePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Out of reach, not corrupt: leave it; the next good answer replaces it.
            _log($"RemoteSettings: cannot read the cache {_cachePath} ({e.Message}); using the defaults");
            return;
        }
        string problem;
        if (bytes is null)
        {
            problem = $"larger than {MaxAnswerBytes} bytes";
        }
        else
        {
            try
            {
                using JsonDocument doc = JsonDocument.Parse(bytes);
                JsonElement root = doc.RootElement;
                if (root.ValueKind == JsonValueKind.Object
                    && root.TryGetProperty("values", out JsonElement values)
                    && TryReadValues(values, out Dictionary<string, JsonElement> parsed))
                {
                    _values = parsed;
                    _etag = root.TryGetProperty("etag", out JsonElement e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
                    return;
                }
                problem = "not a cache object";
            }
            catch (JsonException e)
            {
                problem = e.Message;
            }
            catch (InvalidOperationException e)
            {
                problem = e.Message; // an etag that is not valid UTF-8
            }
        }
        string outcome;
        try
        {
            outcome = "moved to " + AtomicFile.MoveAside(_cachePath, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            outcome = "left in place";
        }
        // Only a cache: the next good answer replaces it.
        _log($"RemoteSettings: ignoring unreadable cache {_cachePath} ({problem}; {outcome}); using the defaults");
    }

    private static bool TryParseValues(byte[] body, out Dictionary<string, JsonElement> values, out string problem)
    {
        values = [];
        try
        {
            using JsonDocument doc = JsonDocument.Parse(body);
            if (TryReadValues(doc.RootElement, out values))
            {
                problem = "";
                return true;
            }
            problem = doc.RootElement.ValueKind == JsonValueKind.Object ? "a name or a text is not valid UTF-8" : "not a JSON object";
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        return false;
    }

    /// <summary>
    /// Copies the scalar entries of a JSON object; nested arrays, objects and nulls have no typed
    /// read and are dropped. Every name and text is decoded here, so that one that is not valid
    /// UTF-8 makes the whole object malformed now instead of throwing later, at a read.
    /// </summary>
    private static bool TryReadValues(JsonElement obj, out Dictionary<string, JsonElement> values)
    {
        values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (obj.ValueKind != JsonValueKind.Object)
            return false;
        try
        {
            foreach (JsonProperty p in obj.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                    _ = p.Value.GetString();
                if (p.Value.ValueKind is JsonValueKind.Number or JsonValueKind.String or JsonValueKind.True or JsonValueKind.False)
                    values[p.Name] = p.Value.Clone();
            }
        }
        catch (InvalidOperationException)
        {
            values.Clear();
            return false;
        }
        return true;
    }

    /// <summary>Why a redirect from <paramref name="from"/> to <paramref name="to"/> is not followed, or null when it may be.</summary>
    internal static string? RedirectProblem(Uri from, Uri to)
    {
        if (to.Scheme != Uri.UriSchemeHttp && to.Scheme != Uri.UriSchemeHttps)
            return "only http and https are followed";
        if (from.Scheme == Uri.UriSchemeHttps && to.Scheme == Uri.UriSchemeHttp)
            return "from https to http";
        return null;
    }

    /// <summary>Opens every connection of the client, to an address the rules allow (checked after the name is resolved, so no name can smuggle one in).</summary>
    private async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        string host = context.DnsEndPoint.Host;
        // A connection to a proxy the player set up is theirs to choose; the rules are for the
        // hosts the addresses and redirects name.
        bool viaProxy = context.InitialRequestMessage.RequestUri is { } target
            && HttpClient.DefaultProxy.GetProxy(target) is { } proxy && proxy != target
            && !HttpClient.DefaultProxy.IsBypassed(target);
        IPAddress[] candidates = IPAddress.TryParse(host, out IPAddress? literal)
            ? [literal]
            : await Dns.GetHostAddressesAsync(host, token).ConfigureAwait(false);
        bool anyAllowed = _restrictedAllowed || viaProxy || string.Equals(host, _address!.DnsSafeHost, StringComparison.OrdinalIgnoreCase);
        IPAddress[] allowed = anyAllowed ? candidates : Array.FindAll(candidates, a => !_isRestricted(a));
        if (allowed.Length == 0)
            throw new HttpRequestException($"{host} is a loopback, link-local or private address");
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(allowed, context.DnsEndPoint.Port, token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static bool SameValues(IReadOnlyDictionary<string, JsonElement> a, IReadOnlyDictionary<string, JsonElement> b)
    {
        if (a.Count != b.Count)
            return false;
        foreach (var (key, value) in a)
        {
            if (!b.TryGetValue(key, out JsonElement other) || value.ValueKind != other.ValueKind
                || value.GetRawText() != other.GetRawText())
                return false;
        }
        return true;
    }

    private static ReadOnlySpan<byte> SerializeCache(string? etag, Dictionary<string, JsonElement> values)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            if (etag is null)
                writer.WriteNull("etag");
            else
                writer.WriteString("etag", etag);
            writer.WriteStartObject("values");
            foreach (var (key, value) in values)
            {
                writer.WritePropertyName(key);
                value.WriteTo(writer);
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan;
    }

    /// <param name="Values">The new values of a usable 200 answer; null otherwise.</param>
    /// <param name="LogLine">One line for the log, or null when there is nothing to report.</param>
    private sealed record Outcome(int Status, IReadOnlyDictionary<string, JsonElement>? Values, string? Etag, bool Changed,
        string? LogLine);
}
