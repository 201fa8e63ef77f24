namespace Quenzel.Engine.UI;

/// <summary>The shared look of the interface's helpers for legibility.</summary>
public static class UILook
{
    /// <summary>The dark edge drawn around outlined texts.</summary>
    public static readonly Color OutlineColor = new(0.07f, 0.07f, 0.13f, 0.9f);
    /// <summary>Width of that edge as a share of the text's size.</summary>
    public const float OutlineWidth = 0.045f;
    /// <summary>The smallest text size, in canvas units (16 pixels in the 540-pixel-wide default window).</summary>
    public const float MinTextSize = 32f;
}
