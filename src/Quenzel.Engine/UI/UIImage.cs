using Quenzel.Engine.Rendering;

namespace Quenzel.Engine.UI;

/// <summary>A picture or a drawn shape, optionally filled only in part (bars, radial timers).</summary>
public sealed class UIImage : Graphic
{
    public Texture? Sprite { get; set; }
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius of a <see cref="ImageShape.Rounded"/> box, in canvas units.</summary>
    public float CornerRadius { get; set; } = 24;
    /// <summary>Thickness of a <see cref="ImageShape.Ring"/>, in canvas units.</summary>
    public float RingThickness { get; set; } = 16;
    public FillMethod Fill { get; set; } = FillMethod.None;
    /// <summary>Share of the image shown, 0..1 (from the left, or clockwise from the top).</summary>
    public float FillAmount { get; set; } = 1f;
}
