using System.Numerics;
using Quenzel.Engine;
using Quenzel.Tower;
using Quenzel.Ui;

namespace Quenzel.Session;

/// <summary>
/// A player that plays by itself: it holds while the way down is clear and lets go before a
/// wall turns under the ball; between runs it presses on to the next level or restarts. The
/// benchmark, the soak test and the attract mode use it.
/// </summary>
public sealed class Autoplay : Component
{
    /// <summary>How many standing rings below the ball must be clear before it holds. One is enough: it
    /// looks again every frame, and after each break it has frames to let go before the next ring.</summary>
    public int m_lookAhead = 1;
    /// <summary>Extra angle kept clear on each side of the ball's footprint, in degrees.</summary>
    public float m_marginDeg = 2f;
    /// <summary>Seconds to wait on a window before pressing its control.</summary>
    public float m_windowDelay = 1.2f;

    /// <summary>
    /// Plays as a person would: it sees only the next standing ring (nothing below it), and every
    /// press and release it decides lands <see cref="m_reaction"/> seconds later, give or take
    /// <see cref="m_reactionSpread"/>; its judgement of where a gap will be is off by about
    /// <see cref="m_angleErrorDeg"/>. So it taps ring by ring, timing each release to fall just
    /// after the ring breaks, as a player who cannot react to what lies below must. The difficulty
    /// table is measured with it.
    /// </summary>
    public bool m_human;
    public float m_reaction = 0.2f;
    public float m_reactionSpread = 0.04f;
    public float m_angleErrorDeg = 3f;
    /// <summary>Seeds the bot's own errors; the game's generator is left alone so the towers stay as they are.</summary>
    public int m_seed = 1;

    [NotCopied] private GameRandom? _errors;
    private float _pressAt = -1, _releaseAt = -1;

    private float _windowTime = -1;
    // By ring and its life: a pooled ring in a later life is another ring, with no angle seen yet.
    [NotCopied] private readonly Dictionary<(Figure Ring, int Life), float> _lastAngle = new();
    private float _spin; // radians per second the tower turns, measured

    public bool Holding { get; private set; }

    protected override void Start() => StartRoutine(CloseAds(Engine));

    /// <summary>
    /// A player closes an interstitial as soon as it lets them. Game time stands under a
    /// full-screen ad, so this watches in real time, every frame.
    /// </summary>
    public static System.Collections.IEnumerator CloseAds(App app)
    {
        var nextFrame = new WaitRealtime(0f);
        while (true)
        {
            if (Quenzel.Ads.AdState.Of(app).Simulator is { Current: { Kind: Quenzel.Platform.AdSimulator.AdKind.Interstitial, CanClose: true } } sim) sim.Close();
            yield return nextFrame;
        }
    }

    protected override void Update()
    {
        var game = Game.InstanceOrNull;
        var ui = UIProc.Instance;
        if (game?.m_ballMover == null) return;
        if (HandleWindows(ui)) { Release(game); return; }

        var mover = game.m_ballMover;
        var ball = game.m_ball;
        // A restart or a wall stop may have ended the press without us.
        if (Holding && !mover.m_pressed) Holding = false;
        if (mover.m_kill || game.m_finished) { Release(game); _pressAt = _releaseAt = -1; return; }
        if (m_human) { HumanPlay(game, mover); return; }
        bool safe = (ball != null && ball.IsFireMode) || WayDownIsClear(game, mover);
        if (safe && !Holding) { Holding = true; game.onClick(true); }
        else if (!safe && Holding) Release(game);
    }

