using System.Numerics;

namespace Quenzel.Desktop;

/// <summary>
/// The three matrices a mesh's draw hands the shader, in the form raylib's uniforms take (its
/// column-vector convention: the transpose of System.Numerics'), the same values raylib's own
/// mesh draw would work out from the model, view and projection.
/// </summary>
public readonly record struct MeshMatrices(Matrix4x4 ModelViewProjection, Matrix4x4 Model, Matrix4x4 Normal)
{
    /// <param name="world">The mesh's world matrix (System.Numerics, row vectors).</param>
    /// <param name="view">The camera's view matrix (System.Numerics, row vectors).</param>
    /// <param name="projection">The camera's projection (System.Numerics, row vectors).</param>
    public static MeshMatrices For(in Matrix4x4 world, in Matrix4x4 view, in Matrix4x4 projection)
    {
        // The normal matrix is the inverse transposed, in raylib's form; transposing into that
        // form and back cancels, which leaves the plain inverse. A world with a scale of zero
        // has no area to draw, so what stands in for its inverse does not show.
        if (!Matrix4x4.Invert(world, out var inverse)) inverse = default;
        return new MeshMatrices(Mvp(world, view, projection), Matrix4x4.Transpose(world), inverse);
    }

    /// <summary>The model-view-projection alone, for a draw that needs no lighting.</summary>
    public static Matrix4x4 Mvp(in Matrix4x4 world, in Matrix4x4 view, in Matrix4x4 projection) =>
        // Multiplied in raylib's order (the model by the view, then by the projection), so the
        // rounding matches and edge pixels land where they did.
        Matrix4x4.Transpose(world * view * projection);
}
