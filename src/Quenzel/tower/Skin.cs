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

    /// <summary>
    /// The central column: the bottom ring colour taken well down towards ink, so the white HUD
    /// and headlines that cross it stand off it, and it still belongs to the palette.
    /// </summary>
    public Color ColumnColor => Color.Lerp(colObj2, ColumnInk, 0.55f).WithAlpha(1f);

    private static readonly Color ColumnInk = new(0.07f, 0.07f, 0.13f, 1f);

    /// <summary>The light diagonal stripes that mark a wall besides its darkness: the wall colour lifted towards white.</summary>
    public static Color WallStripes(Color wall) => Color.Lerp(wall, Color.White, 0.24f).WithAlpha(1f);
}
