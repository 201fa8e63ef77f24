namespace Quenzel.Engine.Rendering;

/// <summary>The names of the material colour properties the renderer reads and the game writes: the one place they are spelt.</summary>
public static class MaterialProperties
{
    /// <summary>The main colour of a lit or unlit material.</summary>
    public const string Color = "_Color";

    /// <summary>A gradient material's colour at the top.</summary>
    public const string GradientTop = "_Color0";

    /// <summary>A gradient material's colour at the bottom.</summary>
    public const string GradientBottom = "_Color1";

    /// <summary>The colour of a lit material's diagonal stripes (walls); unset or clear draws plain.</summary>
    public const string Pattern = "_Pattern";
}
