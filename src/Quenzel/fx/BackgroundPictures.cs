using Quenzel.Engine;
using Quenzel.Engine.Rendering;

namespace Quenzel.Fx;

/// <summary>
/// Soft light patterns laid over the backdrop gradient. Each is white with a low alpha, so the
/// gradient's colours show through and the pattern only lifts them a little.
/// </summary>
public static class BackgroundPictures
{
    public const int DefaultWidth = 270;
    public const int DefaultHeight = 480;

    /// <summary>The strongest alpha any picture uses, so none of them fights the tower for attention.</summary>
    public const float MaxAlpha = 0.2f;

    /// <summary>All the pictures, made fresh: faint bokeh, diagonal stripes, a radial glow, fine dots and soft waves.</summary>
    public static Texture[] Create(int width = DefaultWidth, int height = DefaultHeight) =>
    [
        Bokeh(width, height),
        Stripes(width, height),
        Glow(width, height),
        Dots(width, height),
        Waves(width, height),
    ];

    /// <summary>Out-of-focus light discs of varied size, brightest in their middle, a fixed arrangement.</summary>
    public static Texture Bokeh(int width, int height)
    {
        var alpha = new float[width * height];
        // A private generator: the pictures are the same every run and the shared sequence is left alone.
        var rnd = new GameRandom(7);
        float unit = Math.Min(width, height);
        for (int n = 0; n < 18; n++)
        {
            float cx = rnd.Range(0f, width), cy = rnd.Range(0f, height);
            float r = unit * rnd.Range(0.05f, 0.16f);
            float strength = rnd.Range(0.35f, 1f);
            int x0 = Math.Max(0, (int)(cx - r)), x1 = Math.Min(width - 1, (int)(cx + r));
            int y0 = Math.Max(0, (int)(cy - r)), y1 = Math.Min(height - 1, (int)(cy + r));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) / r;
                    if (d >= 1f) continue;
                    // A flat disc with a soft rim, the way a lens blurs a point of light.
                    float disc = 1f - MathX.SmoothStep(0.7f, 1f, d);
                    int i = y * width + x;
                    alpha[i] = MathF.Max(alpha[i], disc * strength);
                }
        }
        return Build("bokeh", width, height, alpha, 0.16f);
    }

    /// <summary>Broad diagonal bands that fade in and out.</summary>
    public static Texture Stripes(int width, int height)
    {
        var alpha = new float[width * height];
        float period = Math.Min(width, height) * 0.28f;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float u = (x + y) / period;
                float wave = 0.5f + 0.5f * MathF.Cos(u * 2f * MathF.PI);
                alpha[y * width + x] = wave * wave;
            }
        return Build("stripes", width, height, alpha, 0.1f);
    }

    /// <summary>A gentle glow high in the picture, fading out towards the edges.</summary>
    public static Texture Glow(int width, int height)
    {
        var alpha = new float[width * height];
        float cx = width * 0.5f, cy = height * 0.3f;
        float reach = MathF.Max(width, height) * 0.6f;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / reach;
                alpha[y * width + x] = 1f - MathX.SmoothStep(0f, 1f, d);
            }
        return Build("glow", width, height, alpha, MaxAlpha);
    }

    /// <summary>A fine grid of small soft dots, every other row shifted by half a step.</summary>
    public static Texture Dots(int width, int height)
    {
        var alpha = new float[width * height];
        float step = Math.Max(6f, Math.Min(width, height) / 18f);
        float radius = step * 0.18f;
        for (int y = 0; y < height; y++)
        {
            int row = (int)(y / step);
            float shift = (row & 1) == 0 ? 0f : step * 0.5f;
            float cy = (row + 0.5f) * step;
            for (int x = 0; x < width; x++)
            {
                float col = MathF.Floor((x - shift) / step);
                float cx = (col + 0.5f) * step + shift;
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) / radius;
                alpha[y * width + x] = 1f - MathX.SmoothStep(0.5f, 1f, d);
            }
        }
        return Build("dots", width, height, alpha, 0.14f);
    }

    /// <summary>Slow horizontal waves of light, thinning towards the bottom.</summary>
    public static Texture Waves(int width, int height)
    {
        var alpha = new float[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float u = x / (float)width, v = y / (float)height;
                float crest = MathF.Sin((v * 7f + 0.35f * MathF.Sin(u * 2f * MathF.PI)) * 2f * MathF.PI);
                float band = MathX.SmoothStep(0.6f, 1f, crest);
                alpha[y * width + x] = band * (1f - 0.6f * v);
            }
        return Build("waves", width, height, alpha, 0.12f);
    }

    /// <summary>White pixels whose alpha is the pattern (0..1) scaled to <paramref name="peak"/>.</summary>
    private static Texture Build(string name, int width, int height, float[] pattern, float peak)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < pattern.Length; i++)
        {
            int o = i * 4;
            rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
            rgba[o + 3] = Color.ToByte(Math.Clamp(pattern[i], 0f, 1f) * peak);
        }
        return new Texture(width, height, rgba) { Name = name };
    }
}
