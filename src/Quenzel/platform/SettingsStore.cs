using System.Buffers;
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
/// exactly one section. A file that was read whole and does not parse (or is far larger than
/// anything the game writes) is renamed aside, kept for inspection, reported as one log line,
/// and the store starts empty. A file that cannot be read at all (no permission, an I/O error)
/// is not corrupt: it is retried briefly, and if it stays unreadable the store plays this
/// session from defaults without ever saving, so the file is neither moved nor overwritten.</para>
/// <para>A save that fails (a full disk, a read-only folder, a folder in the way) leaves the
/// last good file as it was and is tried again later; <see cref="Problem"/> says why, and
/// <see cref="TakeNotice"/> hands that reason out once, for the player.</para>
/// <para>With a background writer, <see cref="Save"/> only marks the values as wanted on disk;
/// <see cref="Commit"/>, called once per frame, takes one snapshot and hands it to a writer
/// thread that writes the latest snapshot it holds, so no frame waits for the disk and no frame
/// makes more than one snapshot. <see cref="Flush"/> waits for the writer (at quit).</para>
/// <para>Main thread only, apart from the writer, which sees nothing but finished snapshots.</para>
/// </remarks>
public sealed class SettingsStore : ISettingsStore, IDisposable
{
    public const string DefaultFileName = "settings.json";

    /// <summary>Prefix of every notice the player sees about saving.</summary>
    public const string NoticePrefix = "Progress cannot be saved: ";

    /// <summary>Reads of a file that cannot be read, before the session gives up saving.</summary>
    public const int ReadAttempts = 3;

    private static readonly TimeSpan ReadRetryPause = TimeSpan.FromMilliseconds(50);

