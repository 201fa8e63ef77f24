/*
 * Paints ball textures pixel by pixel. Paint is the one engine: it asks a painter function for the
 * colour at each pixel's centre, packs it into bytes and wraps them in a Texture, and each named
 * pattern is a painter handed to it. Nothing is cached or random, so a repeated call paints an
 * equal picture again, and a caller should keep the result.
 */
using Quenzel.Engine;
using Quenzel.Engine.Rendering;

namespace Quenzel.Scenes;

/// <summary>Pictures painted in code: the ball skins' wrap-around patterns (u around, v from the top pole down).</summary>
public static class Pictures
{
    public const int W = 128, H = 64;

    public delegate Color Painter(float u, float v);

    public static Texture Paint(Painter painter, int w = W, int h = H)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The half-pixel step samples pixel centres, so u and v stay between 0 and 1 and
                // (int)(u * 12) never reaches 12.
                var c = painter((x + 0.5f) / w, (y + 0.5f) / h);
                // Rows follow each other, four bytes a pixel: x = 1, y = 2 at width 128 starts at
                // byte 1028.
                int i = (y * w + x) * 4;
                px[i] = B(c.R); px[i + 1] = B(c.G); px[i + 2] = B(c.B); px[i + 3] = B(c.A);
            }
        return new Texture(w, h, px);
    }

    private static byte B(float f) => Color.ToByte(f);

    private static Color Grey(float g) => new(g, g, g, 1);

    // Patterns meant to be tinted by the ball colour: white with softer grey marks.
    public static Texture Stripes() => Paint((u, v) => Grey(MathF.Sin(v * MathF.PI * 7) > 0 ? 1f : 0.62f));
    public static Texture Dots() => Paint((u, v) =>
    {
        float cu = (u * 10) % 1 - 0.5f, cv = (v * 6) % 1 - 0.5f;
        float d = MathF.Sqrt(cu * cu * 4 + cv * cv * 4);
        return Grey(0.6f + 0.4f * MathX.SmoothStep(0.45f, 0.55f, d));
    });
    /// <summary>
    /// Twelve columns, an even count, keep the squares alternating where u wraps round.
    /// </summary>
    public static Texture Checker() => Paint((u, v) => Grey(((int)(u * 12) + (int)(v * 6)) % 2 == 0 ? 1f : 0.58f));
    public static Texture Band() => Paint((u, v) => Grey(MathF.Abs(v - 0.5f) < 0.09f ? 0.45f : (MathF.Abs(v - 0.5f) < 0.12f ? 1f : 0.92f)));
    /// <summary>
    /// A whole number of turns in u (4) lets the stripes meet at the seam.
    /// </summary>
    public static Texture Swirl() => Paint((u, v) => Grey(MathF.Sin((u * 4 + v * 3) * MathF.PI * 2) > 0.2f ? 1f : 0.6f));

    // Pictures in their own colours (skins that keep their own colour).
    public static Texture BeachBall() => Paint((u, v) =>
    {
        if (v < 0.1f || v > 0.9f) return Color.White;
        Color[] c = [Color.FromHex("#FF3B3B"), Color.White, Color.FromHex("#FFD23B"), Color.White, Color.FromHex("#2F7BFF"), Color.White];
        return c[(int)(u * 6) % 6];
    });
    public static Texture EightBall() => Paint((u, v) =>
    {
        // Takes the shorter way round to u = 0.25, so the distance has no jump at the seam.
        float du = MathF.Min(MathF.Abs(u - 0.25f), 1 - MathF.Abs(u - 0.25f)) * 2, dv = v - 0.5f;
        float d = MathF.Sqrt(du * du + dv * dv * 4);
        return d < 0.16f ? Color.White : Grey(0.06f);
    });
    public static Texture Lava() => Paint((u, v) =>
    {
        // A product of sines stays within -1 to 1; values near zero become the bright veins.
        float n = MathF.Sin(u * 31 + MathF.Sin(v * 17) * 2) * MathF.Sin(v * 23 + MathF.Sin(u * 13) * 3);
        return MathF.Abs(n) < 0.12f ? Color.FromHex("#FFE14D") : Color.Lerp(Color.FromHex("#B31200"), Color.FromHex("#FF5A00"), 0.5f + 0.5f * n);
    });
    public static Texture Earth() => Paint((u, v) =>
    {
        float n = MathF.Sin(u * 19 + 1.3f) + MathF.Sin(v * 11 + u * 7) + MathF.Sin((u + v) * 13);
        if (v < 0.08f || v > 0.92f) return Color.White;
        return n > 0.9f ? Color.FromHex("#3FAE49") : Color.FromHex("#2467D6");
    });
    public static Texture Candy() => Paint((u, v) => MathF.Sin((u * 6 + v * 4) * MathF.PI * 2) > 0 ? Color.FromHex("#FF6FB5") : Color.White);
    public static Texture Galaxy() => Paint((u, v) =>
    {
        float h = MathF.Sin(u * 1234.5f + v * 987.1f) * 43758.5f;
        // Keeps only the fraction, a scattered value from 0 to 1 that picks the stars.
        h -= MathF.Floor(h);
        var baseC = Color.Lerp(Color.FromHex("#1A0B3D"), Color.FromHex("#5B1E8C"), 0.5f + 0.5f * MathF.Sin(u * 9 + v * 5));
        return h > 0.985f ? Color.White : baseC;
    });
}
