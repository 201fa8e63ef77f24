namespace Quenzel.Desktop;

/// <summary>
/// Where the portrait play area sits in the window. The game is composed for 9:16; a wider window
/// keeps that shape, centred, with the backdrop filling the sides; a taller one uses all of it.
/// </summary>
public static class PlayArea
{
    public const int AspectWidth = 9, AspectHeight = 16;

    public static PixelRect Fit(int windowWidth, int windowHeight)
    {
        int w = Math.Max(windowWidth, 1), h = Math.Max(windowHeight, 1);
        // Compare in integers: a window of exactly 9:16 must not lose a column to rounding.
        if ((long)w * AspectHeight <= (long)h * AspectWidth) return new PixelRect(0, 0, w, h);
        int playWidth = Math.Max(1, (int)Math.Round((double)h * AspectWidth / AspectHeight));
        return new PixelRect((w - playWidth) / 2, 0, playWidth, h);
    }

    /// <summary>
    /// The same rectangle in framebuffer pixels with a bottom-left origin, as the GL viewport and
    /// scissor want it; <paramref name="scale"/> is framebuffer pixels per window pixel.
    /// </summary>
    public static PixelRect ToFramebuffer(PixelRect area, int windowHeight, float scale)
    {
        int x = (int)MathF.Round(area.X * scale);
        int w = (int)MathF.Round(area.Width * scale);
        int h = (int)MathF.Round(area.Height * scale);
        int y = (int)MathF.Round(windowHeight * scale) - (int)MathF.Round((area.Y) * scale) - h;
        return new PixelRect(x, y, w, h);
    }
}
