using System.Numerics;
using Quenzel.Engine.UI;

namespace Quenzel.Desktop;

/// <summary>The shape and text maths of UI drawing, free of raylib so it can be checked on its own.</summary>
public static class UiMath
{
    /// <summary>How much smaller a held button draws.</summary>
    public const float PressedScale = 0.96f;

    /// <summary>Opacity of a button that cannot be used at the moment.</summary>
    public const float DisabledAlpha = 0.45f;

    /// <summary>Offset of a text's shadow, as a share of its size.</summary>
    public const float ShadowOffset = 0.03f;

    /// <summary>The share of the outer radius at which a regular five-pointed star's inner corners sit.</summary>
    public static readonly float StarInnerRatio = MathF.Sin(18f * MathF.PI / 180f) / MathF.Sin(126f * MathF.PI / 180f);

    /// <summary>
    /// raylib's rounded rectangle takes a roundness where 1 makes the short side a full half-circle:
    /// the corner radius is roundness × short side / 2.
    /// </summary>
    public static float Roundness(float width, float height, float cornerRadius)
    {
        float shortSide = MathF.Min(width, height);
        if (!(shortSide > 0) || !(cornerRadius > 0)) return 0;
        return Math.Clamp(2 * cornerRadius / shortSide, 0, 1);
    }

    /// <summary>
    /// Start and end angles (degrees, raylib's screen convention: 0 at 3 o'clock, growing clockwise) of a
    /// radial fill that starts at 12 o'clock and runs clockwise over <paramref name="fillAmount"/> of the turn.
    /// </summary>
    public static (float Start, float End) RadialSweep(float fillAmount)
    {
        float f = float.IsNaN(fillAmount) ? 0 : Math.Clamp(fillAmount, 0, 1);
        return (-90f, -90f + 360f * f);
    }

    /// <summary>The left share of a box that a horizontal fill shows.</summary>
    public static PixelBox HorizontalShare(PixelBox box, float fillAmount)
    {
        float f = float.IsNaN(fillAmount) ? 0 : Math.Clamp(fillAmount, 0, 1);
        return box with { Width = box.Width * f };
    }

    /// <summary>
    /// The outline of a box's radial fill as a triangle fan: the centre, then points on the box's edge
    /// from the end of the sweep back to its start (counter-clockwise on screen, as raylib's fan wants),
    /// with every corner the sweep passes, so the straight edges come out exact. Returns the points written.
    /// </summary>
    public static int RadialBoxFan(PixelBox box, float fillAmount, Span<Vector2> into)
    {
        if (into.Length < 7) throw new ArgumentException("a radial fan of a box needs room for seven points", nameof(into));
        var (start, end) = RadialSweep(fillAmount);
        if (end - start <= 0 || box.Width <= 0 || box.Height <= 0) return 0;
        var c = box.Centre;
        float hw = box.Width / 2, hh = box.Height / 2;
        float corner = MathF.Atan2(hh, hw) * 180f / MathF.PI;
        int n = 0;
        into[n++] = c;
        into[n++] = OnBoxEdge(c, hw, hh, end);
        // Walking back from the end of the sweep: top-left, bottom-left, bottom-right, top-right corner.
        Span<float> corners = [180f + corner, 180f - corner, corner, -corner];
        foreach (float a in corners)
            if (a > start && a < end) into[n++] = OnBoxEdge(c, hw, hh, a);
        into[n++] = OnBoxEdge(c, hw, hh, start);
        return n;
    }

    private static Vector2 OnBoxEdge(Vector2 centre, float hw, float hh, float angleDeg)
    {
        float a = angleDeg * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        float tx = MathF.Abs(cos) > 1e-6f ? hw / MathF.Abs(cos) : float.MaxValue;
        float ty = MathF.Abs(sin) > 1e-6f ? hh / MathF.Abs(sin) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return centre + new Vector2(cos * t, sin * t);
    }

    /// <summary>
    /// The ten corners of a five-pointed star inscribed in a circle, the first point straight up,
    /// going counter-clockwise on screen (y down), as raylib's triangle fan wants them.
    /// </summary>
    public static void StarCorners(Vector2 centre, float outerRadius, Span<Vector2> into)
    {
        if (into.Length < 10) throw new ArgumentException("a star has ten corners", nameof(into));
        float inner = outerRadius * StarInnerRatio;
        for (int k = 0; k < 10; k++)
        {
            // −90° is straight up on screen; stepping the angle down turns counter-clockwise there.
            float a = (-90f - 36f * k) * MathF.PI / 180f;
            float r = (k & 1) == 0 ? outerRadius : inner;
            into[k] = centre + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    /// <summary>Where a line of text starts across its box.</summary>
    public static float LineX(PixelBox box, float lineWidth, TextAlign align) => align switch
    {
        TextAlign.Left => box.X,
        TextAlign.Right => box.X + box.Width - lineWidth,
        _ => box.X + (box.Width - lineWidth) / 2,
    };

    /// <summary>The top of the first line of a block of <paramref name="lines"/> lines, centred in its box vertically.</summary>
    public static float BlockTop(PixelBox box, int lines, float lineHeight) =>
        box.Y + (box.Height - Math.Max(lines, 1) * lineHeight) / 2;
}
