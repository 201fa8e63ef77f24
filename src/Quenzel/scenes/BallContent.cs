/*
 * Builds, purely in code, the game objects for the ball: one template per skin, the paint splat,
 * and the ball itself with its emitters. The skins come from one table, s_skins, whose order is
 * the skin number used by Look, SkinName and the list from Skins. Skins makes the two meshes once
 * and hands them to Skin for each row, which assembles core, trail and, through Fragments, the
 * shards. CreateBall works apart from that table: it puts the ball into an app, gives its splat
 * emitter a fresh SplatTemplate and attaches no skin. Random shapes use fixed seeds, so they
 * repeat from launch to launch.
 */
using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Physics;
using Quenzel.Engine.Rendering;
using Quenzel.Fx;
using Quenzel.Session;
using Quenzel.Tower;

namespace Quenzel.Scenes;

/// <summary>The ball, its fifteen skins, its splat emitter and its particle effects.</summary>
public static class BallContent
{
    /// <summary>
    /// Own is null for a skin without a colour of its own. Pattern is a function, so its texture is
    /// asked for when a skin or shop look is built, not when the table is. Fragments of 1 is a
    /// special case: the single piece is the whole ball, not a box shard.
    /// </summary>
    private sealed record SkinLook(string Name, Func<Texture>? Pattern, Color? Own, int Fragments, float TrailWidth);

    /// <summary>Skin numbers 0 … 14, as the shop and the store count them.</summary>
    private static readonly SkinLook[] s_skins =
    [
        new("classic", null, null, 10, 0.34f),
        new("striped", Pictures.Stripes, null, 10, 0.34f),
        new("dotted", Pictures.Dots, null, 12, 0.30f),
        new("checker", Pictures.Checker, null, 12, 0.34f),
        new("ringed", Pictures.Band, null, 8, 0.38f),
        new("gold", null, Color.FromHex("#FFC93C"), 10, 0.36f),
        new("beach", Pictures.BeachBall, Color.White, 8, 0.34f),
        new("eight", Pictures.EightBall, Color.White, 10, 0.30f),
        new("swirl", Pictures.Swirl, null, 12, 0.34f),
        new("glass", null, Color.FromHex("#BFF3FF"), 14, 0.40f),
        new("lava", Pictures.Lava, Color.White, 12, 0.36f),
        new("earth", Pictures.Earth, Color.White, 10, 0.34f),
        new("candy", Pictures.Candy, Color.White, 10, 0.34f),
        new("neon", null, Color.FromHex("#39FF88"), 1, 0.44f),
        new("galaxy", Pictures.Galaxy, Color.White, 12, 0.40f),
    ];

    public static int SkinCount => s_skins.Length;

    /// <summary>How skin <paramref name="i"/> looks in the shop: its own colour (or a warm default) and its pattern.</summary>
    public static (Color Colour, Texture? Pattern) Look(int i)
    {
        // A number outside the table gives plain white and no pattern instead of an exception.
        if (i < 0 || i >= s_skins.Length) return (Color.White, null);
        var look = s_skins[i];
        // The pattern function runs on each call. Skin 5 (gold) gives its own colour and a null
        // pattern; skin 0 (classic) gives the default colour and a null pattern.
        return (look.Own ?? Color.FromHex("#FF6B6B"), look.Pattern?.Invoke());
    }

    /// <summary>The skin's name as the shop shows it.</summary>
    public static string SkinName(int i) => i >= 0 && i < s_skins.Length ? s_skins[i].Name.ToUpperInvariant() : "";

    /// <summary>The shards' layer: they bounce off the tower but not off the ball they came from.</summary>
    public const int DebrisLayer = GameLayers.Debris;