    private void HumanPlay(Game game, BallMover mover)
    {
        float now = Engine.Clock.Time;
        // Carry out what was decided a reaction time ago.
        if (_pressAt >= 0 && now >= _pressAt)
        {
            _pressAt = -1;
            if (!Holding) { Holding = true; game.onClick(true); }
        }
        if (_pressAt < 0 && _releaseAt >= 0 && now >= _releaseAt)
        {
            _releaseAt = -1;
            Release(game);
        }
        // Watch the next ring every frame: the eye keeps up with the tower's turn.
        var next = NextRing(game, mover);
        if (Holding && _releaseAt < 0) Release(game); // a hold it did not plan (the mode was switched on mid-press)
        if (_pressAt >= 0 || _releaseAt >= 0 || Holding) return;

        _errors ??= new GameRandom(m_seed);
        // It plans for its usual reaction time; the hand then lands a little early or late.
        float pressAt = now + m_reaction;
        float landsAt = now + MathF.Max(0.1f, m_reaction + Normal() * m_reactionSpread);
        if (game.m_ball is { IsFireMode: true })
        {
            // Burning: everything breaks, so hold on, but let go while the meter still has some fire in it.
            float left = game.m_fire is { } meter ? (meter.m_fireFill - 0.3f) / MathF.Max(0.05f, meter.m_fireSpeed) : 0f;
            if (left <= m_reaction) return;
            _pressAt = landsAt;
            _releaseAt = landsAt + MathF.Min(0.6f, left - m_reaction);
            return;
        }
        if (next == null)
        {
            if (!FinishBelow(game, mover)) return;
            // Only the finish is left below.
            _pressAt = landsAt;
            _releaseAt = landsAt + 3f;
            return;
        }
        var (ring, t) = next.Value;
        // Where the bouncing ball will be when the press lands, and when it will then meet the ring.
        float rest = mover.LastKillPos.Y - mover.m_stepSize;
        float since = pressAt - mover.m_jumpTime;
        float y = since > 0 ? rest + MathF.Abs(MathF.Sin(6f * since)) * 1.1f : rest;
        float top = t.Position.Y - 0.04f;
        float meet = pressAt + MathF.Max(0, y - top) / MathF.Max(0.1f, mover.m_velocity);
        float angle = BallAngleIn(t, mover.Transform.Position) + _spin * (meet - now) + Normal() * m_angleErrorDeg * MathX.Deg2Rad;
        if (WallUnder(ring, angle, mover.Transform.Position, t.Position)) return; // wait for the gap to come round
        _pressAt = landsAt;
        // Let go just after the ring breaks, before the next one (0.28 lower) is reached; a late
        // release may still save a stop at a wall within its grace time.
        _releaseAt = MathF.Max(landsAt + 0.02f, meet + 0.03f + Normal() * m_reactionSpread);
    }

    /// <summary>The first standing ring under the ball, with its transform; the bot measures the turn on it.</summary>
    private (Figure Ring, Transform T)? NextRing(Game game, BallMover mover)
    {
        var core = game.m_roadBuilder?.m_objCore?.Transform;
        if (core == null) return null;
        var ballPos = mover.Transform.Position;
        float dt = Engine.Clock.DeltaTime;
        for (int i = 0; i < core.ChildCount; i++)
        {
            var t = core.GetChild(i);
            var ring = t.GameObject.GetComponent<Figure>();
            if (ring == null || ring.IsKilled || !t.GameObject.ActiveSelf || t.ChildCount == 0) continue;
            if (t.Position.Y > ballPos.Y + 0.05f) continue;
            float angle = BallAngleIn(t, ballPos);
            if (_lastAngle.TryGetValue((ring, ring.Life), out var last) && dt > 0) _spin = 0.8f * _spin + 0.2f * (Wrap(angle - last) / dt);
            _lastAngle[(ring, ring.Life)] = angle;
            if (_lastAngle.Count > 64) _lastAngle.Clear();
            return (ring, t);
        }
        return null;
    }

    private static bool FinishBelow(Game game, BallMover mover)
    {
        var core = game.m_roadBuilder?.m_objCore?.Transform;
        if (core == null) return false;
        for (int i = 0; i < core.ChildCount; i++)
        {
            var t = core.GetChild(i);
            if (t.GameObject.ActiveSelf && t.GameObject.GetComponent<FinishLine>() != null && t.Position.Y <= mover.Transform.Position.Y) return true;
        }
        return false;
    }

    /// <summary>A standard normal draw from the bot's own generator.</summary>
    private float Normal()
    {
        var r = _errors!;
        float u1 = MathF.Max(1e-6f, r.Value), u2 = r.Value;
        return MathF.Sqrt(-2f * MathF.Log(u1)) * MathF.Cos(2f * MathF.PI * u2);
    }

