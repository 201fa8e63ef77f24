/*
 * Checks the desktop camera maths by pushing world points through the matrices of ViewMath and
 * reading where they land in normalised device coordinates. One theory probes the centre, two
 * edges and the depth limits of the view for several camera poses. The other sends a box's
 * triangles down the same path and compares the culling choice with plain geometry. Both rely on
 * Ndc, which multiplies row vectors, so matrices combine from left to right: world, view,
 * projection.
 */
using System.Numerics;
using Quenzel.Desktop;
using Quenzel.Engine;
using Quenzel.Engine.Rendering;

namespace Quenzel.Tests.Desktop;

public class ViewMathTests
{
    private const float Fov = 60f, Aspect = 9f / 16f, Near = 0.1f, Far = 200f;

    public static TheoryData<Vector3, Vector3> Cameras => new()
    {
        { Vector3.Zero, Vector3.Zero },
        { new Vector3(0, 2.5f, -5.2f), new Vector3(21, 0, 0) },
        { new Vector3(3, -1, 4), new Vector3(-30, 135, 10) },
        { new Vector3(0, 10, 0), new Vector3(90, 0, 0) },
    };

    private static Vector3 Ndc(Vector3 world, Matrix4x4 view, Matrix4x4 projection)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), view * projection);
        // Dividing by a W of zero or less would give a mirrored or infinite point, which could
        // satisfy a later assertion by accident.
        Assert.True(clip.W > 0, "the point is behind the camera");
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void TheCameraSeesAlongItsForwardWithItsRightOnTheRightAndItsUpUp(Vector3 eye, Vector3 euler)
    {
        var rotation = MathX.Euler(euler);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var view = ViewMath.View(eye, rotation);
        var projection = ViewMath.Perspective(Fov, Aspect, Near, Far);

        var centre = Ndc(eye + forward * 5, view, projection);
        Assert.Equal(0, centre.X, 1e-4f);
        Assert.Equal(0, centre.Y, 1e-4f);

        // Half the height of the view at distance 5: tan(30°) * 5 is about 2.887, so a point that
        // far above the centre lands on Y = 1. The field of view is vertical; half the width is
        // 2.887 * 9 / 16, about 1.624.
        float halfHeight = MathF.Tan(Fov / 2 * MathF.PI / 180) * 5;
        var top = Ndc(eye + forward * 5 + up * halfHeight, view, projection);
        Assert.Equal(1, top.Y, 1e-3f);
        var rightEdge = Ndc(eye + forward * 5 + right * halfHeight * Aspect, view, projection);
        Assert.Equal(1, rightEdge.X, 1e-3f);

        // Depth runs from -1 at the near plane to 1 at the far one, the OpenGL range, not 0 to 1.
        Assert.Equal(-1, Ndc(eye + forward * Near, view, projection).Z, 1e-3f);
        Assert.Equal(1, Ndc(eye + forward * Far, view, projection).Z, 1e-3f);
    }

    public static TheoryData<Vector3, Vector3, Vector3> Placements => new()
    {
        { new Vector3(0, 0, 4), Vector3.Zero, Vector3.One },
        { new Vector3(1, 0.5f, 6), new Vector3(30, 45, 0), new Vector3(1, 2, 0.5f) },
        { new Vector3(-1, 1, 5), new Vector3(0, 200, 15), new Vector3(-1, 1, 1) },
        { new Vector3(0, -1, 5), new Vector3(70, 0, 0), new Vector3(1, -1, -1) },
    };

    /// <summary>
    /// Runs a closed box through the renderer's matrices and its culling choice: exactly the faces
    /// turned toward the camera must survive GL's face test, mirrored placements included.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void CullingKeepsExactlyTheFacesTurnedToTheCamera(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var eye = new Vector3(0.3f, 1.5f, -2f);
        var camRotation = MathX.Euler(15, 5, 0);
        var view = ViewMath.View(eye, camRotation);
        var projection = ViewMath.Perspective(Fov, Aspect, Near, Far);
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathX.Euler(euler)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var inverse);
        // The inverse transpose keeps normals at right angles to their faces under uneven scale
        // such as (1, 2, 0.5), where the world matrix itself would tilt them.
        var normalMatrix = Matrix4x4.Transpose(inverse);
        bool cullFront = ViewMath.CullsGlFrontFaces(view, world);

        var box = MeshFactory.Box(Vector3.One);
        // Counts triangles, two to a face, so one to three visible faces give 2 to 6.
        int kept = 0;
        for (int t = 0; t < box.Indices.Length; t += 3)
        {
            var p = new Vector3[3];
            var ndc = new Vector3[3];
            for (int k = 0; k < 3; k++)
            {
                p[k] = Vector3.Transform(box.Vertices[box.Indices[t + k]], world);
                ndc[k] = Ndc(p[k], view, projection);
            }
            // Twice the triangle's signed area on screen, positive when the corners run
            // counter-clockwise with Y up: (0,0), (1,0), (0,1) gives 1 * 1 - 0 * 0 = 1.
            float signedArea = (ndc[1].X - ndc[0].X) * (ndc[2].Y - ndc[0].Y) - (ndc[2].X - ndc[0].X) * (ndc[1].Y - ndc[0].Y);
            bool glFront = signedArea > 0;
            // One side is culled, front or back, so a triangle stays when its side differs from
            // the culled one. A scale of (-1, 1, 1) reverses the winding and needs the other
            // choice; (1, -1, -1) reverses it twice and does not.
            bool survives = glFront != cullFront;

            var normal = Vector3.Normalize(Vector3.TransformNormal(box.Normals[box.Indices[t]], normalMatrix));
            var centroid = (p[0] + p[1] + p[2]) / 3;
            // Under perspective, visibility depends on the direction from the face to the eye, not
            // on the camera's forward.
            bool facesCamera = Vector3.Dot(normal, eye - centroid) > 0;
            Assert.Equal(facesCamera, survives);
            if (survives) kept++;
        }
        // A box seen from outside shows one to three of its faces.
        Assert.InRange(kept, 2, 6);
    }
}
