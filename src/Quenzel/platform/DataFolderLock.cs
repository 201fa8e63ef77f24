namespace Quenzel.Platform;

/// <summary>
/// One game per data folder: an exclusive operating-system lock on a file in the folder, held
/// for as long as the game runs. The system drops it when the process ends, however it ends,
/// so a crash never leaves a stale lock behind.
/// </summary>
/// <remarks>
/// Two games on one folder would each write their whole snapshot over the other's at quit, and
/// the progress of one of them would be lost. The lock is an advisory lock on Unix (flock,
/// which .NET takes for <see cref="FileShare.None"/>) and a sharing lock on Windows; only
/// other copies of the game look at it.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "quenzel.lock";

    private FileStream? _stream;

    private DataFolderLock(FileStream stream, string path)
    {
        _stream = stream;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>
    /// Takes the lock of <paramref name="dataFolder"/> (creating the folder and the lock file
    /// when they are missing). Returns null with <paramref name="heldElsewhere"/> true when another
    /// game holds it (nothing has been written then), or null with a <paramref name="problem"/>
    /// when the folder cannot be used at all.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataFolder, out bool heldElsewhere, out string? problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        heldElsewhere = false;
        problem = null;
        string path = Path.Combine(dataFolder, FileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
            // Opening an existing lock file changes nothing in it; only a first start creates it.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(stream, path);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The one line a second start prints.</summary>
    public static string HeldMessage(string dataFolder) =>
        $"quenzel: the game is already running on the data folder {dataFolder}; close it first, or start with another --data-dir";

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }

    // Windows: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION. Unix: flock's EWOULDBLOCK,
    // which .NET passes on as the error number (11 on Linux, 35 on macOS).
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33
        : OperatingSystem.IsMacOS() ? e.HResult == 35
        : e.HResult == 11;
}
