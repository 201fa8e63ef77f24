using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quenzel.Platform;

/// <summary>
/// The game's settings store: one JSON file in the data folder, loaded at construction and
/// written back by <see cref="Save"/>.
/// </summary>
/// <remarks>
/// <para>Values keep their type. A read with another type than the one written returns the
/// caller's default instead of converting: an int read as a float, or a float read as an int,
/// is the default. The game reads every key with the type it writes, so a mismatch is a bug
/// that should show as a default rather than as a silently rounded number.</para>
/// <para>The file looks like <c>{"ints":{…},"floats":{…},"strings":{…}}</c>; each key lives in
/// exactly one section. A file that cannot be read or parsed is renamed aside (kept for
/// inspection), reported as one log line, and the store starts empty.</para>
/// <para>Main thread only; nothing is locked.</para>
/// </remarks>
public sealed class SettingsStore : ISettingsStore
{
    public const string DefaultFileName = "settings.json";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        // NaN and the infinities have no JSON number form; without this a SetFloat(NaN)
        // would make every later save throw.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        WriteIndented = true,
    };

    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private bool _dirty;

    /// <param name="dataFolder">Folder that holds the file; created by the first save if missing.</param>
    /// <param name="log">Receives one line per load or save failure.</param>
    /// <param name="fileName">Name of the file inside <paramref name="dataFolder"/>.</param>
    public SettingsStore(string dataFolder, Action<string> log, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        _log = log;
        FilePath = Path.Combine(dataFolder, fileName);
        Load();
    }

    /// <summary>Full path of the settings file.</summary>
    public string FilePath { get; }

    public int GetInt(string key, int def = 0) =>
        TryGet(key, ValueKind.Int, out StoredValue v) ? v.Int : def;

    public float GetFloat(string key, float def = 0f) =>
        TryGet(key, ValueKind.Float, out StoredValue v) ? v.Float : def;

    public string GetString(string key, string def = "") =>
        TryGet(key, ValueKind.String, out StoredValue v) ? v.String! : def;

    public void SetInt(string key, int value) => Put(key, new StoredValue(ValueKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Put(key, new StoredValue(ValueKind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new StoredValue(ValueKind.String, 0, 0f, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key))
            _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0)
            return;
        _values.Clear();
        _dirty = true;
    }

    /// <summary>
    /// Writes the file atomically if anything changed since the last save; otherwise returns at
    /// once. A failed write is logged and retried by the next save.
    /// </summary>
    public void Save()
    {
        if (!_dirty)
            return;
        try
        {
            AtomicFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(ToModel(), JsonOptions));
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"Settings: could not save {FilePath}: {e.Message}");
        }
    }

    private bool TryGet(string key, ValueKind kind, out StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out value) && value.Kind == kind;
    }

    private void Put(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Writing the value already held is not a change, so the save after it stays a no-op.
        if (_values.TryGetValue(key, out StoredValue old) && old.Equals(value))
            return;
        _values[key] = value;
        _dirty = true;
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
            return;

        string problem;
        try
        {
            byte[] bytes = File.ReadAllBytes(FilePath);
            FileModel? model = JsonSerializer.Deserialize<FileModel>(bytes, JsonOptions);
            if (model is not null && TryFill(model))
                return;
            problem = "not a settings object";
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }

        _values.Clear();
        string outcome;
        try
        {
            outcome = "moved to " + AtomicFile.MoveAside(FilePath, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next save replaces it anyway; say so rather than adding a second line.
            outcome = "could not move it aside (" + e.Message + "), it will be overwritten";
        }
        _log($"Settings: {FilePath} is unreadable ({problem}); {outcome}; starting from defaults");
    }

    private bool TryFill(FileModel model)
    {
        foreach (var (key, value) in model.Ints ?? [])
            if (!_values.TryAdd(key, new StoredValue(ValueKind.Int, value, 0f, null)))
                return false;
        foreach (var (key, value) in model.Floats ?? [])
            if (!_values.TryAdd(key, new StoredValue(ValueKind.Float, 0, value, null)))
                return false;
        foreach (var (key, value) in model.Strings ?? [])
            if (value is null || !_values.TryAdd(key, new StoredValue(ValueKind.String, 0, 0f, value)))
                return false;
        return true;
    }

    private FileModel ToModel()
    {
        var model = new FileModel { Ints = [], Floats = [], Strings = [] };
        // Sorted so that the file diffs cleanly between saves.
        foreach (var (key, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (v.Kind)
            {
                case ValueKind.Int: model.Ints[key] = v.Int; break;
                case ValueKind.Float: model.Floats[key] = v.Float; break;
                default: model.Strings[key] = v.String!; break;
            }
        }
        return model;
    }

    private enum ValueKind : byte { Int, Float, String }

    private readonly record struct StoredValue(ValueKind Kind, int Int, float Float, string? String);

    private sealed class FileModel
    {
        [JsonPropertyName("ints")]
        public Dictionary<string, int>? Ints { get; set; }

        [JsonPropertyName("floats")]
        public Dictionary<string, float>? Floats { get; set; }

        [JsonPropertyName("strings")]
        public Dictionary<string, string?>? Strings { get; set; }
    }
}
