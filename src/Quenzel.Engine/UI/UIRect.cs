using System.Numerics;

namespace Quenzel.Engine.UI;

/// <summary>
/// Where a UI element sits inside its parent's rectangle: anchors as fractions of the parent
/// (0,0 top-left; 1,1 bottom-right) plus offsets in canvas units. Equal anchors give a fixed-size
/// box placed at that point; spread anchors stretch with the parent.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the top-left corner from the anchored point, in canvas units.</summary>
    public Vector2 OffsetMin { get; set; } = new(-50, -50);
    /// <summary>Offset of the bottom-right corner from the anchored point, in canvas units.</summary>
    public Vector2 OffsetMax { get; set; } = new(50, 50);

    /// <summary>Scale about the centre (a pressed button shrinks a little; effects pulse it).</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>The rectangle in canvas units as of the last layout.</summary>
    public UIRectF Rect { get; internal set; }

    /// <summary>Anchors the element at one point with a fixed size, centred there.</summary>
    public UIRect Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = AnchorMax = anchor;
        OffsetMin = offset - size / 2;
        OffsetMax = offset + size / 2;
        return this;
    }

    /// <summary>Stretches the element over its parent, inset by <paramref name="inset"/> on every side.</summary>
    public UIRect Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(inset, inset);
        OffsetMax = new Vector2(-inset, -inset);
        return this;
    }

    internal void Layout(UIRectF parent)
    {
        float x0 = parent.X + parent.Width * AnchorMin.X + OffsetMin.X;
        float y0 = parent.Y + parent.Height * AnchorMin.Y + OffsetMin.Y;
        float x1 = parent.X + parent.Width * AnchorMax.X + OffsetMax.X;
        float y1 = parent.Y + parent.Height * AnchorMax.Y + OffsetMax.Y;
        float w = (x1 - x0) * Scale, h = (y1 - y0) * Scale;
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        Rect = new UIRectF(cx - w / 2, cy - h / 2, w, h);
    }
}
