using System.Numerics;
using Quenzel.Audio;
using Quenzel.Engine;
using Quenzel.Engine.Physics;
using Quenzel.Engine.Rendering;
using Quenzel.Fx;
using Quenzel.Progress;
using Quenzel.Session;

namespace Quenzel.Tower;

/// <summary>
/// The platform at the foot of the tower. Landing on it completes the level once: it pays the
/// coins, releases the ball, tells the session, shows its parts, pulses and leaves a splat.
/// </summary>
public sealed class FinishLine : Component
{
    public const int Coins = 5;

    /// <summary>Parts shown once when the ball lands; cleared after use, which marks the landing as done.</summary>
    public GameObject? m_prefParts;
    /// <summary>The platform body that pulses.</summary>
    public GameObject? m_coreObj;
    /// <summary>The top surface, tinted by <see cref="SetColor"/>.</summary>
    public MeshRenderer? m_topObj;

    public void SetColor(Color col)
    {
        if (m_topObj != null) m_topObj.Material.Color = col;
    }

    /// <summary>How far above the platform's top a resting ball still touches it (its splat emitter reaches below it).</summary>
    public const float TouchReach = 0.1f;

    protected override void OnCollisionEnter(Collision collision)
    {
        var mover = collision.GameObject.GetComponent<BallMover>();
        if (mover == null || m_prefParts == null) return;
        Land(mover);
    }

    // A ball released after the last ring never strikes the platform: it glides to rest a hair
    // above the top, as it would above a ring, and bounces there. It lands all the same, at the
    // first touch, the moment it comes down on its rest point.
    protected override void Update()
    {
        if (m_prefParts == null) return;
        var mover = Game.InstanceOrNull?.m_ballMover;
        if (mover == null || !mover.IsResting) return;
        if (MathF.Abs(mover.RestPoint.Y - TopY()) > TouchReach) return;
        Land(mover);
    }

    /// <summary>World height of the platform's top: the top of its solid box, else its own origin.</summary>
    private float TopY()
    {
        var box = GetComponent<BoxCollider>();
        if (box == null) return Transform.Position.Y;
        return Transform.TransformPoint(box.Center + new Vector3(0, box.Size.Y / 2, 0)).Y;
    }

    /// <summary>The ball landed: coins, release, the level complete, the parts, the pulse and a splat. Once.</summary>
    private void Land(BallMover mover)
    {
        if (m_prefParts is not { } prefParts) return;
        var log = Engine.Log;
        log.Info("2");
        CoinManager.Instance?.AddCoins(Coins);
        log.Info("3");
        mover.MoveUp(false);
        Game.InstanceOrNull?.onFinish();
        log.Info("4");
        var parts = Engine.Instantiate(prefParts, Transform);
        parts.SetActive(true);
        log.Info("5");
        parts.Transform.LocalPosition = Vector3.Zero;
        m_prefParts = null;
        log.Info("6");
        ScaleEffect();
        log.Info("7");
        var ball = mover.GetComponent<Ball>();
        var inq = mover.GetComponentInChildren<Inq>();
        log.Info("8");
        BornInqs(inq, ball, true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var ball = other.GameObject.GetComponent<Ball>();
        if (ball != null && ball.IsFireMode) ball.SetFireMode(false);
        var inq = other.GameObject.GetComponent<Inq>();
        if (inq != null) BornInqs(inq, other.GameObject.GetComponentInParent<Ball>(), false);
    }

    /// <summary>A springy pulse of the platform and its sound, unless a pulse is still running.</summary>
    public void ScaleEffect()
    {
        var fx = m_coreObj?.GetComponent<EffectProc>();
        if (fx == null || fx.HasEffects()) return;
        var s = m_coreObj!.Transform.LocalScale;
        Vector3 K(float k) => new(s.X * k, s.Y, s.Z * k);
        fx.AddEffect(new FxScale(K(1f), K(1.2f), 0.2f, false));
        fx.AddEffect(new FxScale(K(1.2f), K(0.92f), 0.15f, false));
        fx.AddEffect(new FxScale(K(0.92f), K(1.05f), 0.1f, false));
        fx.AddEffect(new FxScale(K(1.05f), K(1f), 0.06f, false));
        SoundsMan.Play("ball_brick");
    }

    public void BornInqs(Inq? inq, Ball? ball, bool force = false)
    {
        if (inq == null || ball == null || ball.GetComponent<BallMover>() == null) return;
        FigurePart.BornInq(inq.GameObject, GameObject, null, ball, new Vector3(MathF.PI / 2, 0, 0), force);
    }
}
