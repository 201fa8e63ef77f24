using System.Numerics;
using Quenzel.Engine;
using Quenzel.Progress;
using Quenzel.Session;
using Quenzel.Tower;
using Quenzel.Ui;

namespace Quenzel.Tests.Support;

/// <summary>
/// The real play scene with real physics, set up for one scenario: a tower of the given
/// settings that stands still (so walls stay where the test put them), the menu out of the way.
/// </summary>
public sealed class PlayFixture : IDisposable
{
    public static readonly Vector2 PlayPoint = new(540, 1000); // empty play area, no control there

    public PlayFixture(RoadSettings? tower = null, bool spin = false, GameOptions? options = null, string? dataDirectory = null)
    {
        G = new GameHost(options, dataDirectory);
        var core = Builder.m_objCore!;
        if (!spin) core.GetComponent<RotateSpin>()!.m_speed = 0;
        core.Transform.LocalRotation = Quaternion.Identity;
        if (tower != null)
        {
            Builder.m_settings[0] = tower;
            Builder.m_settings[1] = tower;
            Game.Restart();
        }
        G.Host.Step(2);
    }

    public GameHost G { get; }
    public App App => G.App;
    public Game Game => Game.Instance;
    public BallMover Mover => Game.m_ballMover!;
    public Ball Ball => Game.m_ball!;
    public RoadBuilder Builder => Game.m_roadBuilder!;
    public GameObject Road => Builder.GameObject;
    public UIProc Ui => UIProc.Instance!;
    public FireBallProc Fire => Game.m_fire!;
    public Stats Stats => Stats.Instance;

    public List<Figure> Rings() => TowerRings.Of(Builder);

    /// <summary>The standing ring k of the tower (0 at the top), once the window has reached it and it is made.</summary>
    public Figure Ring(int k)
    {
        float y = -Builder.m_offset * k;
        return Rings().Single(r => !r.IsKilled && MathF.Abs(r.Transform.LocalPosition.Y - y) < 1e-3f);
    }

    /// <summary>Makes every segment of ring k (counted in the tower as built) a wall.</summary>
    public Figure WallUp(int k) => WallUp(Rings()[k]);

    public Figure WallUp(Figure ring)
    {
        foreach (var p in ring.m_parts) p.SetWall(new Color(0.1f, 0.1f, 0.1f));
        return ring;
    }

    /// <summary>Presses and releases the pointer on a control, as a player would.</summary>
    public void Click(Component control)
    {
        var at = App.UI.CenterInPixels(control);
        if (App.Input.PointerHeld) { G.Host.Release(); G.Host.Step(); } // a finger must lift before it presses again
        G.Host.Press(at);
        G.Host.Step();
        G.Host.Release();
        G.Host.Step();
    }

    /// <summary>The button of that name under a window.</summary>
    public Quenzel.Engine.UI.UIButton Button(Component window, string name)
    {
        var list = new List<Quenzel.Engine.UI.UIButton>();
        window.GameObject.GetComponentsInChildren(list, includeInactive: true);
        return list.Single(b => b.Name == name);
    }

    public void Press() => G.Host.Press(PlayPoint);
    public void Release() => G.Host.Release();
    public void Run(double seconds) => G.Host.RunFor(seconds);
    public bool RunUntil(Func<bool> c, double max) => G.Host.RunUntil(c, max);

    /// <summary>Drives the ball into a wall put up on ring <paramref name="k"/> and holds on past the grace time: the ball crashes.</summary>
    public void CrashIntoWall(int k = 3, double within = 2.0)
    {
        WallUp(k);
        Press();
        Assert.True(RunUntil(() => Mover.isStopped || Mover.m_kill, within));
        Run(0.4); // held on past the grace time
        Release();
        Assert.True(Mover.m_kill);
    }

    /// <summary>The ball crashed into a wall of the real tower (see <see cref="CrashIntoWall"/>), and its game-over window up.</summary>
    public void CrashIntoGameOver()
    {
        CrashIntoWall();
        Assert.True(RunUntil(() => Ui.m_wndGameOver!.IsVisible, 3.0));
    }

    /// <summary>
    /// Play as a player's finger makes it: a rest, taps of one and two frames, a long press, then a
    /// rest of <paramref name="lastRest"/> frames; every frame noted by its number.
    /// </summary>
    public static void PlayTaps(Quenzel.Engine.Hosting.HeadlessHost host, int fps, Action<string> note, int lastRest)
    {
        int frame = 0;
        void Frames(int n, bool held)
        {
            if (held) host.Press(PlayPoint); else host.Release();
            for (int i = 0; i < n; i++) { host.Step(); note($"{frame++}"); }
        }
        Frames(fps / 2, held: false);
        for (int tap = 0; tap < 6; tap++)
        {
            Frames(1 + tap % 2, held: true);
            Frames(fps / 4, held: false);
        }
        Frames(fps, held: true);
        Frames(lastRest, held: false);
    }

    public void Dispose() => G.Dispose();
}
