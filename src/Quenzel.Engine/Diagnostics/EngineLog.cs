namespace Quenzel.Engine;

/// <summary>The engine log: one line per entry to the console and to a file in the data folder.</summary>
public sealed class EngineLog : IDisposable
{
    private readonly object _lock = new();
    private StreamWriter? _file;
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
            if (Console) System.Console.Error.WriteLine(line);
            _file?.WriteLine(line);
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>A line the player should see: on the console whatever <see cref="Console"/> says, and in the file.</summary>
    public void Notice(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (!Console)
        {
            lock (_lock) System.Console.Error.WriteLine(line);
        }
        Info(line);
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
