using System.Buffers;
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
/// <para>Threads: the request runs on the thread pool, but the new values, the log lines and
/// <see cref="Completed"/> all arrive through the main-thread poster given to the constructor,
/// so callers only ever see changes between two of their own calls on the main thread.</para>
/// </remarks>
public sealed class RemoteSettings : IDisposable
{
    public const string CacheFileName = "remote-settings.json";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    // Far above any sane settings object; stops a misconfigured address from filling memory.
    private const int MaxAnswerBytes = 1 << 20;

    private static readonly IReadOnlyDictionary<string, JsonElement> NoValues = new Dictionary<string, JsonElement>();

    private readonly Uri? _address;
    private readonly string _cachePath;
    private readonly Action<Action> _post;
    private readonly Action<string> _log;
    private readonly HttpClient? _http;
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
    {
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
        _http = new HttpClient { Timeout = timeout ?? DefaultTimeout, MaxResponseContentBufferSize = MaxAnswerBytes };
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
        using var request = new HttpRequestMessage(HttpMethod.Get, _address);
        if (etag is not null)
            request.Headers.TryAddWithoutValidation("If-None-Match", etag);

        HttpResponseMessage response;
        try
        {
            // The default completion option buffers the body, so the timeout covers all of it.
            response = await http.SendAsync(request, stop).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return Failed(0, $"no answer from {_address} within {http.Timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return Failed(0, $"{_address} unreachable ({e.Message})");
        }

        using (response)
        {
            int status = (int)response.StatusCode;
            if (status == 304)
                return new Outcome(304, null, null, false, null);
            if (status != 200)
                return Failed(status, $"{_address} answered {status}");

            byte[] body = await response.Content.ReadAsByteArrayAsync(stop).ConfigureAwait(false);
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
        string problem;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(_cachePath));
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        // Only a cache: the next good answer replaces it.
        _log($"RemoteSettings: ignoring unreadable cache {_cachePath} ({problem})");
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
            problem = "not a JSON object";
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        return false;
    }

    /// <summary>Copies the scalar entries of a JSON object; nested arrays, objects and nulls have no typed read and are dropped.</summary>
    private static bool TryReadValues(JsonElement obj, out Dictionary<string, JsonElement> values)
    {
        values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (obj.ValueKind != JsonValueKind.Object)
            return false;
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            if (p.Value.ValueKind is JsonValueKind.Number or JsonValueKind.String or JsonValueKind.True or JsonValueKind.False)
                values[p.Name] = p.Value.Clone();
        }
        return true;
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
