using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quenzel.Engine.Physics;

/// <summary>
/// Builds Jitter shapes from colliders at their object's world scale. Hulls are expensive to
/// build (about 45 µs each, ten times that before the JIT has warmed up), and a ring's segments
/// are copies with equal points, so each distinct scaled hull is built once and cloned per body
/// (clones share the vertex data).
/// </summary>
internal sealed class ShapeFactory
{
    // Levels bring rings of ever new scales; a bound keeps a long session from hoarding hulls.
    private const int MaxCachedHulls = 512;

    private readonly Dictionary<JVector[], PointCloudShape> _hulls = new(new VertexArrayComparer());

    /// <summary>A shape in object-local, scaled units, before it is placed in its body.</summary>
    public readonly struct Piece(RigidBodyShape shape, Vector3 centre, float volume, Vector3 centreOfMass, bool isHull)
    {
        public readonly RigidBodyShape Shape = shape;
        /// <summary>Where a sphere's or box's middle sits; hull vertices already include it.</summary>
        public readonly Vector3 Centre = centre;
        public readonly float Volume = volume;
        public readonly Vector3 CentreOfMass = centreOfMass;
        public readonly bool IsHull = isHull;
    }

    public int CachedHullCount => _hulls.Count;

    /// <summary>The collider's shape at <paramref name="scale"/>, or null (with a reason) when it has no volume.</summary>
    public Piece? Build(Collider collider, Vector3 scale, out string? problem)
    {
        problem = null;
        var abs = Vector3.Abs(scale);
        var centre = collider.Center * scale;
        switch (collider)
        {
            case SphereCollider s:
            {
                float r = s.Radius * MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z));
                if (!(r > 1e-5f) || float.IsInfinity(r)) { problem = $"radius {s.Radius} at scale {scale} has no volume"; return null; }
                return new Piece(new SphereShape(r), centre, 4f / 3f * MathF.PI * r * r * r, centre, false);
            }
            case BoxCollider b:
            {
                var size = Vector3.Abs(b.Size) * abs;
                if (!(size.X > 1e-5f && size.Y > 1e-5f && size.Z > 1e-5f)) { problem = $"size {b.Size} at scale {scale} has no volume"; return null; }
                return new Piece(new BoxShape(size), centre, size.X * size.Y * size.Z, centre, false);
            }
            case ConvexCollider c:
            {
                var points = c.Points;
                if (points.Length < 4) { problem = $"{points.Length} points cannot enclose a volume"; return null; }
                var vertices = new JVector[points.Length];
                for (int i = 0; i < points.Length; i++) vertices[i] = (points[i] + c.Center) * scale;
                var prototype = Hull(vertices, out problem);
                if (prototype == null) return null;
                prototype.CalculateMassInertia(out _, out var com, out float volume);
                return new Piece(prototype.Clone(), Vector3.Zero, volume, com, true);
            }
            default:
                problem = $"{collider.GetType().Name} has no shape";
                return null;
        }
    }

    /// <summary>The piece as it goes into a body whose origin sits at <paramref name="offset"/> in the object's frame.</summary>
    public static RigidBodyShape Place(in Piece piece, Vector3 offset)
    {
        if (piece.IsHull)
        {
            var hull = (PointCloudShape)piece.Shape;
            // Setting the shift recomputes the hull's mass properties: only dynamic bodies pay it.
            if (offset != Vector3.Zero) hull.Shift = -offset;
            return hull;
        }
        var translation = piece.Centre - offset;
        return translation.LengthSquared() < 1e-12f ? piece.Shape : new TransformedShape(piece.Shape, translation);
    }

    private PointCloudShape? Hull(JVector[] vertices, out string? problem)
    {
        problem = null;
        if (_hulls.TryGetValue(vertices, out var cached)) return cached;
        PointCloudShape shape;
        try { shape = new PointCloudShape(vertices); }
        catch (ArgumentException e) { problem = "the points do not enclose a volume: " + e.Message; return null; }
        catch (InvalidOperationException e) { problem = "the points do not enclose a volume: " + e.Message; return null; }
        if (_hulls.Count >= MaxCachedHulls) _hulls.Clear();
        _hulls[vertices] = shape;
        return shape;
    }

    private sealed class VertexArrayComparer : IEqualityComparer<JVector[]>
    {
        public bool Equals(JVector[]? a, JVector[]? b)
        {
            if (ReferenceEquals(a, b)) return true;
            if (a == null || b == null || a.Length != b.Length) return false;
            for (int i = 0; i < a.Length; i++)
                if (a[i].X != b[i].X || a[i].Y != b[i].Y || a[i].Z != b[i].Z) return false;
            return true;
        }

        public int GetHashCode(JVector[] v)
        {
            var h = new HashCode();
            h.Add(v.Length);
            for (int i = 0; i < v.Length; i++) { h.Add(v[i].X); h.Add(v[i].Y); h.Add(v[i].Z); }
            return h.ToHashCode();
        }
    }
}
