namespace Quenzel.Desktop;

/// <summary>How big the scene's picture is drawn before it is stretched over the play area.</summary>
public static class RenderScaling
{
    /// <summary>Below this the picture turns to mush; the quality levels never ask for less.</summary>
    public const float MinimumScale = 0.25f;

    /// <summary>
    /// The picture size for a play area at a render scale: the full size at 1 (or for a value that
    /// makes no sense), else each side scaled and rounded, never below one pixel.
    /// </summary>
    public static (int Width, int Height) ScaledSize(int width, int height, float renderScale)
    {
        if (width <= 0 || height <= 0) return (Math.Max(width, 0), Math.Max(height, 0));
        if (!(renderScale > 0) || renderScale >= 0.999f) return (width, height);
        float s = Math.Max(renderScale, MinimumScale);
        return (Math.Max(1, (int)MathF.Round(width * s)), Math.Max(1, (int)MathF.Round(height * s)));
    }
}
