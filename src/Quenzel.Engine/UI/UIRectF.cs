using System.Numerics;

namespace Quenzel.Engine.UI;

/// <summary>An axis-aligned rectangle in canvas units (y grows downward, as on screen).</summary>
public readonly record struct UIRectF(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
