namespace Quenzel.Engine.UI;

/// <summary>Something drawn in a UI rectangle, with a colour; it can catch the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Takes part in pointer hits; decorations switch it off.</summary>
    public bool RaycastTarget { get; set; } = true;
}
