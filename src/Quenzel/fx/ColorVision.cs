using Quenzel.Engine;

namespace Quenzel.Fx;

/// <summary>
/// Legibility arithmetic on sRGB colours: relative luminance and contrast ratio (the usual
/// 1 … 21 scale, where 3 is the floor for large text and graphics), alpha blending, and how a
/// colour looks to a colour-blind eye (the full-severity simulation matrices of Machado, Oliveira
/// and Fernandes, applied in linear light).
/// </summary>
public static class ColorVision
{
    private static readonly float[][] s_protanopia =
    [
        [0.152286f, 1.052583f, -0.204868f],
        [0.114503f, 0.786281f, 0.099216f],
        [-0.003882f, -0.048116f, 1.051998f],
    ];

    private static readonly float[][] s_deuteranopia =
    [
        [0.367322f, 0.860646f, -0.227968f],
        [0.280085f, 0.672501f, 0.047413f],
        [-0.011820f, 0.042940f, 0.968881f],
    ];

    private static readonly float[][] s_tritanopia =
    [
        [1.255528f, -0.076749f, -0.178779f],
        [-0.078411f, 0.930809f, 0.147602f],
        [0.004733f, 0.691367f, 0.303900f],
    ];

    public static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    public static float ToSrgb(float l) => l <= 0.0031308f ? l * 12.92f : 1.055f * MathF.Pow(l, 1 / 2.4f) - 0.055f;

    /// <summary>Relative luminance, 0 (black) … 1 (white); alpha is ignored.</summary>
    public static float Luminance(Color c) =>
        0.2126f * ToLinear(Math.Clamp(c.R, 0, 1)) + 0.7152f * ToLinear(Math.Clamp(c.G, 0, 1)) + 0.0722f * ToLinear(Math.Clamp(c.B, 0, 1));

    /// <summary>The contrast ratio of two opaque colours, 1 … 21, the same either way round.</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary><paramref name="top"/> laid over an opaque <paramref name="under"/> by its alpha.</summary>
    public static Color Over(Color top, Color under)
    {
        float a = Math.Clamp(top.A, 0, 1);
        return new Color(top.R * a + under.R * (1 - a), top.G * a + under.G * (1 - a), top.B * a + under.B * (1 - a), 1);
    }

    /// <summary>The colour as an eye with <paramref name="d"/> sees it.</summary>
    public static Color Simulate(Color c, Deficiency d)
    {
        var m = d switch
        {
            Deficiency.Protanopia => s_protanopia,
            Deficiency.Deuteranopia => s_deuteranopia,
            Deficiency.Tritanopia => s_tritanopia,
            _ => null,
        };
        if (m == null) return c;
        float r = ToLinear(Math.Clamp(c.R, 0, 1)), g = ToLinear(Math.Clamp(c.G, 0, 1)), b = ToLinear(Math.Clamp(c.B, 0, 1));
        float Row(float[] k) => ToSrgb(Math.Clamp(k[0] * r + k[1] * g + k[2] * b, 0, 1));
        return new Color(Row(m[0]), Row(m[1]), Row(m[2]), c.A);
    }

    /// <summary>The contrast of two colours as an eye with <paramref name="d"/> sees them.</summary>
    public static float Contrast(Color a, Color b, Deficiency d) => Contrast(Simulate(a, d), Simulate(b, d));
}
