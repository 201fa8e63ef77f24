namespace Quenzel.Desktop;

/// <summary>Keeps the window (and with it every render target, which follows its size) within what a screen can show.</summary>
public static class WindowCap
{
    /// <summary>
    /// The requested size, shrunk with its shape kept until it fits the largest of
    /// <paramref name="monitors"/> (by area); unchanged when it fits or when no monitor reports
    /// a size. A window of 8000 × 8000 would otherwise hold gigabytes of frame buffers for
    /// pixels no screen has.
    /// </summary>
    public static (int Width, int Height) Fit(int width, int height, ReadOnlySpan<(int Width, int Height)> monitors)
    {
        (int Width, int Height) largest = (0, 0);
        foreach (var m in monitors)
            if (m.Width > 0 && m.Height > 0 && (long)m.Width * m.Height > (long)largest.Width * largest.Height) largest = m;
        if (largest.Width == 0 || width <= 0 || height <= 0) return (width, height);
        if (width <= largest.Width && height <= largest.Height) return (width, height);
        double scale = Math.Min((double)largest.Width / width, (double)largest.Height / height);
        return (Math.Max(1, (int)Math.Floor(width * scale)), Math.Max(1, (int)Math.Floor(height * scale)));
    }
}