    /// <summary>
    /// Entry i of the result is skin number i, so the table's order must not change. Each call
    /// builds a new set of objects.
    /// </summary>
    public static List<GameObject> Skins()
    {
        // Both meshes are shared by all the skins, so changing one in place would change every
        // skin.
        var sphere = MeshFactory.Sphere(Geometry.BallRadius, 18, 28);
        var shard = MeshFactory.Box(new Vector3(1, 1, 1));
        var list = new List<GameObject>();
        foreach (var look in s_skins) list.Add(Skin(look, sphere, shard));
        return list;
    }

    private static GameObject Skin(SkinLook look, Mesh sphere, Mesh shard)
    {
        var root = new GameObject("skin_" + look.Name);
        var skin = root.AddComponent<BallSkin>();
        // The skin's origin is the lowest point of the ball, so the centre lies one radius up.
        // CreateBall lifts its collider by the same amount; the two must agree or the ball would
        // look sunk or floating.
        var centre = new Vector3(0, Geometry.BallRadius, 0);

        var core = new GameObject("core");
        core.Transform.SetParent(root.Transform, false);
        core.Transform.LocalPosition = centre;
        var mr = core.AddComponent<MeshRenderer>();
        mr.Mesh = sphere;
        // One material serves both the core and the shards, so the pieces match the ball they came
        // from. Without an own colour, the material keeps its default one.
        var mat = new Material("ball_" + look.Name) { Texture = look.Pattern?.Invoke() };
        if (look.Own is { } own) mat.Color = look.Name == "glass" ? own.WithAlpha(0.82f) : own;
        mr.SharedMaterial = mat;
        core.AddComponent<EffectProc>();

        var trail = new GameObject("trail");
        trail.Transform.SetParent(root.Transform, false);
        trail.Transform.LocalPosition = centre;
        var tr = trail.AddComponent<TrailRenderer>();
        tr.StartWidth = look.TrailWidth;
        tr.EndWidth = 0.02f;
        tr.Time = 0.32f;
        tr.StartColor = look.Own ?? Color.White;
        // The tail keeps the same colour and only loses its alpha, so the trail fades without
        // changing hue.
        tr.EndColor = (look.Own ?? Color.White).WithAlpha(0);

        skin.m_objCore = core;
        skin.m_trail = trail;
        // The flag is needed beside m_color: beach and classic both store white, but only beach
        // has it as its own colour.
        skin.m_hasCustomColor = look.Own != null;
        skin.m_color = look.Own ?? Color.White;
        skin.m_prefParts = Fragments(look, mat, look.Fragments == 1 ? sphere : shard, centre);
        return root;
    }

    /// <summary>Shards around the ball's centre, each with a body of its own so the burst falls apart under physics.</summary>
    private static GameObject Fragments(SkinLook look, Material mat, Mesh mesh, Vector3 centre)
    {
        var root = new GameObject("parts");
        // Seeded from the name by a fixed hash: string.GetHashCode differs on every launch.
        var rnd = new GameRandom(StableHash(look.Name));
        for (int i = 0; i < look.Fragments; i++)
        {
            var f = new GameObject("shard" + i);
            f.Transform.SetParent(root.Transform, false);
            // Golden-angle spiral: shards spread evenly over the ball's surface.
            float yk = look.Fragments == 1 ? 0 : 1 - 2 * (i + 0.5f) / look.Fragments;
            // With 10 shards yk runs 0.9, 0.7 … -0.9, and the first r is about 0.44, so dir has
            // length 1. Max keeps a rounding error below zero from making the root NaN.
            float r = MathF.Sqrt(MathF.Max(0, 1 - yk * yk));
            float phi = i * 2.39996f;
            var dir = new Vector3(r * MathF.Cos(phi), yk, r * MathF.Sin(phi));
            f.Transform.LocalPosition = centre + dir * (look.Fragments == 1 ? 0 : Geometry.BallRadius * 0.6f);
            // The draws must keep their order, size, then height, then the three angles, or every
            // shard changes. A single piece skips the size draw but still gets a random height and
            // turn.
            float size = look.Fragments == 1 ? 1f : rnd.Range(0.07f, 0.11f);
            f.Transform.LocalScale = new Vector3(size, size * rnd.Range(0.7f, 1.2f), size);
            f.Transform.LocalEulerAngles = new Vector3(rnd.Range(0f, 90f), rnd.Range(0f, 90f), rnd.Range(0f, 90f));
            var fr = f.AddComponent<MeshRenderer>();
            fr.Mesh = mesh;
            fr.SharedMaterial = mat;
            f.Layer = DebrisLayer;
            var body = f.AddComponent<Rigidbody>();
            body.Mass = 0.05f;
            body.UseGravity = true;
            var col = f.AddComponent<SphereCollider>();
            col.Radius = look.Fragments == 1 ? Geometry.BallRadius : 0.04f;
        }
        return root;
    }

