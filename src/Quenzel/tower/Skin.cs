using Quenzel.Engine;

namespace Quenzel.Tower;

/// <summary>The colour palette of one level.</summary>
public sealed class Skin
{
    /// <summary>Top colour of the backdrop gradient.</summary>
    public Color colBG1;
    /// <summary>Bottom colour of the backdrop gradient.</summary>
    public Color colBG2;
    /// <summary>Colour of wall segments.</summary>
    public Color colWall;
    /// <summary>The ball's colour and the HUD tint; mixed into white for the finish platform.</summary>
    public Color colBall;
    /// <summary>Ring colour at the top of the tower.</summary>
    public Color colObj1;
    /// <summary>Ring colour at the bottom of the tower.</summary>
    public Color colObj2;
    /// <summary>Carried with the palette; nothing reads it.</summary>
    public Color colObj3;
}
