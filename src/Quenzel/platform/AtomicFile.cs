namespace Quenzel.Platform;

/// <summary>File helpers shared by the stores that keep one JSON file each.</summary>
internal static class AtomicFile
{
    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> so that a crash or a kill
    /// at any moment leaves either the old or the new file, never a partial one: the bytes go
    /// to a temp file in the same folder (a rename is only atomic within one volume), reach the
    /// disk, and only then take the target's name.
    /// </summary>
    /// <remarks>A stale temp file from an interrupted write is simply overwritten.</remarks>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        string temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // Without this the rename can reach the disk before the data does, and a power
                // cut would leave an empty file under the real name.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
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