    /// <summary>FNV-1a over the characters: the same number for the same text in every process.</summary>
    internal static int StableHash(string text)
    {
        // The product is meant to wrap at 32 bits, and the cast keeps the bits, so the seed may be
        // negative. Renaming a skin changes its seed and so its shards.
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return unchecked((int)h);
    }

    /// <summary>A paint splat: a blob of lobes with a few droplets, facing +z, laid onto the surface below.</summary>
    public static GameObject SplatTemplate()
    {
        var root = new GameObject("splat");
        var mr = root.AddComponent<MeshRenderer>();
        mr.Mesh = SplatMesh(7);
        mr.SharedMaterial = new Material("splat", ShaderKind.Unlit);
        root.AddComponent<Decal>();
        root.AddComponent<InqDot>();
        return root;
    }

    private static Mesh SplatMesh(int seed)
    {
        var rnd = new GameRandom(seed);
        var v = new List<Vector3>();
        var idx = new List<ushort>();
        void Blob(Vector2 c, float radius, int n, float wobble)
        {
            // Indices are 16-bit, so the mesh must stay under 65,536 vertices; it has 41 + 5 × 13
            // = 106.
            ushort centre = (ushort)v.Count;
            v.Add(new Vector3(c, 0));
            float a1 = rnd.Range(0f, 6.28f), a2 = rnd.Range(0f, 6.28f);
            for (int i = 0; i < n; i++)
            {
                float t = i * MathF.PI * 2 / n;
                // The weights add up to 1, so the radius stays within the wobble: 0.32 ± 28% is
                // about 0.23 to 0.41. Whole multiples of t make the outline close on itself.
                float rr = radius * (1 + wobble * (0.55f * MathF.Sin(3 * t + a1) + 0.45f * MathF.Sin(5 * t + a2)));
                v.Add(new Vector3(c.X + rr * MathF.Cos(t), c.Y + rr * MathF.Sin(t), 0));
            }
            for (int i = 0; i < n; i++)
            {
                idx.Add(centre);
                idx.Add((ushort)(centre + 1 + i));
                // The modulo closes the fan: with n = 40 the last triangle is centre, centre + 40,
                // centre + 1.
                idx.Add((ushort)(centre + 1 + (i + 1) % n));
            }
        }
        Blob(Vector2.Zero, 0.32f, 40, 0.28f);
        for (int d = 0; d < 5; d++)
        {
            // The main blob can reach 0.41, so a droplet at 0.38 may merge with it while one at
            // 0.5 stands apart.
            float a = rnd.Range(0f, 6.28f), dist = rnd.Range(0.38f, 0.5f);
            Blob(new Vector2(MathF.Cos(a), MathF.Sin(a)) * dist, rnd.Range(0.03f, 0.07f), 12, 0.1f);
        }
        var normals = Enumerable.Repeat(Vector3.UnitZ, v.Count).ToArray();
        return new Mesh(v.ToArray(), normals, idx.ToArray()) { Name = "splat" };
    }

