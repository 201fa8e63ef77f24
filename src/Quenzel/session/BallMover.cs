using System.Numerics;
using Quenzel.Audio;
using Quenzel.Engine;
using Quenzel.Engine.Physics;
using Quenzel.Fx;

namespace Quenzel.Session;

/// <summary>
/// Moves the ball on its vertical line: driven straight down while the pointer is held, gliding
/// back to rest under the lowest broken ring and bouncing there when released. Decides between
/// death and a short grace stop when the ball runs into a wall.
/// </summary>
public sealed class BallMover : Component
{
    public float m_stepSize = 0.3f;
    public float m_velocity = 6f;
    public bool m_moveUp;
    public bool m_stopped;
    public bool m_pressed;
    public bool m_kill;
    public float m_moveTimeStart = -1f;
    public float m_wallTime = -1f;
    public float m_jumpTime;
    public float m_lastJump;
    public Vector3 m_minPos;

    private Rigidbody? _body;
    private EffectProc? _fx;
    // The queue is empty whenever a move is queued, so one move set up again serves every release and stop.
    [NotCopied] private FxMoveRigidTo? _settle;
    // The bounce cycle whose bottoms are being counted, and the last bottom that gave its event.
    private float _cycleStart = float.NaN;
    private int _bottomSeen;

    /// <summary>Reference point of the lowest ring broken so far; the rest point is one step below it.</summary>
    public Vector3 LastKillPos { get; set; }

    public float MoveTime => m_moveTimeStart < 0 ? -1f : Now - m_moveTimeStart;

    /// <summary>The grace time after a wall stop: a tenth of the press time, kept within 0.1 … 0.12 s.</summary>
    public float AntiWallTime => Math.Clamp(MoveTime / 10f, 0.1f, 0.12f);

    public bool isMoved => m_moveUp;
    public bool isStopped => m_stopped;

    /// <summary>Where the ball rests and bounces: one step below the lowest broken ring.</summary>
    public Vector3 RestPoint => LastKillPos - new Vector3(0, m_stepSize, 0);

    /// <summary>Alive, not driven nor held at a wall, and come down on its rest point (its bounce has begun).</summary>
    public bool IsResting => !m_kill && !m_moveUp && !m_stopped && Now >= m_jumpTime;

    /// <summary>The ball's lowest reference point, which the camera follows.</summary>
    public Vector3 Pos => Vector3.Min(Vector3.Min(LastKillPos - new Vector3(0, m_stepSize, 0), m_minPos), Body.Transform.Position);

    private float Now => Engine.Clock.Time;
    private Rigidbody Body => _body ?? throw new InvalidOperationException("the ball has no rigid body");

    protected override void Awake()
    {
        _fx = GetComponent<EffectProc>();
        _body = GetComponent<Rigidbody>();
    }

    public void Reset() => Reset(Vector3.Zero);

    /// <summary>Alive and idle, resting at the height of <paramref name="vPos"/> (x and z stay on the ball's line).</summary>
    public void Reset(Vector3 vPos)
    {
        m_moveUp = m_stopped = m_pressed = m_kill = false;
        m_moveTimeStart = -1;
        m_wallTime = -1;
        m_jumpTime = Now;
        _cycleStart = float.NaN; // a fresh cycle even if one began at this very moment
        m_minPos = vPos;
        LastKillPos = vPos + new Vector3(0, m_stepSize, 0);
        m_lastJump = 0;
        Body.Transform.Position = Vector3.Zero;
        Body.Velocity = Vector3.Zero;
    }

    /// <summary>Starts (true) or ends (false) a press.</summary>
    public void MoveUp(bool move)
    {
        m_stopped = false;
        m_pressed = move;
        if (move == m_moveUp) return;
        m_moveUp = move;
        if (move)
        {
            m_moveTimeStart = Now;
            Body.Velocity = new Vector3(0, -m_velocity, 0);
            var ball = GetComponent<Ball>();
            if (ball != null) ball.KillCounter = 0;
        }
        else
        {
            m_moveTimeStart = -1;
            Body.Velocity = Vector3.Zero;
            var target = LastKillPos - new Vector3(0, m_stepSize, 0);
            if (_fx != null && !_fx.HasEffects()) Settle(target, 0.1f);
            m_minPos = target;
            m_jumpTime = Now + 0.1f;
        }
    }

    private void Settle(Vector3 target, float seconds)
    {
        if (_settle == null) _settle = new FxMoveRigidTo(target, seconds, false);
        else _settle.Restart(target, seconds);
        _fx!.AddEffect(_settle);
    }

    /// <summary>The ball, driven and not on fire, ran into a wall.</summary>
    public void BallWall()
    {
        Body.Velocity = Vector3.Zero;
        var target = LastKillPos - new Vector3(0, m_stepSize, 0);
        m_minPos = target;
        if (_fx != null && !_fx.HasEffects()) Settle(target, 0.02f);
        var ball = GetComponent<Ball>();
        if (ball == null || ball.KillCounter < 1)
        {
            Kill();
            return;
        }
        m_moveUp = false;
        m_stopped = true;
        m_wallTime = Now;
        m_jumpTime = Now + 0.02f;
    }

    private void Kill()
    {
        m_kill = true;
        var game = Game.InstanceOrNull;
        game?.StartRoutine(game.ShowAdBeforeCrush());
        GetComponent<Ball>()?.Kill();
        Body.Velocity = Vector3.Zero;
    }

    protected override void Update()
    {
        if (m_kill) return;
        float now = Now;
        if (m_stopped)
        {
            if (m_pressed && AntiWallTime < now - m_wallTime) Kill();
            return;
        }
        if (m_pressed) return;
        float d = now - m_jumpTime;
        if (d < 0) return;
        // The bottoms of the bounce come at d = kπ/6, k = 0, 1, 2 … Count the ones passed since the
        // cycle began, so that each gives one event at any frame rate: a window around the bottom
        // (|sin| small) lasts about 33 ms and slips between frames at 20–30 fps.
        if (m_jumpTime != _cycleStart)
        {
            _cycleStart = m_jumpTime;
            _bottomSeen = -1;
        }
        int bottom = (int)(d * 6f / MathF.PI);
        bool atBottom = bottom > _bottomSeen;
        _bottomSeen = Math.Max(_bottomSeen, bottom);
        // The frame that passes a bottom shows the ball there, so a slow frame rate still sees it
        // touch down and the splash starts at the surface, not in mid-air.
        if (atBottom) d = bottom * MathF.PI / 6f;
        float s = MathF.Sin(6f * d);
        var p = Body.Transform.Position;
        Body.Transform.Position = new Vector3(p.X, LastKillPos.Y - m_stepSize + MathF.Abs(s) * 1.1f, p.Z);
        float c = 0.15f * MathF.Sin(12f * d);
        Body.Transform.LocalScale = new Vector3(1 + c, 1 - c, 1 + c);
        if (atBottom && now - m_lastJump > 0.2f)
        {
            m_lastJump = now;
            Vibro.Light();
            SoundsMan.Play("jump");
            GetComponent<Ball>()?.onJump();
        }
    }
}
