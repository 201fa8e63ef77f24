using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quenzel.Engine.Physics;

/// <summary>
/// Builds Jitter shapes from colliders at their object's world scale. Hulls are expensive to
/// build (about 20–45 µs each with their mass properties, ten times that before the JIT has
/// warmed up), and every segment of every ring of a template has the same points at its own
/// scale: each distinct hull is built once, unscaled, and cloned per body (clones share the
/// vertex data), scaled by a linear map where the object is scaled. A shape whose collider
/// leaves comes back to its hull and serves the next collider of that hull, re-scaled and
/// re-placed: a ring that opens takes the shapes a broken one gave back.
/// </summary>
internal sealed class ShapeFactory
{
    // One hull per distinct point set; a bound keeps a session of many kinds from hoarding them.
    private const int MaxCachedHulls = 512;

    // Room for the hulls of a session's ring templates from the start: growing a dictionary keyed
    // by a struct compiles its resize the first time, about a millisecond, in the frame after a
    // level change that brings a new template.
    private const int HullRoom = 64;

    private readonly Dictionary<HullKey, Hull> _hulls = new(HullRoom, new HullKeyComparer());
    // The segments of a tower share their template's point array: a join looks its hull up by
    // that array first, which costs no hashing of the points (a build joins a few hundred).
    private readonly Dictionary<Vector3[], Hull> _byArray = new(HullRoom, ReferenceEqualityComparer.Instance);

    /// <summary>A hull at scale one, with its mass properties and the copies of it no collider holds.</summary>
    internal sealed class Hull(PointCloudShape shape, float volume, Vector3 centreOfMass, Vector3[] points, Vector3 centre)
    {
        public readonly PointCloudShape Shape = shape;
        /// <summary>The collider's points and centre it was built from (a copy of its own).</summary>
        public readonly Vector3[] Points = points;
        public readonly Vector3 Centre = centre;
        /// <summary>How far its farthest vertex lies from the object's origin, at scale one.</summary>
        public readonly float Radius = FarthestOf(points, centre);

        private static float FarthestOf(Vector3[] points, Vector3 centre)
        {
            float most = 0;
            for (int i = 0; i < points.Length; i++) most = MathF.Max(most, (points[i] + centre).Length());
            return most;
        }
        public readonly float Volume = volume;
        public readonly Vector3 CentreOfMass = centreOfMass;
        public readonly Stack<TransformedShape> FreeScaled = new();
        public readonly Stack<PointCloudShape> FreePlain = new();
        /// <summary>Scaled copies of this hull made so far (in bodies, waiting, or free).</summary>
        public int ScaledMade;
    }

    // The most scaled copies one hull has needed: what a level of one ring template holds at once.
    private int _mostScaled;

    /// <summary>A collider's points and centre; a copy of a template has equal ones in an array of its own.</summary>
    private readonly record struct HullKey(Vector3[] Points, Vector3 Centre);

