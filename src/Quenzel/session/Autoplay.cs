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

    private float _windowTime = -1;
    private readonly Dictionary<Figure, float> _lastAngle = new();
    private float _spin; // radians per second the tower turns, measured

    public bool Holding { get; private set; }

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
        if (mover.m_kill || game.m_finished) { Release(game); return; }
        bool safe = (ball != null && ball.IsFireMode) || WayDownIsClear(game, mover);
        if (safe && !Holding) { Holding = true; game.onClick(true); }
        else if (!safe && Holding) Release(game);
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
        // A full-screen ad: a player closes it as soon as it lets them.
        if (Quenzel.Ads.AdState.Of(Engine).Simulator is { Current: { } ad } sim)
        {
            if (ad.Kind == Quenzel.Platform.AdSimulator.AdKind.Interstitial && ad.CanClose) sim.Close();
            return true;
        }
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
            if (_lastAngle.TryGetValue(ring, out var last) && dt > 0)
            {
                float d = Wrap(angle - last);
                _spin = 0.8f * _spin + 0.2f * (d / dt);
            }
            _lastAngle[ring] = angle;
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