    private void Release(Game game)
    {
        if (!Holding) return;
        Holding = false;
        game.onClick(false);
    }

    /// <summary>Presses on through the windows between runs; true while one is in the way.</summary>
    private bool HandleWindows(UIProc? ui)
    {
        if (ui == null) return false;
        // A full-screen ad is up (CloseAds deals with it): the game waits under it.
        if (Quenzel.Ads.AdState.Of(Engine).FullScreenAdUp) return true;
        var win = ui.m_wndGameWin;
        var over = ui.m_wndGameOver;
        var rate = ui.m_wndRateUS;
        bool blocked = (win?.IsVisible ?? false) || (over?.IsVisible ?? false) || (rate?.IsVisible ?? false) || UIProc.LoadingPanel is { ActiveSelf: true };
        if (!blocked) { _windowTime = -1; return false; }
        float now = Engine.Clock.Time;
        if (_windowTime < 0) _windowTime = now;
        if (now - _windowTime < m_windowDelay) return true;
        _windowTime = -1;
        if (rate?.IsVisible ?? false) rate.onClickClose();
        else if (win?.IsVisible ?? false) ui.onClickNext();
        else if (over?.IsVisible ?? false) ui.onClickRestart();
        return true;
    }

    private bool WayDownIsClear(Game game, BallMover mover)
    {
        var core = game.m_roadBuilder?.m_objCore?.Transform;
        if (core == null) return false;
        var ballPos = mover.Transform.Position;
        float dt = Engine.Clock.DeltaTime;
        int seen = 0;
        for (int i = 0; i < core.ChildCount && seen < m_lookAhead; i++)
        {
            var t = core.GetChild(i);
            var ring = t.GameObject.GetComponent<Figure>();
            if (ring == null || ring.IsKilled || !t.GameObject.ActiveSelf || t.ChildCount == 0) continue;
            var ringPos = t.Position;
            if (ringPos.Y > ballPos.Y + 0.05f) continue; // already above the ball
            seen++;
            float angle = BallAngleIn(t, ballPos);
            if (_lastAngle.TryGetValue((ring, ring.Life), out var last) && dt > 0)
            {
                float d = Wrap(angle - last);
                _spin = 0.8f * _spin + 0.2f * (d / dt);
            }
            _lastAngle[(ring, ring.Life)] = angle;
            // Where the ball will meet the ring, allowing for the turn until then.
            float fall = MathF.Max(0, ballPos.Y - ringPos.Y) / MathF.Max(0.1f, mover.m_velocity);
            float at = angle + _spin * fall;
            if (WallUnder(ring, at, ballPos, ringPos)) return false;
        }
        if (_lastAngle.Count > 64) _lastAngle.Clear();
        return true;
    }

    /// <summary>The ball's angle about the ring's axis, in the ring's own frame (radians, the builder's sense).</summary>
    private static float BallAngleIn(Transform ring, Vector3 ballPos)
    {
        var local = Vector3.Transform(ballPos - ring.Position, Quaternion.Inverse(ring.Rotation));
        return MathF.Atan2(-local.Z, local.X);
    }

    private bool WallUnder(Figure ring, float angle, Vector3 ballPos, Vector3 ringPos)
    {
        int n = Math.Max(1, ring.m_numParts);
        float step = MathF.PI * 2 / n;
        float radius = MathF.Max(0.3f, new Vector2(ballPos.X - ringPos.X, ballPos.Z - ringPos.Z).Length());
        float half = MathF.Atan2(0.2f, radius) + m_marginDeg * MathX.Deg2Rad;
        for (int s = -1; s <= 1; s++)
        {
            float a = angle + s * half;
            int idx = (int)MathF.Floor(Norm(a) / step) % n;
            if (idx < ring.m_parts.Count && ring.m_parts[idx].IsWall()) return true;
        }
        return false;
    }

    private static float Norm(float a)
    {
        a %= MathF.PI * 2;
        return a < 0 ? a + MathF.PI * 2 : a;
    }

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= MathF.PI * 2;
        while (a < -MathF.PI) a += MathF.PI * 2;
        return a;
    }
}
