namespace Quenzel.Engine;

/// <summary>The engine log: one line per entry to the console and to a file in the data folder.</summary>
public sealed class EngineLog : IDisposable
{
    private readonly object _lock = new();
    private TextWriter? _file;
    private readonly List<string> _recent = new();

    /// <param name="filePath">The log file (replaced at each start); null logs to the console only.</param>
    /// <param name="console">Also write to standard error.</param>
    /// <param name="keepPrevious">Keep the previous session's file as <c>&lt;file&gt;.1</c> (one generation: the folder never fills up).</param>
    public EngineLog(string? filePath = null, bool console = true, bool keepPrevious = false)
    {
        Console = console;
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            if (keepPrevious && File.Exists(filePath))
            {
                // A previous log that cannot be moved is replaced: this session's log matters more.
                try { File.Move(filePath, filePath + ".1", overwrite: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            _file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            System.Console.Error.WriteLine($"engine log: cannot write {filePath}: {e.Message}");
        }
    }

    /// <summary>A log into <paramref name="file"/> (which it then owns): a stand-in device for tests.</summary>
    public EngineLog(TextWriter file, bool console = false)
    {
        ArgumentNullException.ThrowIfNull(file);
        Console = console;
        _file = file;
    }

    public bool Console { get; set; }

    /// <summary>The last lines written (at most 200), for tests and the on-screen log.</summary>
    public IReadOnlyList<string> Recent { get { lock (_lock) return _recent.ToArray(); } }

    public event Action<string>? LineWritten;

    public void Info(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        lock (_lock)
        {
            if (_recent.Count == 200) _recent.RemoveAt(0);
            _recent.Add(line);
            if (Console)
            {
                try { System.Console.Error.WriteLine(line); }
                catch (IOException) { }
            }
            if (_file != null) WriteToFile(line);
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>A line the player should see: on the console whatever <see cref="Console"/> says, and in the file.</summary>
    public void Notice(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (!Console)
        {
            lock (_lock)
            {
                try { System.Console.Error.WriteLine(line); }
                catch (IOException) { }
            }
        }
        Info(line);
    }

    /// <summary>Lines the file could not take (a full disk, a failing device); they are still in <see cref="Recent"/>.</summary>
    public long DroppedLines { get { lock (_lock) return _dropped; } }

    private long _dropped, _droppedReported;

    // Logging must never stop the game: a line the file cannot take is dropped and counted,
    // and the count is written once the file takes lines again.
    private void WriteToFile(string line)
    {
        try
        {
            if (_dropped > _droppedReported)
            {
                _file!.WriteLine($"engine log: {_dropped - _droppedReported} lines dropped (the file could not be written)");
                _droppedReported = _dropped;
            }
            _file!.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _dropped++;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            try { _file?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            _file = null;
        }
    }
}
