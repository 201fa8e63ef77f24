using System.Runtime.InteropServices;

namespace Quenzel.Platform;

/// <summary>File helpers shared by the stores that keep one JSON file each.</summary>
internal static class AtomicFile
{
    /// <summary>
    /// Far above anything the game writes (its settings are a few KB): a file larger than this
    /// is treated as unreadable content, without reading it whole.
    /// </summary>
    public const int MaxReadBytes = 1 << 20;

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> so that a crash or a kill
    /// at any moment leaves either the old or the new file, never a partial one: the bytes go
    /// to a temp file in the same folder (a rename is only atomic within one volume), reach the
    /// disk, and only then take the target's name; then the folder itself is flushed, so that
    /// a power cut cannot undo the rename.
    /// </summary>
    /// <param name="openTemp">Opens the temp file for writing; the real file system unless a test stands in a failing one.</param>
    /// <remarks>A stale temp file from an interrupted write is simply overwritten. On failure the
    /// temp file is removed and the old file is left as it was.</remarks>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Func<string, Stream>? openTemp = null)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        string temp = TempPath(path);
        try
        {
            using (Stream stream = openTemp?.Invoke(temp) ?? new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // Without this the rename can reach the disk before the data does, and a power
                // cut would leave an empty file under the real name.
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        FlushFolder(folder);
    }

    /// <summary>The temp file a write of <paramref name="path"/> goes through.</summary>
    public static string TempPath(string path) => path + ".tmp";

    /// <summary>Removes the temp file an interrupted write may have left; true if there was one.</summary>
    public static bool RemoveStaleTemp(string path)
    {
        string temp = TempPath(path);
        if (!File.Exists(temp)) return false;
        TryDelete(temp);
        return true;
    }

    /// <summary>
    /// The whole file, or null when it is larger than <paramref name="maxBytes"/>; at most
    /// <paramref name="maxBytes"/> + 1 bytes are read, whatever the file claims its length is.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be read.</exception>
    public static byte[]? ReadLimited(string path, int maxBytes = MaxReadBytes, Func<string, Stream>? open = null)
    {
        using Stream stream = open?.Invoke(path) ?? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        if (stream.CanSeek && stream.Length > maxBytes) return null;
        var buffer = new byte[stream.CanSeek ? (int)stream.Length + 1 : 64 * 1024];
        int used = 0;
        while (true)
        {
            if (used == buffer.Length)
            {
                if (buffer.Length > maxBytes) return null;
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxBytes + 1));
            }
            int n = stream.Read(buffer, used, buffer.Length - used);
            if (n == 0) break;
            used += n;
            if (used > maxBytes) return null;
        }
        return buffer.AsSpan(0, used).ToArray();
    }

    /// <summary>
    /// Renames a file that could not be read to "&lt;name&gt;.corrupt-&lt;UTC time&gt;" so it is kept
    /// for inspection and no longer in the way. Returns the new path.
    /// </summary>
    public static string MoveAside(string path, DateTime utcNow)
    {
        string stem = path + ".corrupt-" + utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string target = stem;
        // Two corrupt files within one second must not overwrite each other.
        for (int n = 1; File.Exists(target); n++)
            target = stem + "-" + n;
        File.Move(path, target);
        return target;
    }

    /// <summary>
    /// Makes a rename in <paramref name="folder"/> durable: fsync of the folder itself, where the
    /// platform allows it (not on Windows, whose file system journals the rename). Best effort:
    /// the rename has happened either way, so a failure here is not a failed save.
    /// </summary>
    private static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            _ = Fsync(fd);
            _ = Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // Unix paths are passed as UTF-8, which is what the Ansi marshalling means there.
    [DllImport("libc", EntryPoint = "open", CharSet = CharSet.Ansi)]
    private static extern int Open(string path, int flags);

    [DllImport("libc", EntryPoint = "fsync")]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