    /// <summary>A shape in object-local, scaled units, before it is placed in its body.</summary>
    public readonly struct Piece(Vector3 centre, float volume, Vector3 centreOfMass, Hull? hull = null, Vector3 hullScale = default, bool box = false, Vector3 size = default)
    {
        /// <summary>For a sphere or a box, whether it is a box; its shape is made (or taken back) when it is placed.</summary>
        public readonly bool Box = box;
        /// <summary>A box's size, or a sphere's radius in every component.</summary>
        public readonly Vector3 Size = size;
        public readonly Hull? Hull = hull;
        /// <summary>For a hull: the scale its unscaled points are taken to.</summary>
        public readonly Vector3 HullScale = hullScale;
        /// <summary>Where a sphere's or box's middle sits; hull vertices already include it.</summary>
        public readonly Vector3 Centre = centre;
        public readonly float Volume = volume;
        public readonly Vector3 CentreOfMass = centreOfMass;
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
                return new Piece(centre, 4f / 3f * MathF.PI * r * r * r, centre, size: new Vector3(r));
            }
            case BoxCollider b:
            {
                var size = Vector3.Abs(b.Size) * abs;
                if (!(size.X > 1e-5f && size.Y > 1e-5f && size.Z > 1e-5f)) { problem = $"size {b.Size} at scale {scale} has no volume"; return null; }
                return new Piece(centre, size.X * size.Y * size.Z, centre, box: true, size: size);
            }
            case ConvexCollider c:
            {
                var points = c.Points;
                if (points.Length < 4) { problem = $"{points.Length} points cannot enclose a volume"; return null; }
                float det = scale.X * scale.Y * scale.Z;
                if (!(MathF.Abs(det) > 1e-12f) || !float.IsFinite(det)) { problem = $"scale {scale} has no volume"; return null; }
                var hull = FindHull(points, c.Center, out problem);
                if (hull == null) return null;
                return new Piece(Vector3.Zero, hull.Volume * MathF.Abs(det), hull.CentreOfMass * scale, hull, scale);
            }
            default:
                problem = $"{collider.GetType().Name} has no shape";
                return null;
        }
    }

    /// <summary>The piece as it goes into a body whose origin sits at <paramref name="offset"/> in the object's frame.</summary>
    /// <param name="recycle">Take a copy of the hull that came back, if there is one.</param>
    public RigidBodyShape Place(in Piece piece, Vector3 offset, bool recycle)
    {
        if (piece.Hull is { } hull)
        {
            if (piece.HullScale != Vector3.One)
            {
                // The unscaled hull through the object's scale, then moved about the body's origin.
                var map = new JMatrix(piece.HullScale.X, 0, 0, 0, piece.HullScale.Y, 0, 0, 0, piece.HullScale.Z);
                if (recycle && hull.FreeScaled.TryPop(out var scaled))
                {
                    // Each setter works its shape out anew: a copy that comes back at the scale
                    // or the place it had is left as it is (compared bit for bit, so it is the same).
                    if (!SameBits(scaled.Transformation, map)) scaled.Transformation = map;
                    var shift = (JVector)(-offset);
                    if (!SameBits(scaled.Translation, shift)) scaled.Translation = shift;
                    return scaled;
                }
                hull.ScaledMade++;
                if (hull.ScaledMade > _mostScaled) _mostScaled = hull.ScaledMade;
                return new TransformedShape(hull.Shape.Clone(), -offset, map);
            }
            var plain = recycle && hull.FreePlain.TryPop(out var back) ? back : hull.Shape.Clone();
            // Setting the shift recomputes the hull's mass properties: only dynamic bodies pay it.
            if ((Vector3)plain.Shift != -offset) plain.Shift = -offset;
            return plain;
        }
        var translation = piece.Centre - offset;
        bool shifted = translation.LengthSquared() >= 1e-12f;
        if (recycle && TakeSimple(piece, shifted, translation) is { } again) return again;
        RigidBodyShape shape = piece.Box ? new BoxShape(piece.Size) : new SphereShape(piece.Size.X);
        return shifted ? new TransformedShape(shape, translation) : shape;
    }

    // Boxes whose colliders left (the finish platform of each level): the next collider of the
    // same size and place takes one, instead of a new shape. Spheres are made anew: a shape keeps
    // the identity the library gave it when it was made, and a ball given the sphere of an earlier
    // ball would meet the shapes made since in the other order (its contacts then differ in their
    // last digits).
    private const int MaxFreeSimple = 16;
    private readonly List<RigidBodyShape> _freeSimple = new(MaxFreeSimple);

    private RigidBodyShape? TakeSimple(in Piece piece, bool shifted, Vector3 translation)
    {
        for (int i = _freeSimple.Count - 1; i >= 0; i--)
        {
            var shape = _freeSimple[i];
            var inner = shape is TransformedShape t ? t.OriginalShape : shape;
            if ((shape is TransformedShape) != shifted) continue;
            if (shifted && !SameBits(((TransformedShape)shape).Translation, (JVector)translation)) continue;
            if (!piece.Box || inner is not BoxShape b || !SameBits(b.Size, (JVector)piece.Size)) continue;
            _freeSimple.RemoveAt(i);
            return shape;
        }
        return null;
    }

    /// <summary>
    /// Makes ready, ahead of need, at most <paramref name="budget"/> scaled copies of
    /// <paramref name="collider"/>'s hull (building the hull first, if it is new), until the hull has
    /// as many as the busiest hull has needed; false when there was nothing to make.
    /// </summary>
    /// <remarks>
    /// The first level of a ring template that has not been played makes a copy of its hull for
    /// every segment that joins (about 300 B each, a few hundred of them, over the frames after the
    /// level change). Made here in frames with time to spare, they wait among those that came back,
    /// and the room of the hull's free stack with them. A copy made ahead is placed as one that came
    /// back: given its scale and place when it is taken.
    /// </remarks>
    public bool MakeAhead(Collider collider, int budget)
    {
        if (collider is not ConvexCollider c || c.Points.Length < 4 || budget <= 0) return false;
        bool known = _byArray.ContainsKey(c.Points);
        var hull = FindHull(c.Points, c.Center, out _);
        if (hull == null) return false;
        if (!known) return true; // finding a new hull was this call's work
        int want = _mostScaled;
        if (hull.ScaledMade >= want) return false;
        if (hull.FreeScaled.EnsureCapacity(0) < want)
        {
            hull.FreeScaled.EnsureCapacity(want);
            return true;
        }
        for (int i = 0; i < budget && hull.ScaledMade < want; i++)
        {
            hull.FreeScaled.Push(new TransformedShape(hull.Shape.Clone(), JVector.Zero, JMatrix.Identity));
            hull.ScaledMade++;
        }
        return true;
    }

    private static bool SameBits(in JVector a, in JVector b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(in JMatrix a, in JMatrix b) =>
        SameBits(a.GetColumn(0), b.GetColumn(0)) && SameBits(a.GetColumn(1), b.GetColumn(1)) && SameBits(a.GetColumn(2), b.GetColumn(2));

    /// <summary>Takes back a shape its collider no longer holds (out of every body): a hull's copy for the next collider of that hull, a box for the next of its size.</summary>
    public void GiveBack(RigidBodyShape shape, Hull? hull)
    {
        if (shape.RigidBody != null) return;
        if (hull == null)
        {
            var inner = shape is TransformedShape t ? t.OriginalShape : shape;
            if (inner is BoxShape && inner.RigidBody == null && _freeSimple.Count < MaxFreeSimple && !_freeSimple.Contains(shape)) _freeSimple.Add(shape);
            return;
        }
        if (shape is TransformedShape scaled) hull.FreeScaled.Push(scaled);
        else if (shape is PointCloudShape plain) hull.FreePlain.Push(plain);
    }

    private Hull? FindHull(Vector3[] points, Vector3 centre, out string? problem)
    {
        problem = null;
        // Checked against the points it was built from: an array edited in place is a new hull.
        if (_byArray.TryGetValue(points, out var known) && known.Centre == centre && known.Points.AsSpan().SequenceEqual(points)) return known;
        if (_hulls.TryGetValue(new HullKey(points, centre), out var cached))
        {
            Remember(points, cached);
            return cached;
        }
        var vertices = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++) vertices[i] = points[i] + centre;
        PointCloudShape shape;
        try { shape = new PointCloudShape(vertices); }
        catch (ArgumentException e) { problem = "the points do not enclose a volume: " + e.Message; return null; }
        catch (InvalidOperationException e) { problem = "the points do not enclose a volume: " + e.Message; return null; }
        shape.CalculateMassInertia(out _, out var com, out float volume);
        if (_hulls.Count >= MaxCachedHulls) { _hulls.Clear(); _byArray.Clear(); }
        // The key keeps its own copy: the collider may be handed a new array later.
        var own = (Vector3[])points.Clone();
        var hull = new Hull(shape, volume, com, own, centre);
        _hulls[new HullKey(own, centre)] = hull;
        Remember(points, hull);
        return hull;
    }

    private void Remember(Vector3[] points, Hull hull)
    {
        // Arrays handed over one after another (colliders given new points) must not pile up.
        if (_byArray.Count >= MaxCachedHulls) _byArray.Clear();
        _byArray[points] = hull;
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
