using System.Numerics;
using Quenzel.Desktop;
using Quenzel.Engine;
using Raylib_cs;

namespace Quenzel.Tests.Desktop;

/// <summary>
/// The renderer draws meshes itself instead of through raylib's mesh draw: the matrices it hands
/// the shaders must be the ones raylib's draw worked out (model, normal and model-view-projection
/// from the transposed matrices it was given), or every piece would move, turn or light wrongly.
/// </summary>
public class MeshMatricesTests
{
    public static TheoryData<Vector3, Vector3, Vector3> Placements => new()
    {
        { Vector3.Zero, Vector3.Zero, Vector3.One },
        { new Vector3(0.4f, -3.2f, 1.1f), new Vector3(0, 37, 0), new Vector3(1.3f, 1, 1.3f) },
        { new Vector3(-2, 5, 0.5f), new Vector3(20, 200, -15), new Vector3(0.5f, 2, 1) },
        // Mirrored, as the renderer's culling test allows for.
        { new Vector3(1, 0, -1), new Vector3(-60, 10, 90), new Vector3(-1, 1, 0.7f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void TheMatricesAreTheOnesRaylibsOwnMeshDrawWorkedOut(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathX.Euler(euler)) * Matrix4x4.CreateTranslation(position);
        var view = ViewMath.View(new Vector3(0, 2.5f, -5.2f), MathX.Euler(21, 0, 0));
        var projection = ViewMath.Perspective(60f, 9f / 16f, 0.1f, 200f);

        var m = MeshMatrices.For(world, view, projection);

        // What raylib's mesh draw did with the matrices the renderer gave it.
        var model = Matrix4x4.Transpose(world);
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, Matrix4x4.Transpose(view)), Matrix4x4.Transpose(projection));
        var normal = Raymath.MatrixTranspose(Raymath.MatrixInvert(model));
        AssertClose(model, m.Model);
        AssertClose(mvp, m.ModelViewProjection);
        AssertClose(normal, m.Normal);

        // And in the shader's terms (column vectors): a point lands where the engine's matrices put it.
        var point = new Vector3(0.7f, 0.2f, -0.4f);
        var expected = Vector4.Transform(new Vector4(point, 1), world * view * projection);
        var shader = Vector4.Transform(new Vector4(point, 1), Matrix4x4.Transpose(m.ModelViewProjection));
        Assert.Equal(expected.X, shader.X, 1e-4f);
        Assert.Equal(expected.Y, shader.Y, 1e-4f);
        Assert.Equal(expected.W, shader.W, 1e-4f);
    }

    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) <= 1e-4f * MathF.Max(1, MathF.Abs(expected[r, c])),
                    $"element [{r},{c}]: expected {expected[r, c]}, got {actual[r, c]}");
    }
}
