namespace Quenzel.Engine.Rendering;

/// <summary>How a material is drawn.</summary>
public enum ShaderKind
{
    /// <summary>Directional light plus ambient.</summary>
    Lit,
    /// <summary>Flat colour, no lighting.</summary>
    Unlit,
    /// <summary>A vertical two-colour gradient (<see cref="MaterialProperties.GradientTop"/> at the top, <see cref="MaterialProperties.GradientBottom"/> at the bottom).</summary>
    Gradient,
}
