using System.Numerics;
using Quenzel.Engine.UI;

namespace Quenzel.Desktop;

/// <summary>
/// Canvas units to window pixels for one branch of a UI tree: pixel = canvas point × Scale + Offset.
/// A pressed button shrinks its branch about its own centre, so the map changes on the way down.
/// </summary>
public readonly record struct UiMap(float Scale, Vector2 Offset)
{
    /// <summary>The map of a whole canvas: its units scaled to the play area, from the play area's corner.</summary>
    public static UiMap ForCanvas(UISystem ui, Canvas canvas) =>
        new(ui.PixelsPerUnit(canvas), new Vector2(ui.Viewport.X, ui.Viewport.Y));

    public Vector2 Apply(Vector2 canvasPoint) => canvasPoint * Scale + Offset;

    public PixelBox Apply(UIRectF r) => new(r.X * Scale + Offset.X, r.Y * Scale + Offset.Y, r.Width * Scale, r.Height * Scale);

    /// <summary>The same map with everything drawn through it shrunk (or grown) by <paramref name="factor"/> about <paramref name="centre"/>.</summary>
    public UiMap ScaledAbout(Vector2 centre, float factor) => new(Scale * factor, Offset + centre * (Scale * (1 - factor)));
}
