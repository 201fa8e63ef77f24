using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quenzel.Engine.Physics;

/// <summary>
/// Builds Jitter shapes from colliders at their object's world scale. Hulls are expensive to
/// build (about 20–45 µs each with their mass properties, ten times that before the JIT has
/// warmed up), and every segment of every ring of a template has the same points at its own
/// scale: each distinct hull is built once, unscaled, and cloned per body (clones share the
/// vertex data), scaled by a linear map where the object is scaled.
/// </summary>
internal sealed class ShapeFactory
{
    // One hull per distinct point set; a bound keeps a session of many kinds from hoarding them.
    private const int MaxCachedHulls = 512;

    private readonly Dictionary<HullKey, Hull> _hulls = new(new HullKeyComparer());

    /// <summary>A hull at scale one, with its mass properties.</summary>
    private sealed class Hull(PointCloudShape shape, float volume, Vector3 centreOfMass)
    {
        public readonly PointCloudShape Shape = shape;
        public readonly float Volume = volume;
        public readonly Vector3 CentreOfMass = centreOfMass;
    }

    /// <summary>A collider's points and centre; a copy of a template has equal ones in an array of its own.</summary>
    private readonly record struct HullKey(Vector3[] Points, Vector3 Centre);

    /// <summary>A shape in object-local, scaled units, before it is placed in its body.</summary>
    public readonly struct Piece(RigidBodyShape shape, Vector3 centre, float volume, Vector3 centreOfMass, bool isHull, Vector3 hullScale = default)
    {
        public readonly RigidBodyShape Shape = shape;
        /// <summary>For a hull: the scale its unscaled points are taken to.</summary>
        public readonly Vector3 HullScale = hullScale;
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
                float det = scale.X * scale.Y * scale.Z;
                if (!(MathF.Abs(det) > 1e-12f) || !float.IsFinite(det)) { problem = $"scale {scale} has no volume"; return null; }
                var hull = FindHull(points, c.Center, out problem);
                if (hull == null) return null;
                return new Piece(hull.Shape.Clone(), Vector3.Zero, hull.Volume * MathF.Abs(det), hull.CentreOfMass * scale, true, scale);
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
            if (piece.HullScale != Vector3.One)
            {
                // The unscaled hull through the object's scale, then moved about the body's origin.
                var map = new JMatrix(piece.HullScale.X, 0, 0, 0, piece.HullScale.Y, 0, 0, 0, piece.HullScale.Z);
                return new TransformedShape(hull, -offset, map);
            }
            // Setting the shift recomputes the hull's mass properties: only dynamic bodies pay it.
            if (offset != Vector3.Zero) hull.Shift = -offset;
            return hull;
        }
        var translation = piece.Centre - offset;
        return translation.LengthSquared() < 1e-12f ? piece.Shape : new TransformedShape(piece.Shape, translation);
    }

    private Hull? FindHull(Vector3[] points, Vector3 centre, out string? problem)
    {
        problem = null;
        if (_hulls.TryGetValue(new HullKey(points, centre), out var cached)) return cached;
        var vertices = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++) vertices[i] = points[i] + centre;
        PointCloudShape shape;
        try { shape = new PointCloudShape(vertices); }
        catch (ArgumentException e) { problem = "the points do not enclose a volume: " + e.Message; return null; }
        catch (InvalidOperationException e) { problem = "the points do not enclose a volume: " + e.Message; return null; }
        shape.CalculateMassInertia(out _, out var com, out float volume);
        if (_hulls.Count >= MaxCachedHulls) _hulls.Clear();
        // The key keeps its own copy: the collider may be handed a new array later.
        var hull = new Hull(shape, volume, com);
        _hulls[new HullKey((Vector3[])points.Clone(), centre)] = hull;
        return hull;
    }

    private sealed class HullKeyComparer : IEqualityComparer<HullKey>
    {
        public bool Equals(HullKey a, HullKey b)
        {
            if (a.Centre != b.Centre) return false;
            if (ReferenceEquals(a.Points, b.Points)) return true;
            if (a.Points.Length != b.Points.Length) return false;
            return a.Points.AsSpan().SequenceEqual(b.Points);
        }

        public int GetHashCode(HullKey k)
        {
            var h = new HashCode();
            h.Add(k.Centre);
            h.Add(k.Points.Length);
            for (int i = 0; i < k.Points.Length; i++) h.Add(k.Points[i]);
            return h.ToHashCode();
        }
    }
}
