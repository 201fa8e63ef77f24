using Quenzel.Engine.Rendering;

namespace Quenzel.Engine.UI;

/// <summary>A small lit ball in the interface (a skin's preview): its colour, and its pattern wrapped over it.</summary>
public sealed class UIBall : Graphic
{
    public Texture? Pattern { get; set; }
    public UIBall() => RaycastTarget = false;
}
