namespace Quenzel.Engine;

/// <summary>The engine log: one line per entry to the console and to a file in the data folder.</summary>
public sealed class EngineLog : IDisposable
{
    private readonly object _lock = new();
    private StreamWriter? _file;
    private readonly List<string> _recent = new();

    /// <param name="filePath">The log file (replaced at each start); null logs to the console only.</param>
    /// <param name="console">Also write to standard error.</param>
    public EngineLog(string? filePath = null, bool console = true)
    {
        Console = console;
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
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

    public void Dispose()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
