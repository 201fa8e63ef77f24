namespace Quenzel.Desktop;

/// <summary>Sample maths of a looping clip fed to a stream, free of raylib.</summary>
public static class LoopFill
{
    /// <summary>
    /// Copies the clip into <paramref name="into"/> from <paramref name="position"/> on, starting
    /// over at its end as often as needed, and returns the position to go on from next time.
    /// </summary>
    public static int Fill(ReadOnlySpan<float> clip, int position, Span<float> into)
    {
        if (clip.IsEmpty) { into.Clear(); return 0; }
        int at = position >= 0 && position < clip.Length ? position : 0;
        int written = 0;
        while (written < into.Length)
        {
            int n = Math.Min(clip.Length - at, into.Length - written);
            clip.Slice(at, n).CopyTo(into.Slice(written, n));
            written += n;
            at += n;
            if (at == clip.Length) at = 0;
        }
        return at;
    }
}
