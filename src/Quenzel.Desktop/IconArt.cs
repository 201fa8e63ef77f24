using Quenzel.Engine;
using Quenzel.Engine.Rendering;
using Quenzel.Scenes;

namespace Quenzel.Desktop;

/// <summary>
/// The game's icon, painted in code like its other pictures: the amber ball dropping onto a ring
/// of the tower, on the night-blue of the menus. The window gets it at run time; the Windows
/// executable gets the same picture from quenzel.ico, which <see cref="IconFile"/> writes.
/// </summary>
public static class IconArt
{
    public const int WindowSize = 64;
    public const int FileSize = 256;

    private static readonly Color Back = Color.FromHex("#1B1E33");
    private static readonly Color Ring = Color.FromHex("#2ED47A");
    private static readonly Color RingDark = Color.FromHex("#1E8C52");
    private static readonly Color Ball = Color.FromHex("#FFB61E");

    public static Texture Paint(int size) => Pictures.Paint(Pixel, size, size);

    private static Color Pixel(float u, float v)
    {
        float x = u * 2 - 1, y = v * 2 - 1;
        // A rounded square: the icon's outline, transparent outside it.
        float corner = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        float round = MathF.Sqrt(MathF.Max(0, MathF.Abs(x) - 0.7f) * MathF.Max(0, MathF.Abs(x) - 0.7f) + MathF.Max(0, MathF.Abs(y) - 0.7f) * MathF.Max(0, MathF.Abs(y) - 0.7f));
        if (corner > 1f || round > 0.28f) return Color.Clear;
        var c = Back;
        // The ring seen from a little above: an ellipse band, its front darker.
        float ex = x / 0.78f, ey = (y - 0.42f) / 0.26f;
        float r = MathF.Sqrt(ex * ex + ey * ey);
        if (r > 0.55f && r < 1f) c = y > 0.42f ? RingDark : Ring;
        // The ball above the ring, with a highlight.
        float bx = x, by = y + 0.18f;
        float d = MathF.Sqrt(bx * bx + by * by);
        if (d < 0.42f)
        {
            float light = MathF.Sqrt((bx + 0.14f) * (bx + 0.14f) + (by + 0.14f) * (by + 0.14f));
            c = light < 0.1f ? Color.White : Ball;
        }
        return c;
    }
}
