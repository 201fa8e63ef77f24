using Quenzel.Platform;

namespace Quenzel.Desktop;

/// <summary>
/// What is settled before the game opens anything: that the paths on the command line can be
/// written, and that no other game runs on the data folder.
/// </summary>
internal static class StartChecks
{
    /// <summary>Exit status of a bad command line or an unusable path.</summary>
    public const int BadUsage = 2;

    /// <summary>Exit status of a start on a data folder another game is using.</summary>
    public const int AlreadyRunning = 4;

    /// <summary>
    /// Takes the data folder's lock and checks the screenshot path. Returns null and the lock
    /// when the game may start; otherwise the exit status, after one line on <paramref name="error"/>.
    /// A start refused because another game holds the folder writes nothing anywhere.
    /// </summary>
    public static int? Prepare(HostOptions options, string dataDirectory, TextWriter error, out DataFolderLock? folderLock)
    {
        folderLock = DataFolderLock.TryAcquire(dataDirectory, out bool heldElsewhere, out string? problem);
        if (heldElsewhere)
        {
            error.WriteLine(DataFolderLock.HeldMessage(dataDirectory));
            return AlreadyRunning;
        }
        if (folderLock == null)
        {
            error.WriteLine(options.DataDirectory != null
                ? $"quenzel: option '--data-dir' cannot use {dataDirectory}: {problem}"
                : $"quenzel: cannot use the data folder {dataDirectory}: {problem} (choose another with --data-dir)");
            return BadUsage;
        }
        if (options.ScreenshotPath != null && ScreenshotProblem(options.ScreenshotPath) is { } reason)
        {
            folderLock.Dispose();
            folderLock = null;
            error.WriteLine($"quenzel: option '--screenshot' cannot write {Path.GetFullPath(options.ScreenshotPath)}: {reason}");
            return BadUsage;
        }
        return null;
    }

    /// <summary>Why a picture could not be written at <paramref name="path"/>, or null when it can: tried with a probe file that removes itself.</summary>
    public static string? ScreenshotProblem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return e.Message; }
        if (Directory.Exists(full)) return "it is a folder";
        string folder = Path.GetDirectoryName(full) ?? full;
        try
        {
            Directory.CreateDirectory(folder);
            using var probe = new FileStream(Path.Combine(folder, ".quenzel-probe-" + Guid.NewGuid().ToString("N")),
                FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            probe.WriteByte(0);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
