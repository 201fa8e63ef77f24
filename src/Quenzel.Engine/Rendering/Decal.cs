using System.Numerics;

namespace Quenzel.Engine.Rendering;

/// <summary>
/// Lays a flat splat onto the surface below it: casts a ray straight down onto the meshes of
/// the object it lies on (its parent and the parent's children, or another object given) and
/// rests on the nearest hit, its face (local +z) turned to the surface and lifted a hair so it
/// does not flicker into it.
/// </summary>
public sealed class Decal : Component
{
    /// <summary>How far above its position the ray starts, and how far down it looks.</summary>
    public float Reach { get; set; } = 0.6f;
    public float Lift { get; set; } = 0.004f;

    public bool Projected { get; private set; }

    /// <summary>The object whose mesh the splat was laid on by the last projection, if any.</summary>
    public GameObject? Surface { get; private set; }

    /// <summary>Lays the splat onto the object it lies on; false (and left as it was) when nothing is below it.</summary>
    public bool Project() => Transform.Parent is { } parent && Project(parent.GameObject);

    /// <summary>Lays the splat onto the meshes of <paramref name="surfaces"/> and its children; false (and left as it was) when none is below it.</summary>
    public bool Project(GameObject surfaces)
    {
        ArgumentNullException.ThrowIfNull(surfaces);
        Projected = false;
        Surface = null;
        var origin = Transform.Position + new Vector3(0, Reach, 0);
        var dir = -Vector3.UnitY;
        float best = float.MaxValue;
        Vector3 bestNormal = Vector3.UnitY;
        GameObject? hit = null;
        Visit(surfaces, origin, dir, ref best, ref bestNormal, ref hit, depth: 0);
        if (best > Reach * 2) return false;
        // Keep the splat's own spin about its face: tilt the face onto the surface normal.
        var up = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        var tilt = FromTo(up, bestNormal);
        Transform.Rotation = Quaternion.Concatenate(Transform.Rotation, tilt);
        Transform.Position = origin + dir * best + bestNormal * Lift;
        Projected = true;
        Surface = hit;
        return true;
    }

    private void Visit(GameObject go, Vector3 origin, Vector3 dir, ref float best, ref Vector3 normal, ref GameObject? hit, int depth)
    {
        if (go == GameObject || !go.ActiveInHierarchy) return;
        if (go.GetComponent<MeshRenderer>() is { Mesh: { } mesh } mr && mr.GetComponent<Decal>() == null)
        {
            var m = go.Transform.WorldMatrix;
            var v = mesh.Vertices;
            var idx = mesh.Indices;
            for (int i = 0; i < idx.Length; i += 3)
            {
                var a = Vector3.Transform(v[idx[i]], m);
                var b = Vector3.Transform(v[idx[i + 1]], m);
                var c = Vector3.Transform(v[idx[i + 2]], m);
                if (RayTriangle(origin, dir, a, b, c, out float t) && t < best)
                {
                    var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                    if (Vector3.Dot(n, dir) > 0) n = -n;
                    best = t;
                    normal = n;
                    hit = go;
                }
            }
        }
        if (depth >= 2) return;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].GameObject, origin, dir, ref best, ref normal, ref hit, depth + 1);
    }

    /// <summary>Möller–Trumbore: distance along the ray to the triangle, if it is hit in front.</summary>
    internal static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return false;
        float inv = 1 / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(d, q) * inv;
        if (w < 0 || u + w > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t > 0;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from); to = Vector3.Normalize(to);
        float dot = Vector3.Dot(from, to);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
