using System.Numerics;

namespace Quenzel.Desktop;

/// <summary>
/// The camera's matrices in System.Numerics' row-vector form (v * M), for OpenGL clip space
/// (depth −1 at the near plane to +1 at the far one). Transpose them before handing them to raylib.
/// </summary>
/// <remarks>
/// The game's frames are built with +x as an object's right: a camera looking along its +z with +y
/// up sees its +x on the right of the screen. OpenGL's view space is right-handed (it looks along
/// −z with +x right), so this view is a mirror. That reverses the apparent winding of every
/// triangle, and the renderer culls accordingly (see <see cref="FlipsWinding"/>).
/// </remarks>
public static class ViewMath
{
    public static Matrix4x4 View(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward) => new(
        right.X, up.X, -forward.X, 0,
        right.Y, up.Y, -forward.Y, 0,
        right.Z, up.Z, -forward.Z, 0,
        -Vector3.Dot(right, eye), -Vector3.Dot(up, eye), Vector3.Dot(forward, eye), 1);

    public static Matrix4x4 View(Vector3 eye, Quaternion rotation) => View(eye,
        Vector3.Transform(Vector3.UnitX, rotation),
        Vector3.Transform(Vector3.UnitY, rotation),
        Vector3.Transform(Vector3.UnitZ, rotation));

    /// <param name="verticalFovDeg">Vertical field of view in degrees.</param>
    /// <param name="aspect">Width over height of the viewport.</param>
    public static Matrix4x4 Perspective(float verticalFovDeg, float aspect, float near, float far)
    {
        float fov = Math.Clamp(verticalFovDeg, 1f, 179f) * MathF.PI / 180f;
        near = Math.Max(near, 1e-4f);
        if (far <= near) far = near * 2f;
        if (!(aspect > 0)) aspect = 1f;
        float f = 1f / MathF.Tan(fov / 2f);
        float range = near - far;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, -1,
            0, 0, 2f * far * near / range, 0);
    }

    /// <summary>True when the matrix mirrors space, so triangles seen through it change winding.</summary>
    public static bool FlipsWinding(in Matrix4x4 m) => m.GetDeterminant() < 0;

    /// <summary>
    /// Which of GL's faces to cull for a mesh drawn with <paramref name="model"/> through
    /// <paramref name="view"/>: GL calls counter-clockwise on screen the front, and each mirror on
    /// the way turns the game's counter-clockwise front faces round.
    /// </summary>
    public static bool CullsGlFrontFaces(in Matrix4x4 view, in Matrix4x4 model) => FlipsWinding(view) != FlipsWinding(model);
}