    /// <summary>How long the background writer waits before it tries a failed save again (2 s).</summary>
    public TimeSpan SaveRetryDelay { get; internal set; } = TimeSpan.FromSeconds(2);

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        // NaN and the infinities have no JSON number form; without this a SetFloat(NaN)
        // would make every later save throw.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        WriteIndented = true,
    };

    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private readonly Func<string, Stream>? _openTemp;
    private readonly BackgroundWriter? _writer;
    private bool _dirty;
    private bool _commitWanted;
    private string? _saveFailure;
    private bool _noticeGiven;

    /// <param name="dataFolder">Folder that holds the file; created by the first save if missing.</param>
    /// <param name="log">Receives one line per load problem and per change of the save state.</param>
    /// <param name="fileName">Name of the file inside <paramref name="dataFolder"/>.</param>
    /// <param name="writeInBackground">Write on a thread of its own, one snapshot per <see cref="Commit"/>; otherwise every <see cref="Save"/> writes at once.</param>
    public SettingsStore(string dataFolder, Action<string> log, string fileName = DefaultFileName, bool writeInBackground = false)
        : this(dataFolder, log, fileName, writeInBackground, openTemp: null, openRead: null)
    {
    }

    /// <param name="openTemp">Opens the temp file of a save; tests stand in a failing stream here.</param>
    /// <param name="openRead">Opens the file for the load; tests stand in a failing device here.</param>
    internal SettingsStore(string dataFolder, Action<string> log, string fileName, bool writeInBackground,
        Func<string, Stream>? openTemp, Func<string, Stream>? openRead = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        _log = log;
        _openTemp = openTemp;
        FilePath = Path.Combine(dataFolder, fileName);
        Load(openRead);
        if (writeInBackground && CanSave) _writer = new BackgroundWriter(this, openTemp);
    }

    /// <summary>
    /// Whether a frame is running now; with a background writer, a save asked for between frames
    /// is written at once instead of at the next commit. Unset means always in a frame.
    /// </summary>
    public Func<bool>? InFrame { get; set; }

    /// <summary>Waits (at most <paramref name="timeout"/>) until the writer has tried every snapshot already committed; commits nothing itself.</summary>
    public void WaitForWrites(TimeSpan timeout) => _writer?.WaitIdle(timeout);

    /// <summary>Full path of the settings file.</summary>
    public string FilePath { get; }

    /// <summary>False when the file existed but could not be read: this session keeps its values in memory only.</summary>
    public bool CanSave { get; private set; } = true;

    /// <summary>Why progress is not reaching the disk (an unreadable file, a failing save), or null while all is well.</summary>
    public string? Problem => !CanSave ? _readFailure : _saveFailure;

    private string? _readFailure;

    /// <summary>
    /// The notice for the player the first time there is a <see cref="Problem"/>, null otherwise:
    /// the player hears of it once, not at every failed save.
    /// </summary>
    public string? TakeNotice()
    {
        if (_noticeGiven || Problem is not { } problem) return null;
        _noticeGiven = true;
        return NoticePrefix + problem;
    }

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
    /// once. With a background writer it only asks the next <see cref="Commit"/> for a snapshot.
    /// A failed write keeps the old file and is tried again (by the next save, or by the writer
    /// after <see cref="SaveRetryDelay"/>).
    /// </summary>
    public void Save()
    {
        if (!_dirty || !CanSave)
            return;
        if (_writer != null)
        {
            _commitWanted = true;
            // Between frames (a host's pause or quit, a tool) no frame waits on the disk: the
            // snapshot is written now, through the writer, so two writes never meet.
            if (!(InFrame?.Invoke() ?? true)) Flush();
            return;
        }
        try
        {
            AtomicFile.Write(FilePath, Snapshot(), _openTemp);
            _dirty = false;
            SaveSucceeded();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveFailed(Reason(e));
        }
    }

    /// <summary>
    /// Once per frame: hands the background writer one snapshot if a save was asked for since
    /// the last commit, and takes in how the writer's last attempt went. Does nothing without a
    /// background writer.
    /// </summary>
    public void Commit()
    {
        if (_writer == null)
            return;
        if (_commitWanted && _dirty)
        {
            _writer.Submit(Snapshot());
            _dirty = false;
        }
        _commitWanted = false;
        switch (_writer.TakeOutcome())
        {
            case { Failed: true } failed: SaveFailed(failed.Reason!); break;
            case { Failed: false }: SaveSucceeded(); break;
        }
    }

    /// <summary>Commits what is pending and waits (at most <paramref name="timeout"/>, 5 s by default) until the writer has tried to write it.</summary>
    public void Flush(TimeSpan? timeout = null)
    {
        if (_writer == null)
        {
            Save();
            return;
        }
        _commitWanted |= _dirty;
        Commit();
        _writer.WaitIdle(timeout ?? TimeSpan.FromSeconds(5));
        Commit();
    }

    /// <summary>Flushes, then stops the background writer.</summary>
    public void Dispose()
    {
        Flush();
        _writer?.Stop();
    }

    // A snapshot is written by hand into buffers kept from one to the next: it costs the file's
    // bytes, where the serializer made a model of three dictionaries, a sorted copy of the keys
    // and its own buffers first, about 2.9 KB in a frame that finishes a level. The text is the
    // serializer's for the file's model with these options, byte for byte.
    private readonly ArrayBufferWriter<byte> _snapshotBuffer = new(4096);
    private Utf8JsonWriter? _snapshotWriter;
    private readonly List<string> _sortedKeys = new();
    // Sorting with a comparer object makes a delegate of it at every sort; this one is made once.
    private static readonly Comparison<string> OrdinalOrder = string.CompareOrdinal;

    /// <summary>The file's bytes, in the store's own buffer: good until the next snapshot.</summary>
    private ReadOnlySpan<byte> Snapshot()
    {
        _snapshotBuffer.ResetWrittenCount();
        var w = _snapshotWriter ??= new Utf8JsonWriter(_snapshotBuffer, new JsonWriterOptions { Indented = true });
        w.Reset(_snapshotBuffer);
        // Sorted so that the file diffs cleanly between saves.
        _sortedKeys.Clear();
        foreach (var key in _values.Keys) _sortedKeys.Add(key);
        _sortedKeys.Sort(OrdinalOrder);
        w.WriteStartObject();
        WriteSection(w, "ints", ValueKind.Int);
        WriteSection(w, "floats", ValueKind.Float);
        WriteSection(w, "strings", ValueKind.String);
        w.WriteEndObject();
        w.Flush();
        return _snapshotBuffer.WrittenSpan;
    }

    private void WriteSection(Utf8JsonWriter w, string name, ValueKind kind)
    {
        w.WriteStartObject(name);
        for (int i = 0; i < _sortedKeys.Count; i++)
        {
            var key = _sortedKeys[i];
            var v = _values[key];
            if (v.Kind != kind) continue;
            w.WritePropertyName(key);
            switch (kind)
            {
                case ValueKind.Int: w.WriteNumberValue(v.Int); break;
                // No JSON number for these: the serializer's named literals, as strings.
                case ValueKind.Float when float.IsNaN(v.Float): w.WriteStringValue("NaN"); break;
                case ValueKind.Float when float.IsPositiveInfinity(v.Float): w.WriteStringValue("Infinity"); break;
                case ValueKind.Float when float.IsNegativeInfinity(v.Float): w.WriteStringValue("-Infinity"); break;
                case ValueKind.Float: w.WriteNumberValue(v.Float); break;
                default:
                    if (v.String is { } text) w.WriteStringValue(text);
                    else w.WriteNullValue();
                    break;
            }
        }
        w.WriteEndObject();
    }

    private void SaveFailed(string reason)
    {
        // The system only says "Is a directory"; the player is better told what to look for.
        if (Directory.Exists(FilePath)) reason = $"a folder named {Path.GetFileName(FilePath)} is in the way";
        // One line per change of state, not one per failed save: a full disk fails every save.
        if (_saveFailure == reason) return;
        _saveFailure = reason;
        _log($"Settings: could not save {FilePath} ({reason}); the last saved file is kept and the save is tried again");
    }

    private void SaveSucceeded()
    {
        if (_saveFailure == null) return;
        _saveFailure = null;
        _log($"Settings: {FilePath} saved again");
    }

    /// <summary>The cause of a failed file operation, short enough for a notice (the file is named elsewhere).</summary>
    internal static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException) return "no permission to write the data folder";
        string message = e.Message;
        int path = message.IndexOf(" : '", StringComparison.Ordinal);
        return (path > 0 ? message[..path] : message).TrimEnd('.', ' ');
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

    private void Load(Func<string, Stream>? openRead)
    {
        if (AtomicFile.RemoveStaleTemp(FilePath))
            _log($"Settings: removed {AtomicFile.TempPath(FilePath)} left by an interrupted save");
        if (!File.Exists(FilePath))
            return;

        byte[]? bytes = null;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                bytes = AtomicFile.ReadLimited(FilePath, AtomicFile.MaxReadBytes, openRead);
                break;
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return; // gone since the test above: a first launch
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (attempt < ReadAttempts)
                {
                    Thread.Sleep(ReadRetryPause);
                    continue;
                }
                // Not corrupt, only out of reach: keep it as it is and save nothing over it.
                CanSave = false;
                _readFailure = $"{Path.GetFileName(FilePath)} cannot be read ({Reason(e)})";
                _log($"Settings: cannot read {FilePath} ({e.Message}); playing from defaults without saving this session, the file is left as it is");
                return;
            }
        }

        string problem;
        if (bytes is null)
        {
            problem = $"larger than {AtomicFile.MaxReadBytes} bytes";
        }
        else
        {
            try
            {
                FileModel? model = JsonSerializer.Deserialize<FileModel>(bytes, JsonOptions);
                if (model is not null && TryFill(model))
                    return;
                problem = "not a settings object";
            }
            // Invalid UTF-8, too deep, wrong types: whatever the bytes are, they are not our file.
            catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or NotSupportedException)
            {
                problem = e.Message;
            }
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

    /// <summary>The outcome of the writer's last attempt, taken by the main thread.</summary>
    private readonly record struct WriteOutcome(bool Failed, string? Reason);

    /// <summary>
    /// A thread that writes the newest snapshot it was given, atomically, one at a time. A newer
    /// snapshot replaces one still waiting (only the latest matters); a failed one is tried
    /// again after the store's retry delay unless a newer one arrives first.
    /// </summary>
    private sealed class BackgroundWriter(SettingsStore owner, Func<string, Stream>? openTemp)
    {
        private readonly string path = owner.FilePath;
        private readonly object _gate = new();
        private Thread? _thread;
        private HandOff? _next;
        private bool _writing, _stopping, _lastFailed;
        private WriteOutcome? _outcome;
        // Buffers the thread has done with. At most three are ever made: one being written, one
        // waiting, one being filled; the frame only fills one that is in neither of the others'
        // hands, taken under the lock, so the thread never reads bytes the game is writing.
        private readonly Stack<HandOff> _free = new(3);

        /// <summary>Hands the thread a copy of <paramref name="bytes"/> to write.</summary>
        public void Submit(ReadOnlySpan<byte> bytes)
        {
            HandOff? buffer;
            lock (_gate) _free.TryPop(out buffer);
            buffer ??= new HandOff();
            buffer.Fill(bytes);
            lock (_gate)
            {
                // A snapshot still waiting is out of date: only the latest matters.
                if (_next != null) _free.Push(_next);
                _next = buffer;
                _lastFailed = false;
                if (_thread == null)
                {
                    // A background thread: at quit the game flushes, and a kill loses only what
                    // was not yet written, never the file already on disk.
                    _thread = new Thread(Run) { IsBackground = true, Name = "settings writer" };
                    _thread.Start();
                }
                Monitor.PulseAll(_gate);
            }
        }

        public WriteOutcome? TakeOutcome()
        {
            lock (_gate)
            {
                WriteOutcome? o = _outcome;
                _outcome = null;
                return o;
            }
        }

        /// <summary>Waits until nothing is being written and nothing waits, or the waiting snapshot has just failed.</summary>
        public void WaitIdle(TimeSpan timeout)
        {
            long end = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
            lock (_gate)
            {
                while (_writing || (_next != null && !_lastFailed))
                {
                    long left = end - Environment.TickCount64;
                    if (left <= 0 || _thread == null) return;
                    Monitor.Wait(_gate, (int)left);
                }
            }
        }

        public void Stop()
        {
            Thread? thread;
            lock (_gate)
            {
                _stopping = true;
                thread = _thread;
                Monitor.PulseAll(_gate);
            }
            thread?.Join(TimeSpan.FromSeconds(5));
        }

        private void Run()
        {
            while (true)
            {
                HandOff snapshot;
                lock (_gate)
                {
                    while (!_stopping && (_next == null || _lastFailed))
                    {
                        if (_lastFailed)
                        {
                            // Wait out the retry delay, unless a newer snapshot comes first.
                            if (!Monitor.Wait(_gate, owner.SaveRetryDelay)) _lastFailed = false;
                        }
                        else Monitor.Wait(_gate);
                    }
                    if (_stopping) return;
                    snapshot = _next!;
                    _next = null;
                    _writing = true;
                }
                WriteOutcome outcome;
                try
                {
                    AtomicFile.Write(path, snapshot.Bytes, openTemp);
                    outcome = new WriteOutcome(false, null);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    outcome = new WriteOutcome(true, Reason(e));
                }
                lock (_gate)
                {
                    _writing = false;
                    _outcome = outcome;
                    if (outcome.Failed && _next == null)
                    {
                        _next = snapshot;
                        _lastFailed = true;
                    }
                    else _free.Push(snapshot);
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    /// <summary>A copy of the file's bytes handed to the writer, kept for the snapshots after it.</summary>
    private sealed class HandOff
    {
        private byte[] _bytes = [];
        private int _length;

        public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, _length);

        public void Fill(ReadOnlySpan<byte> bytes)
        {
            // Room to grow: a file a few keys longer fits without a new buffer.
            if (_bytes.Length < bytes.Length) _bytes = new byte[Math.Max(1024, bytes.Length * 2)];
            bytes.CopyTo(_bytes);
            _length = bytes.Length;
        }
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
