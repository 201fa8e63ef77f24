/*
 * Builds the tower's ring templates, one for each entry in the shape table. Create runs Make over
 * the table in order, so the returned list keeps that order and its objects share the one brick
 * material passed in. Each template is a root holding the part count and an effect, with a single
 * child segment that carries the mesh, a trigger collider and a frozen body.
 */
using Quenzel.Engine;
using Quenzel.Engine.Physics;
using Quenzel.Engine.Rendering;
using Quenzel.Tower;

namespace Quenzel.Scenes;

/// <summary>The ring templates: one segment each, which the ring copies around until it is whole.</summary>
public static class RingTemplates
{
    private sealed record Shape(string Name, int Parts, float Outer, float Thickness, float SeamDeg);

    private static readonly Shape[] s_shapes =
    [
        new("ring8", Parts: 8, Outer: 1.30f, Thickness: 0.12f, SeamDeg: 1.2f),
        new("ring10", Parts: 10, Outer: 1.32f, Thickness: 0.11f, SeamDeg: 1.0f),
        new("ring9", Parts: 9, Outer: 1.26f, Thickness: 0.14f, SeamDeg: 1.4f),
        new("ring8chunky", Parts: 8, Outer: 1.22f, Thickness: 0.17f, SeamDeg: 2.2f),
        new("ring10thin", Parts: 10, Outer: 1.36f, Thickness: 0.10f, SeamDeg: 2.0f),
    ];

    public static List<GameObject> Create(Material brick)
    {
        var list = new List<GameObject>();
        foreach (var s in s_shapes) list.Add(Make(s, brick));
        return list;
    }

    private static GameObject Make(Shape s, Material brick)
    {
        // The seam is taken off each segment's share of the circle: ring8 gives 360 / 8 - 1.2 =
        // 43.8 degrees.
        float sweep = 360f / s.Parts - s.SeamDeg;
        float top = -Geometry.RingTopBelowReference, bottom = top - s.Thickness;
        // Each step spans at most 6 degrees, with no fewer than four steps: 43.8 / 6 = 7.3 rounds
        // up to 8.
        int steps = Math.Max(4, (int)MathF.Ceiling(sweep / 6f));

        var ring = new GameObject(s.Name);
        var fig = ring.AddComponent<Figure>();
        fig.m_numParts = s.Parts;
        ring.AddComponent<Quenzel.Fx.EffectProc>(); // the swell when the ball strikes a wall

        var part = new GameObject("part");
        part.Transform.SetParent(ring.Transform, worldPositionStays: false);
        part.AddComponent<FigurePart>();
        var mr = part.AddComponent<MeshRenderer>();
        mr.Mesh = MeshFactory.AnnularSector(innerRadius: Geometry.RingInnerRadius, outerRadius: s.Outer, yBottom: bottom, yTop: top, sweepDeg: sweep, steps: steps);
        mr.SharedMaterial = brick;
        var col = part.AddComponent<ConvexCollider>();
        // The hull follows the mesh's radii, heights and sweep but is capped at 6 steps, so ring8
        // collides with a coarser arc than its 8-step mesh.
        col.Points = MeshFactory.AnnularSectorHull(innerRadius: Geometry.RingInnerRadius, outerRadius: s.Outer, yBottom: bottom, yTop: top, sweepDeg: sweep, steps: Math.Min(steps, 6));
        col.IsTrigger = true;
        var body = part.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezeAll;
        body.UseGravity = false;
        return ring;
    }
}
