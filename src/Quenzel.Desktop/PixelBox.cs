using System.Numerics;

namespace Quenzel.Desktop;

/// <summary>A rectangle in window pixels, not snapped to whole pixels.</summary>
public readonly record struct PixelBox(float X, float Y, float Width, float Height)
{
    public Vector2 Centre => new(X + Width / 2, Y + Height / 2);
    public float ShortSide => MathF.Min(Width, Height);
}
