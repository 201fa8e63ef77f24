using System.Numerics;
using Quenzel.Audio;
using Quenzel.Engine;
using Quenzel.Engine.Physics;
using Quenzel.Engine.Rendering;
using Quenzel.Fx;
using Quenzel.Session;

namespace Quenzel.Tower;

/// <summary>
/// One platform ring. Its template holds a single segment; the ring copies it around its
/// vertical axis until it is whole, colours it, turns the masked segments into walls, and when
/// the ball breaks it throws every segment away as spinning debris.
/// </summary>
public sealed class Figure : Component
{
    /// <summary>Seconds a broken ring's debris stays before removal (with its brick material, unless the pool keeps the ring).</summary>
    public const float DebrisLifetime = 3f;
    /// <summary>Seconds a broken ring's empty shell stays in the tower before removal.</summary>
    public const float ShellLifetime = 1f;

    public int m_numParts;
    public List<FigurePart> m_parts = new();
    public Color m_c1;
    public Color m_c2;
    public bool m_killed;

    public bool IsKilled => m_killed;

    // The pulse runs only on an empty queue, so its two steps are set up again for every later pulse.
    [NotCopied] private FxScale? _swell, _settle;

    /// <summary>The builder's pool keeps this ring to be used again; null for a ring made outside it.</summary>
    [NotCopied] internal RingCopy? Copy;
    [NotCopied] private int _life;

    /// <summary>
    /// Which life of this ring object this is: a ring the pool hands out again starts a new one.
    /// Whatever keeps a ring between frames keeps its life with it: the same object in another
    /// life is another ring, as a new copy would have been.
    /// </summary>
    public int Life => _life;

    internal void BeginLife() => _life++;

    /// <summary>Colours a ring that has no walls.</summary>
    public void SetColors(Color c1)
    {
        m_c1 = c1;
        m_c2 = Color.Black;
        if (Transform.ChildCount == 1) BuildObj(m_c1);
    }

    /// <summary>Colours a ring and turns the segments whose mask entry is 1 into walls.</summary>
    public void SetMask(List<int> mask, Color c1, Color c2)
    {
        m_c1 = c1;
        m_c2 = c2;
        SetMask(mask);
    }

    public void SetMask(List<int> mask)
    {
        ArgumentNullException.ThrowIfNull(mask);
        if (Transform.ChildCount == 1) BuildObj(m_c1);
        for (int a = 0; a < mask.Count && a < m_parts.Count; a++)
            if (mask[a] == 1) m_parts[a].SetWall(m_c2);
    }

    public GameObject? FindFirstObj() => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;

