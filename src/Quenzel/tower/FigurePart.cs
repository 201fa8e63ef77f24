using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Physics;
using Quenzel.Engine.Rendering;
using Quenzel.Session;

namespace Quenzel.Tower;

/// <summary>
/// One segment of a ring: a brick the ball breaks through, or a wall that stops it. Holds the
/// contact rules: when the ball breaks the ring, when a touch is a wall strike, and when a touch
/// only leaves a paint splat.
/// </summary>
public sealed class FigurePart : Component
{
    /// <summary>One wall material per wall colour, shared by every wall of that colour in every tower of one app.</summary>
    private sealed class WallMaterials
    {
        public readonly Dictionary<Color, Material> ByColour = new();
    }

    public bool m_wall;

    /// <summary>The material colour of a wall's diagonal stripes (unset, or clear, on bricks).</summary>
    public const string PatternProperty = MaterialProperties.Pattern;

    public bool IsWall() => m_wall;

    /// <summary>Gives this segment a material of its own in colour <paramref name="c"/>.</summary>
    public void SetColor(Color c) => SetColor(c, null);

    /// <param name="spare">A material of this segment's ring in an earlier life, made over as its own rather than made anew.</param>
    internal void SetColor(Color c, Material? spare)
    {
        var mr = GetComponent<MeshRenderer>();
        if (mr != null) (spare != null ? mr.MaterialMadeIn(spare) : mr.Material).Color = c;
    }

    /// <summary>Turns the segment into a wall for good: solid, in the shared material of its wall colour.</summary>
    public void SetWall(Color col)
    {
        m_wall = true;
        var collider = GetComponent<Collider>();
        if (collider != null) collider.IsTrigger = false;
        var mr = GetComponent<MeshRenderer>();
        if (mr == null) return;
        mr.SharedMaterial = WallMaterial(Engine, mr.SharedMaterial, col);
    }

    /// <summary>The shared material of walls in colour <paramref name="col"/>, made like <paramref name="like"/> the first time.</summary>
    internal static Material WallMaterial(App app, Material? like, Color col)
    {
        var _wallMaterials = app.Services.GetOrCreate(static _ => new WallMaterials()).ByColour;
        var rnd = app.Random;
        if (_wallMaterials.TryGetValue(col, out var m) && !m.IsDestroyed) return m;
        m = like != null ? new Material(like) : new Material("wall");
        m.Color = col;
        // The second cue, for eyes that cannot rely on darkness alone: bricks have no stripes.
        m.SetColor(PatternProperty, Skin.WallStripes(col));
        m.Name = "n_" + rnd.Range(0, 1000);
        _wallMaterials[col] = m;
        return m;
    }

    /// <summary>
    /// A segment copied for a tower gets room for the splats the ball lays on it while the copy is
    /// made, not at its first splat in play (a pooled segment keeps that room for its later lives).
    /// </summary>
    protected override void OnCopied(Component original) => Transform.ReserveChildren(4);

    /// <summary>Bricks (and, for a burning ball, walls) meet the ball as triggers.</summary>
    protected override void OnTriggerEnter(Collider other) => TriggerRule(other);

    private void TriggerRule(Collider other)
    {
        var mover = other.GameObject.GetComponent<BallMover>();
        var ball = other.GameObject.GetComponent<Ball>();
        if (ball != null && ball.IsKilled) return;
        if (mover != null && !mover.isStopped)
        {
            var ring = Transform.Parent?.GameObject.GetComponent<Figure>();
            if (ring == null || ring.IsKilled) return;
            mover.LastKillPos = Vector3.Min(ring.Transform.Position, mover.LastKillPos);
            ring._TriggerEnter(this, Vector3.Zero);
            if (ball != null) ball.KillCounter++;
            return;
        }
        BornInq(other.GameObject, GameObject, null, ball, Vector3.Zero, false);
    }

    /// <summary>A wall struck by the ball while it is driven down.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        var mover = other.GetComponent<BallMover>();
        if (!m_wall || mover == null || !mover.isMoved) return;
        var ball = other.GetComponent<Ball>();
        if (ball != null && ball.IsFireMode)
        {
            // A collision still arriving while the ball burns: the wall breaks like a brick.
            var col = other.GetComponent<Collider>();
            if (col != null) TriggerRule(col);
            return;
        }
        var ring = Transform.Parent?.GameObject.GetComponent<Figure>();
        if (ring != null && ring.IsKilled) return;
        ring?.ScaleEffect();
        mover.BallWall();
        var inq = other.GetComponentInChildren<Inq>();
        if (inq != null) BornInq(inq.GameObject, GameObject, null, ball, Vector3.Zero, true);
    }

    /// <summary>Leaves a splat of the ball's colour on <paramref name="parent"/>, under the splat emitter <paramref name="other"/>.</summary>
    /// <param name="rotation">Tilt of the splat, radians (about z first, then x, then y).</param>
    public static void BornInq(GameObject other, GameObject parent, BallMover? bm, Ball? b, Vector3 rotation, bool forceCreate)
    {
        var inq = other.GetComponent<Inq>();
        if (inq == null || inq.m_prefInq == null) return;
        var mover = other.GetComponentInParent<BallMover>();
        if (mover != null && mover.isMoved && !forceCreate) return;
        var app = other.App ?? throw new InvalidOperationException("splats are made in a running scene");
        // A splat whose life is over is laid again rather than copied anew, so bouncing leaves no garbage.
        GameObject dot;
        if (inq.TakeSpare() is { } spare)
        {
            spare.Revive(parent.Transform);
            dot = spare.GameObject;
        }
        else
        {
            dot = app.Instantiate(inq.m_prefInq, parent.Transform, active: false);
            if (dot.GetComponent<InqDot>() is { } fresh) fresh.m_pool = inq;
            dot.SetActive(inq.m_prefInq.ActiveSelf);
        }
        dot.Transform.Position = inq.Transform.Position;
        float s = app.Random.Range(0.4f, 0.64f);
        dot.Transform.LocalScale = new Vector3(s, s, s);
        float turn = app.Random.Range(0f, 300f);
        dot.Transform.LocalRotation = MathX.EulerRad(new Vector3(rotation.X, rotation.Y, rotation.Z + turn));
        var ball = b ?? other.GetComponentInParent<Ball>();
        if (ball != null) dot.GetComponent<InqDot>()?.Build(ball.m_skin != null ? ball.m_skin.m_color : ball.m_color);
    }
}
