/*
 * Sets up the smallest scene in which a RoadBuilder runs: a road holding a core and a column, plus
 * a ring template, a finish template and a fixed palette. The constructor wires the builder; Build
 * then makes a tower from that template and palette, and Rings reads it back. Disposing the
 * fixture disposes the host and with it the app.
 */
using Quenzel.Engine;
using Quenzel.Engine.Hosting;
using Quenzel.Engine.Physics;
using Quenzel.Engine.Rendering;
using Quenzel.Tests.Support;
using Quenzel.Tower;

namespace Quenzel.Tests.Tower;

/// <summary>A bare tower builder with a plain ring template, in the headless host.</summary>
public sealed class TowerFixture : IDisposable
{
    public TowerFixture(List<RoadSettings>? settings = null, List<RoadSettings>? loop = null, int parts = 8, bool build = false)
    {
        Host = new HeadlessHost();
        var app = Host.App;
        // Waking waits for EndBatch, so the builder finds its lists and core in place when it
        // checks them. Without the batch, AddComponent would wake it with nothing set.
        app.Lifecycle.BeginBatch();
        var road = app.CreateObject("Road");
        Holder = road;
        var core = app.CreateObject("Core", road.Transform);
        var column = app.CreateObject("Column", road.Transform);
        Builder = road.AddComponent<RoadBuilder>();
        Builder.m_objCore = core;
        Builder.m_objCylinder = column;
        Builder.m_settings = settings ?? [new RoadSettings()];
        Builder.m_seetingsLoop = loop ?? [new RoadSettings()];
        Builder.m_prefFinish = Finish();
        app.Lifecycle.EndBatch();
        Shape = Ring(parts);
        Palette = new Skin
        {
            colObj1 = new Color(1, 0, 0), colObj2 = new Color(0, 0, 1), colWall = new Color(0.1f, 0.1f, 0.1f),
            colBall = new Color(0, 1, 0),
        };
        // Comes last because Build uses Palette and Shape.
        if (build) Build(1);
    }

    public HeadlessHost Host { get; }
    public App App => Host.App;
    public GameObject Holder { get; }
    public RoadBuilder Builder { get; }
    public GameObject Shape { get; }
    public Skin Palette { get; }

    public int Build(int level) => Builder.Build(level, Palette, Shape);

    public List<Figure> Rings() => TowerRings.Of(Builder);

    /// <summary>
    /// The template carries a single part; the wanted number of segments is only recorded in
    /// m_numParts. A ring built from Ring(8) ends up with 8 children, and Ring(11) is enough to
    /// trigger the refusal.
    /// </summary>
    public static GameObject Ring(int parts, Material? brick = null)
    {
        var ring = new GameObject("ring");
        ring.AddComponent<Figure>().m_numParts = parts;
        var part = new GameObject("part");
        part.Transform.SetParent(ring.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = new System.Numerics.Vector3(0.8f, 0, 0);
        part.AddComponent<FigurePart>();
        part.AddComponent<MeshRenderer>().SharedMaterial = brick ?? new Material("brick");
        var col = part.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        col.Size = new System.Numerics.Vector3(0.3f, 0.1f, 0.3f);
        var body = part.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezeAll;
        body.UseGravity = false;
        return ring;
    }

    private static GameObject Finish()
    {
        var root = new GameObject("finish");
        var f = root.AddComponent<FinishLine>();
        var top = new GameObject("top");
        top.Transform.SetParent(root.Transform, worldPositionStays: false);
        f.m_topObj = top.AddComponent<MeshRenderer>();
        f.m_topObj.SharedMaterial = new Material("finish");
        return root;
    }

    public void Dispose() => Host.Dispose();
}
