namespace Quenzel.Engine;

/// <summary>The engine log: one line per entry to the console and to a file in the data folder.</summary>
/// <remarks>
/// The file is written off the caller's thread: a line joins a pending list under the lock, and
/// a pool thread swaps that list for an empty one and writes what it took, in order (a file write
/// with its flush cost the game's frame 40-60 µs a line). Nothing is allocated for a line but
/// the line itself. <see cref="Flush"/> waits until every line logged so far is in the file, and
/// <see cref="Dispose"/> and a process's normal end write what is pending first; a process killed
/// outright loses only the lines not yet written (a batch in flight at most).
/// </remarks>
public sealed class EngineLog : IDisposable, IThreadPoolWorkItem
{
    private readonly object _lock = new();
    private TextWriter? _file;
    private readonly List<string> _recent = new();
    private List<string> _pending = new(), _taken = new();
    private readonly EventHandler? _onExit;
    private bool _queued, _running; // a writer is queued on the pool / one is writing (it alone touches the file and _taken)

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
            // Each line is flushed as the writer writes it, so a failing disk shows at the line it lost.
            _file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            // The writer runs on the pool, which a process ending does not wait for: what is pending goes first.
            _onExit = (_, _) => Flush();
            AppDomain.CurrentDomain.ProcessExit += _onExit;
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
            if (_file != null)
            {
                _pending.Add(line);
                // A writer at work takes it up before it stops.
                if (!_queued && !_running)
                {
                    _queued = true;
                    ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
                }
            }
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

    /// <summary>Lines the file could not take (a full disk, a failing device); they are still in <see cref="Recent"/>. Counted as the writer meets them (see <see cref="Flush"/>).</summary>
    public long DroppedLines { get { lock (_lock) return _dropped; } }

    private long _dropped;
    private long _lost, _lostReported; // the writer's own: one pool thread at a time, handed over under the lock

    /// <summary>Waits until every line logged so far is written to the file (writing them here if the writer has not started).</summary>
    public void Flush()
    {
        lock (_lock)
        {
            while (true)
            {
                if (!_running && _pending.Count == 0) return;
                if (!_running)
                {
                    _running = true;
                    break;
                }
                Monitor.Wait(_lock);
            }
        }
        Drain();
    }

    void IThreadPoolWorkItem.Execute()
    {
        lock (_lock)
        {
            _queued = false;
            if (_running || _pending.Count == 0) return; // a flush took the lines meanwhile
            _running = true;
        }
        Drain();
    }

    // The writer: takes what is pending, writes it outside the lock, and goes on until nothing is left.
    private void Drain()
    {
        while (true)
        {
            TextWriter? file;
            lock (_lock)
            {
                _taken.Clear();
                if (_pending.Count == 0 || _file == null)
                {
                    _pending.Clear();
                    _running = false;
                    Monitor.PulseAll(_lock);
                    return;
                }
                (_pending, _taken) = (_taken, _pending);
                file = _file;
            }
            for (int i = 0; i < _taken.Count; i++) WriteToFile(file, _taken[i]);
        }
    }

    // Logging must never stop the game: a line the file cannot take is dropped and counted,
    // and the count is written once the file takes lines again. Only the writer calls it.
    private void WriteToFile(TextWriter file, string line)
    {
        try
        {
            if (_lost > _lostReported)
            {
                file.WriteLine($"engine log: {_lost - _lostReported} lines dropped (the file could not be written)");
                _lostReported = _lost;
            }
            file.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _lost++;
            lock (_lock) _dropped = _lost;
        }
    }

    public void Dispose()
    {
        if (_onExit != null) AppDomain.CurrentDomain.ProcessExit -= _onExit;
        Flush();
        lock (_lock)
        {
            while (_running) Monitor.Wait(_lock);
            try { _file?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            _file = null;
        }
    }
}