    /// <summary>Completes the ring from its one segment; the copies share the first segment's brick material.</summary>
    public void BuildObj(Color col)
    {
        var first = FindFirstObj();
        if (first == null) return;
        var part = first.GetComponent<FigurePart>() ?? throw new InvalidOperationException($"ring '{Name}': its segment carries no FigurePart");
        m_parts.Add(part);
        var pooled = Copy;
        part.SetColor(col, pooled?.Brick);
        pooled?.KeepBrick(first.GetComponent<MeshRenderer>()?.SharedMaterial);
        var app = Engine;
        var centre = Transform.Position;
        // A ring that stands upright (the usual case) turns its copies in its own frame: the same
        // result as turning them about the world's vertical through its centre, without the
        // world-space round trip for each of the two thousand segments of a tall tower.
        bool upright = Vector3.Dot(Transform.Up, Vector3.UnitY) > 0.99999f;
        var firstPos = first.Transform.LocalPosition;
        var firstRot = first.Transform.LocalRotation;
        pooled?.Made(0, first);
        for (int i = 1; i < m_numParts; i++)
        {
            // A pooled ring takes its own segment back, refitted as this copy would be made.
            var copy = pooled?.TakeSegment(i, first) ?? app.Instantiate(first, Transform);
            pooled?.Made(i, copy);
            float deg = 360f / m_numParts * i;
            if (upright)
            {
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathX.Deg2Rad);
                copy.Transform.LocalPosition = Vector3.Transform(firstPos, q);
                copy.Transform.LocalRotation = Quaternion.Concatenate(firstRot, q);
            }
            else copy.Transform.RotateAround(centre, Vector3.UnitY, deg);
            m_parts.Add(copy.GetComponent<FigurePart>()!);
        }
    }

    /// <summary>The ball broke through a segment of this ring: the ring breaks and the session counts it.</summary>
    public void _TriggerEnter(FigurePart part, Vector3 point)
    {
        var game = Game.InstanceOrNull;
        KillMe();
        if (game?.m_breakFx is { } fx && game.m_ballMover is { } mover)
            fx.Play(this, mover.Transform.Position + new Vector3(0, 0.2f, 0), game.m_pitch, game.m_ball?.IsFireMode ?? false);
        game?.onBrickCrash();
    }

    /// <summary>A copy for a tower has its wall-strike pulse made with it, not at its first strike in play.</summary>
    protected override void OnCopied(Component original) => MakePulseAhead();

    /// <summary>
    /// The pulse's two steps, and room for them in the ring's effect queue, made ahead of this
    /// copy's first wall strike (they are set up afresh for every pulse); false when made already.
    /// </summary>
    internal bool MakePulseAhead()
    {
        if (_swell != null && _settle != null) return false;
        var fx = GetComponent<EffectProc>();
        if (fx == null) return false;
        fx.listEffects.EnsureCapacity(4);
        _swell = new FxScale(Vector3.One, Vector3.One, 0.1f, false);
        _settle = new FxScale(Vector3.One, Vector3.One, 0.15f, false);
        return true;
    }

    /// <summary>The short swell of a ring whose wall the ball struck, with its sound; once at a time.</summary>
    public void ScaleEffect()
    {
        var fx = GetComponent<EffectProc>();
        if (fx == null || fx.HasEffects()) return;
        var s = Transform.LocalScale;
        var wide = new Vector3(1.2f * s.X, s.Y, 1.2f * s.Z);
        if (_swell == null || _settle == null)
        {
            _swell = new FxScale(s, wide, 0.1f, false);
            _settle = new FxScale(wide, s, 0.15f, false);
        }
        else
        {
            _swell.Restart(s, wide);
            _settle.Restart(wide, s);
        }
        fx.AddEffect(_swell);
        fx.AddEffect(_settle);
        SoundsMan.Play("ball_brick");
    }

    /// <summary>
    /// Where a segment shows in the world: the centre of its mesh's bounds. Its pivot is no guide,
    /// as every copy of a ring's segment keeps its pivot on the ring's axis.
    /// </summary>
    private static Vector3 VisualCentre(GameObject seg)
    {
        var mesh = seg.GetComponent<MeshRenderer>()?.Mesh;
        if (mesh == null) return seg.Transform.Position;
        return seg.Transform.TransformPoint((mesh.BoundsMin + mesh.BoundsMax) * 0.5f);
    }

    /// <summary>Breaks the ring: every segment flies off as debris and leaves the tower at once.</summary>
    public void KillMe()
    {
        m_killed = true;
        var app = Engine;
        var rnd = app.Random;
        int killedLayer = GameLayers.Killed;
        bool brickMaterialScheduled = false;
        var t = Transform;
        var axis = t.Position;
        float pitch = Game.InstanceOrNull?.m_pitch ?? 1f;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var seg = t.GetChild(i).GameObject;
            // Each segment flies off to its own side (by where it shows), so a broken ring splits left and right.
            var shown = VisualCentre(seg);
            // Collisions go first: a segment made dynamic while still solid would hit its neighbour.
            var col = seg.GetComponent<Collider>();
            if (col != null) col.Enabled = false;
            seg.Layer = killedLayer;
            var body = seg.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.Constraints = RigidbodyConstraints.None;
                body.UseGravity = true;
                body.Velocity = BreakFx.DebrisVelocity(shown, axis, pitch);
                float x = rnd.Range(-600, 600), y = rnd.Range(-600, 600), z = rnd.Range(-600, 600);
                body.AngularVelocity = new Vector3(x, y, z);
            }
            var part = seg.GetComponent<FigurePart>();
            if (!brickMaterialScheduled && part != null && !part.IsWall())
            {
                // The ring's brick material goes with the debris that shows it, not before.
                var mat = seg.GetComponent<MeshRenderer>()?.SharedMaterial;
                // A pooled ring keeps its brick material for its next life.
                if (mat != null && Copy == null) app.Destroy(mat, DebrisLifetime);
                brickMaterialScheduled = true;
            }
            if (Copy == null) app.Destroy(seg, DebrisLifetime);
        }
        var holder = t.Parent?.Parent;
        while (t.ChildCount > 0) t.GetChild(0).SetParent(holder, worldPositionStays: true);
        // A pooled ring's shell and debris go back to the pool when they would have been destroyed.
        if (Copy != null) Copy.Broken(DebrisLifetime, ShellLifetime);
        else app.Destroy(GameObject, ShellLifetime);
    }
}