    /// <summary>The ball object with its mover, body, collider, splat emitter and particles.</summary>
    public static GameObject CreateBall(App app)
    {
        var ball = app.CreateObject("Ball");
        ball.Layer = GameLayers.Ball;
        ball.AddComponent<Quenzel.Fx.EffectProc>();
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.ContinuousCollision = true;
        // Only movement along Y is left free, so collisions can't push the ball sideways or spin
        // it.
        body.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        var col = ball.AddComponent<SphereCollider>();
        col.Radius = Geometry.BallRadius;
        col.Center = new Vector3(0, Geometry.BallRadius, 0);
        ball.AddComponent<BallMover>();
        var b = ball.AddComponent<Ball>();

        var emitter = app.CreateObject("inq", ball.Transform);
        emitter.Layer = GameLayers.Ball;
        var ecol = emitter.AddComponent<SphereCollider>();
        ecol.IsTrigger = true;
        ecol.Radius = 0.12f;
        // The trigger spans -0.06 to 0.18 in height, so it reaches a little below the ball's
        // lowest point and can overlap a surface the ball rests on.
        ecol.Center = new Vector3(0, 0.06f, 0);
        emitter.AddComponent<Inq>().m_prefInq = SplatTemplate();

        var splash = app.CreateObject("splash", ball.Transform);
        // The splash starts inactive, unlike the two fire objects; Ball gets its emitter through
        // m_particles.
        splash.SetActive(false);
        var sp = splash.AddComponent<ParticleEmitter>();
        sp.MaxParticles = 24;
        sp.Burst = 14;
        sp.Duration = 0.05f;
        sp.LifeMin = 0.25f; sp.LifeMax = 0.5f;
        sp.SpeedMin = 1.2f; sp.SpeedMax = 2.6f;
        sp.Direction = Vector3.UnitY; sp.SpreadDeg = 75;
        sp.Gravity = new Vector3(0, -9f, 0);
        sp.StartSize = 0.07f; sp.EndSize = 0.01f;
        b.m_particles = sp;

        var fire = app.CreateObject("fire", ball.Transform);
        fire.Transform.LocalPosition = new Vector3(0, Geometry.BallRadius, 0);
        var fp = fire.AddComponent<ParticleEmitter>();
        // Flames in strong oranges and reds, blended rather than added: a bright sky would wash
        // added light out to white.
        fp.MaxParticles = 220;
        fp.Rate = 240; fp.Loop = true;
        fp.LifeMin = 0.25f; fp.LifeMax = 0.5f;
        fp.SpeedMin = 0.6f; fp.SpeedMax = 1.6f;
        fp.Direction = Vector3.UnitY; fp.SpreadDeg = 45; fp.Radius = 0.18f;
        fp.StartSize = 0.52f; fp.EndSize = 0.12f;
        fp.StartColor = new Color(1f, 0.62f, 0.12f, 0.95f); fp.EndColor = new Color(0.85f, 0.08f, 0f, 0f);
        b.m_partsFire = fp;

        var burst = app.CreateObject("fire_start", ball.Transform);
        burst.Transform.LocalPosition = new Vector3(0, Geometry.BallRadius, 0);
        var bp = burst.AddComponent<ParticleEmitter>();
        bp.MaxParticles = 48;
        bp.Burst = 44; bp.Duration = 0.05f;
        bp.LifeMin = 0.3f; bp.LifeMax = 0.6f;
        bp.SpeedMin = 2f; bp.SpeedMax = 4.5f; bp.SpreadDeg = 180; bp.Drag = 3f;
        // Unlike the looping flame, this short burst is additive.
        bp.StartSize = 0.22f; bp.EndSize = 0.03f; bp.Additive = true;
        bp.StartColor = new Color(1f, 0.8f, 0.3f, 1f); bp.EndColor = new Color(0.95f, 0.2f, 0f, 0f);
        b.m_partsFireStart = bp;
        return ball;
    }
}
