/*
 * Generates triangle meshes for simple solids from their dimensions and step counts. Each mesh
 * method fills a Builder of its own with vertices and triangles and ends in Build, where the Mesh
 * constructor validates the arrays and measures the bounds. Callers of Tri pass corners in any
 * rotation plus an outward direction, and Tri settles the winding, so the shape code need not
 * track it. AnnularSectorHull stands apart: it returns bare points and builds no mesh.
 */
using System.Numerics;

namespace Quenzel.Engine.Rendering;

/// <summary>Procedural meshes. Every triangle is wound counter-clockwise seen from the side its normal points to.</summary>
public static class MeshFactory
{
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> UV = new();
        public readonly List<ushort> I = new();

        public ushort Add(Vector3 v, Vector3 n, Vector2 uv = default)
        {
            // Throws once 65,535 vertices are held, so the highest index given out is 65,534 and
            // the cast below cannot wrap round to an earlier vertex.
            if (V.Count >= ushort.MaxValue) throw new InvalidOperationException("mesh has too many vertices for 16-bit indices");
            V.Add(v); N.Add(n); UV.Add(uv);
            return (ushort)(V.Count - 1);
        }

        /// <summary>Adds a triangle, wound so that it faces along <paramref name="facing"/>.</summary>
        public void Tri(ushort a, ushort b, ushort c, Vector3 facing)
        {
            // The cross product points to the side from which a, b, c run counter-clockwise. If
            // that is against the facing, b and c are swapped. A triangle of zero area gives a dot
            // product of 0 and is kept in the order given.
            var cross = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            if (Vector3.Dot(cross, facing) >= 0) { I.Add(a); I.Add(b); I.Add(c); }
            else { I.Add(a); I.Add(c); I.Add(b); }
        }

        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n)
        {
            // The corners must run round the outline, in either sense, because the split is along
            // the p0–p2 diagonal; a crossed order would give overlapping triangles. Four new
            // vertices are added per call, so neighbouring faces share no normals and their edges
            // stay sharp. UVs stay at zero.
            var a = Add(p0, n); var b = Add(p1, n); var c = Add(p2, n); var d = Add(p3, n);
            Tri(a, b, c, n); Tri(a, c, d, n);
        }

        /// <summary>
        /// ToArray copies the lists, so the mesh shares nothing with the builder. UVs are passed
        /// even when the shape set none, in which case they are all zero.
        /// </summary>
        public Mesh Build(string name) => new(V.ToArray(), N.ToArray(), I.ToArray(), UV.ToArray()) { Name = name };
    }

    /// <summary>Point on a circle of radius r at angle θ (radians) about +y, in the sense that a positive turn about +y takes +x toward −z.</summary>
    public static Vector3 OnCircle(float r, float theta, float y) => new(r * MathF.Cos(theta), y, -r * MathF.Sin(theta));

    /// <summary>
    /// A prism over an annular sector: inner and outer radius, from <paramref name="yBottom"/> to
    /// <paramref name="yTop"/>, sweeping <paramref name="sweepDeg"/> degrees from angle 0 (the +x axis)
    /// in the positive sense about +y. Outer and inner walls are smooth; top, bottom and ends flat.
    /// </summary>
    public static Mesh AnnularSector(float innerRadius, float outerRadius, float yBottom, float yTop, float sweepDeg, int steps)
    {
        // An inner radius of 0 is allowed and gives a solid wedge: the inner wall is left out, and
        // one of the two triangles in each top and bottom quad shrinks to zero area.
        if (innerRadius < 0 || outerRadius <= innerRadius) throw new ArgumentOutOfRangeException(nameof(outerRadius), "need 0 ≤ inner < outer radius");
        if (yTop <= yBottom) throw new ArgumentOutOfRangeException(nameof(yTop), "need yBottom < yTop");
        if (sweepDeg <= 0 || sweepDeg > 360) throw new ArgumentOutOfRangeException(nameof(sweepDeg));
        if (steps < 1) throw new ArgumentOutOfRangeException(nameof(steps));
        var b = new Builder();
        float sweep = sweepDeg * MathX.Deg2Rad;
        for (int s = 0; s < steps; s++)
        {
            // The end angle of one step comes from the same expression as the start angle of the
            // next, so neighbouring steps meet without a gap. Each step adds 16 vertices (12
            // without an inner wall) and the end caps add 8, which bounds the steps that fit in
            // 16-bit indices.
            float t0 = sweep * s / steps, t1 = sweep * (s + 1) / steps;
            // top and bottom faces
            b.Quad(OnCircle(innerRadius, t0, yTop), OnCircle(outerRadius, t0, yTop), OnCircle(outerRadius, t1, yTop), OnCircle(innerRadius, t1, yTop), Vector3.UnitY);
            b.Quad(OnCircle(innerRadius, t0, yBottom), OnCircle(outerRadius, t0, yBottom), OnCircle(outerRadius, t1, yBottom), OnCircle(innerRadius, t1, yBottom), -Vector3.UnitY);
            // outer wall (smooth normals)
            var n0 = OnCircle(1, t0, 0); var n1 = OnCircle(1, t1, 0);
            // Neighbouring steps repeat these vertices with the same radial normal, so shading
            // runs smoothly across the seam although no index is shared. The flat step is wound by
            // the direction at its middle angle.
            var o00 = b.Add(OnCircle(outerRadius, t0, yBottom), n0); var o01 = b.Add(OnCircle(outerRadius, t0, yTop), n0);
            var o10 = b.Add(OnCircle(outerRadius, t1, yBottom), n1); var o11 = b.Add(OnCircle(outerRadius, t1, yTop), n1);
            var mid = OnCircle(1, (t0 + t1) / 2, 0);
            b.Tri(o00, o10, o11, mid); b.Tri(o00, o11, o01, mid);
            // inner wall
            if (innerRadius > 0)
            {
                var i00 = b.Add(OnCircle(innerRadius, t0, yBottom), -n0); var i01 = b.Add(OnCircle(innerRadius, t0, yTop), -n0);
                var i10 = b.Add(OnCircle(innerRadius, t1, yBottom), -n1); var i11 = b.Add(OnCircle(innerRadius, t1, yTop), -n1);
                b.Tri(i00, i10, i11, -mid); b.Tri(i00, i11, i01, -mid);
            }
        }
        // end caps: the faces at angle 0 and at the full sweep
        var e0 = OnCircle(1, 0, 0); var capN0 = Vector3.Normalize(Vector3.Cross(e0, Vector3.UnitY)) * -1f;
        b.Quad(OnCircle(innerRadius, 0, yBottom), OnCircle(outerRadius, 0, yBottom), OnCircle(outerRadius, 0, yTop), OnCircle(innerRadius, 0, yTop), FacingAway(capN0, sweep / 2, 0));
        var capN1 = Vector3.Normalize(Vector3.Cross(OnCircle(1, sweep, 0), Vector3.UnitY));
        b.Quad(OnCircle(innerRadius, sweep, yBottom), OnCircle(outerRadius, sweep, yBottom), OnCircle(outerRadius, sweep, yTop), OnCircle(innerRadius, sweep, yTop), FacingAway(capN1, sweep / 2, sweep));
        return b.Build("sector");
    }

    // The end-cap normal must point away from the sector's middle.
    private static Vector3 FacingAway(Vector3 n, float midAngle, float capAngle)
    {
        // Going from the middle of the sweep to the cap leads out of the solid, so a normal
        // against that direction is flipped. For a 90° sweep the cap at angle 0 arrives with (0,
        // 0, −1); toCap is about (0.29, 0, 0.71), the dot product is negative, and the result is
        // (0, 0, 1).
        var toCap = OnCircle(1, capAngle, 0) - OnCircle(1, midAngle, 0);
        return Vector3.Dot(n, toCap) >= 0 ? n : -n;
    }

    /// <summary>The corner points of an annular sector prism (outer arc in steps, inner chord), for a convex collider.</summary>
    public static Vector3[] AnnularSectorHull(float innerRadius, float outerRadius, float yBottom, float yTop, float sweepDeg, int steps)
    {
        // Each of the two heights gives steps + 1 outer points and 2 inner ones, so 8 steps make
        // 22 points. The inner arc needs only its ends: a convex shape spans the chord between
        // them and cannot follow the hollow.
        var pts = new List<Vector3>();
        float sweep = sweepDeg * MathX.Deg2Rad;
        foreach (var y in new[] { yBottom, yTop })
        {
            for (int s = 0; s <= steps; s++) pts.Add(OnCircle(outerRadius, sweep * s / steps, y));
            pts.Add(OnCircle(innerRadius, 0, y));
            pts.Add(OnCircle(innerRadius, sweep, y));
        }
        return pts.ToArray();
    }

    public static Mesh Sphere(float radius, int rings = 16, int segments = 24)
    {
        // Lays out a grid of (rings + 1) × (segments + 1) vertices, 425 by default, from the +y
        // pole down to −y. The last column repeats the positions of the first so that u can reach
        // 1 there instead of jumping back to 0.
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                ushort a = (ushort)(r * stride + s), c = (ushort)((r + 1) * stride + s);
                ushort bb = (ushort)(a + 1), d = (ushort)(c + 1);
                // The sum of the corners points outward from the centre. The tiny offset keeps a
                // sum of exactly zero from normalizing to NaN, which would upset the winding test
                // in Tri.
                var mid = Vector3.Normalize(b.V[a] + b.V[bb] + b.V[c] + b.V[d] + new Vector3(1e-6f));
                // At the poles a whole row of vertices falls on one point, so one triangle of each
                // cell there has no area and is skipped. The defaults give 720 triangles.
                if (r != 0) b.Tri(a, c, bb, mid);
                if (r != rings - 1) b.Tri(bb, c, d, mid);
            }
        return b.Build("sphere");
    }

    /// <summary>A closed cylinder about +y, from y = −height/2 to +height/2.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 32)
    {
        // Each segment adds 4 wall vertices and 6 cap vertices, 320 in all by default. Wall and
        // caps keep separate vertices because their normals differ at the rim, which keeps that
        // edge sharp.
        var b = new Builder();
        float h = height / 2;
        for (int s = 0; s < segments; s++)
        {
            float t0 = 2 * MathF.PI * s / segments, t1 = 2 * MathF.PI * (s + 1) / segments;
            var n0 = OnCircle(1, t0, 0); var n1 = OnCircle(1, t1, 0);
            var a = b.Add(OnCircle(radius, t0, -h), n0); var c = b.Add(OnCircle(radius, t0, h), n0);
            var d = b.Add(OnCircle(radius, t1, -h), n1); var e = b.Add(OnCircle(radius, t1, h), n1);
            var mid = OnCircle(1, (t0 + t1) / 2, 0);
            b.Tri(a, d, e, mid); b.Tri(a, e, c, mid);
            var top = b.Add(new Vector3(0, h, 0), Vector3.UnitY); var t0p = b.Add(OnCircle(radius, t0, h), Vector3.UnitY); var t1p = b.Add(OnCircle(radius, t1, h), Vector3.UnitY);
            b.Tri(top, t0p, t1p, Vector3.UnitY);
            var bot = b.Add(new Vector3(0, -h, 0), -Vector3.UnitY); var b0 = b.Add(OnCircle(radius, t0, -h), -Vector3.UnitY); var b1 = b.Add(OnCircle(radius, t1, -h), -Vector3.UnitY);
            b.Tri(bot, b0, b1, -Vector3.UnitY);
        }
        return b.Build("cylinder");
    }

    /// <summary>A flat square in the x–z plane, facing +y, centred on the origin.</summary>
    public static Mesh Quad(float size)
    {
        var b = new Builder();
        float h = size / 2;
        var n = Vector3.UnitY;
        // The vertices are added one by one because Builder.Quad takes no UVs; here the texture
        // spans the square once, with (0, 0) at the −x, −z corner.
        var p0 = b.Add(new(-h, 0, -h), n, new(0, 0)); var p1 = b.Add(new(h, 0, -h), n, new(1, 0));
        var p2 = b.Add(new(h, 0, h), n, new(1, 1)); var p3 = b.Add(new(-h, 0, h), n, new(0, 1));
        b.Tri(p0, p1, p2, n); b.Tri(p0, p2, p3, n);
        return b.Build("quad");
    }

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size / 2;
        // Maps corner signs to positions about the origin: for size (2, 1, 4), P(1, -1, 1) is (1,
        // −0.5, 2). Each face gets its own four corners, 24 vertices in all, so its normal stays
        // flat.
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        b.Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitY);
        b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY);
        b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
        b.Quad(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), -Vector3.UnitX);
        b.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ);
        b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -Vector3.UnitZ);
        return b.Build("box");
    }
}
