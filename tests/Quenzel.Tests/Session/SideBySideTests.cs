using Quenzel.Audio;
using Quenzel.Engine;
using Quenzel.Engine.Rendering;
using Quenzel.Fx;
using Quenzel.Progress;
using Quenzel.Session;
using Quenzel.Tests.Support;
using Quenzel.Tower;
using Quenzel.Ui;

namespace Quenzel.Tests.Session;

/// <summary>Every singleton is found through its own app: two games side by side never see each other's.</summary>
public class SideBySideTests
{
    private static RoadSettings Clear(int length) => new() { length = length, startEmpty = length, fillMain = 0, sectorFill = 0 };

    /// <summary>Counts, every frame of its app, the singletons that answer from another app.</summary>
    private sealed class Witness : Component
    {
        [NotCopied] public int Frames, Foreign;
        /// <summary>Where two apps on two threads meet inside their updates, so each looks while the other is mid-frame.</summary>
        [NotCopied] public Barrier? Meet;

        protected override void Update()
        {
            Meet?.SignalAndWait(TimeSpan.FromSeconds(10));
            var app = App;
            Frames++;
            Check(Game.Instance);
            Check(Ball.Instance);
            Check(UIProc.Instance);
            Check(GameUI.Instance);
            Check(SkinMan.Instance);
            Check(ShapeMan.Instance);
            Check(BallSkinMan.Instance);
            Check(BGColor.Instance);
            Check(CoinManager.Instance);
            Check(TimeAntiCheat.Instance);
            if (!ReferenceEquals(Stats.Instance, app!.Services.Get<Stats>())) Foreign++;
            if (!ReferenceEquals(SkinUnlockSys.Instance, app.Services.Get<SkinUnlockSys>())) Foreign++;

            void Check(Component? c) { if (c == null || c.App != app) Foreign++; }
        }
    }

    [Theory]
    // frames per second of both apps: a ring break and every lookup must stay in its own app at any pace
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void Two_apps_stepped_in_turn_each_see_only_their_own_objects_and_scores(int fps)
    {
        using var a = new PlayFixture(Clear(40));
        using var b = new PlayFixture(Clear(40));
        var gameA = a.App.Services.Get<Game>()!;
        var gameB = b.App.Services.Get<Game>()!;
        var witnessA = a.App.CreateObject("witness").AddComponent<Witness>();
        var witnessB = b.App.CreateObject("witness").AddComponent<Witness>();
        a.G.Host.FrameSeconds = b.G.Host.FrameSeconds = 1.0 / fps;

        a.G.Host.Press(PlayFixture.PlayPoint);
        int frames = (int)Math.Ceiling(0.35 * fps);
        for (int i = 0; i < frames; i++)
        {
            a.G.Host.Step();
            Assert.Same(gameA, Game.Instance);
            b.G.Host.Step();
            Assert.Same(gameB, Game.Instance);
        }

        var statsA = Stats.For(a.App);
        var statsB = Stats.For(b.App);
        Assert.InRange(gameA.m_numKilled, 3, 14);
        Assert.Equal(gameA.m_numKilled, statsA.scores);
        Assert.Equal(gameA.m_numKilled, SkinUnlockSys.For(a.App).m_localScore);
        Assert.Equal(gameA.m_numKilled, TowerRings.Of(gameA.m_roadBuilder!).Count(r => r.IsKilled));
        Assert.Equal(0, gameB.m_numKilled);
        Assert.Equal(0, statsB.scores);
        Assert.Equal(0, SkinUnlockSys.For(b.App).m_localScore);
        Assert.DoesNotContain(TowerRings.Of(gameB.m_roadBuilder!), r => r.IsKilled);
        Assert.True(gameB.m_ui!.m_mainMenu!.IsVisible); // the press in the first app never reached the second

        Assert.True(witnessA.Frames >= frames - 1 && witnessB.Frames >= frames - 1);
        Assert.Equal(0, witnessA.Foreign);
        Assert.Equal(0, witnessB.Foreign);
    }

    [Theory]
    // frames per second of both apps; each frame the two meet mid-update, one thread's app made and played only on it
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void Two_apps_played_at_once_on_two_threads_each_see_only_their_own_objects_and_scores(int fps)
    {
        int frames = (int)Math.Ceiling(0.35 * fps);
        using var meet = new Barrier(2);
        var seen = new (int Frames, int Foreign, int Killed, int Scores, bool MenuShown)[2];
        var failures = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(k => new Thread(() =>
        {
            try
            {
                using var f = new PlayFixture(Clear(40));
                var witness = f.App.CreateObject("witness").AddComponent<Witness>();
                witness.Meet = meet;
                f.G.Host.FrameSeconds = 1.0 / fps;
                if (k == 0) f.G.Host.Press(PlayFixture.PlayPoint);
                for (int i = 0; i < frames; i++) f.G.Host.Step();
                var game = f.App.Services.Get<Game>()!;
                seen[k] = (witness.Frames, witness.Foreign, game.m_numKilled, Stats.For(f.App).scores, game.m_ui!.m_mainMenu!.IsVisible);
            }
            catch (Exception e)
            {
                failures[k] = e;
                meet.RemoveParticipant(); // the other thread goes on alone
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(60)));

        Assert.Equal([null, null], failures);
        Assert.All(seen, s => Assert.True(s.Frames >= frames - 1));
        Assert.All(seen, s => Assert.Equal(0, s.Foreign));
        Assert.InRange(seen[0].Killed, 3, 14);
        Assert.Equal(seen[0].Killed, seen[0].Scores);
        Assert.Equal((0, 0, true), (seen[1].Killed, seen[1].Scores, seen[1].MenuShown)); // the press on the first thread never reached the second
        Assert.Null(App.Current); // neither app was ever this thread's
    }

    /// <summary>Notes which session controller its app answered with when it woke.</summary>
    private sealed class WakeProbe : Component
    {
        [NotCopied] public Game? Seen;
        protected override void Awake() => Seen = Game.InstanceOrNull;
    }

    [Fact]
    public void An_object_made_between_frames_in_an_app_that_is_not_current_wakes_in_its_own_app()
    {
        using var a = new GameHost();
        using var b = new GameHost(); // b ran last: it is the current app
        var probe = a.App.CreateObject("probe").AddComponent<WakeProbe>();
        Assert.Same(a.App.Services.Get<Game>(), probe.Seen);
        Assert.Same(b.App, App.Current); // and b stays current for the code that made it
    }

    [Fact]
    public void The_static_fronts_keep_each_apps_sound_vibration_quality_and_wall_materials_apart()
    {
        using var a = new GameHost();
        using var b = new GameHost();
        a.Host.Step(10); // past the first interval of each app's vibration clock
        b.Host.Step(10);
        using (a.App.MakeCurrent())
        {
            SoundsMan.MuteSFX(true);
            QualityLevels.Apply(a.App, QualityLevels.Lowest);
            Assert.True(Vibro.IntCalc(0));
        }
        using (b.App.MakeCurrent())
        {
            Assert.False(SoundsMan.IsMuted);
            Assert.Equal(QualityLevels.Highest, QualityLevels.Current);
            Assert.True(Vibro.IntCalc(0)); // its own light channel, not the one a just used
        }
        using (a.App.MakeCurrent())
        {
            Assert.True(SoundsMan.IsMuted);
            Assert.Equal(QualityLevels.Lowest, QualityLevels.Current);
            Assert.False(Vibro.IntCalc(0)); // a's channel is still within its interval
        }

        // One wall colour, one material per app: shared by an app's walls, never across apps.
        var dark = new Color(0.2f, 0.1f, 0.1f);
        Material WallOf(GameHost g, int ring)
        {
            var part = TowerRings.Of(g.App.Services.Get<Game>()!.m_roadBuilder!)[ring].m_parts[0];
            part.SetWall(dark);
            return part.GetComponent<MeshRenderer>()!.SharedMaterial!;
        }
        Assert.Same(WallOf(a, 0), WallOf(a, 1));
        Assert.NotSame(WallOf(a, 2), WallOf(b, 0));
    }

    [Fact]
    public void Templates_and_copies_kept_as_templates_never_become_the_catalogues()
    {
        using var g = new GameHost();
        var skins = SkinMan.Instance;
        var shapes = ShapeMan.Instance;
        var balls = BallSkinMan.Instance;
        var game = Game.Instance;

        // A catalogue built as a template, as a scene builder or a test would before placing it.
        var template = new GameObject("catalogue template");
        template.AddComponent<SkinMan>();
        template.AddComponent<ShapeMan>();
        template.AddComponent<BallSkinMan>();
        template.AddComponent<Game>();
        // And a copy of the live catalogues and session kept on a shelf, not in the scene.
        var shelf = new GameObject("shelf");
        g.App.Instantiate(skins.GameObject, shelf.Transform);
        g.App.Instantiate(game.GameObject, shelf.Transform);
        g.Host.Step();

        Assert.Same(skins, SkinMan.Instance);
        Assert.Same(shapes, ShapeMan.Instance);
        Assert.Same(balls, BallSkinMan.Instance);
        Assert.Same(game, Game.Instance);
        Assert.NotEmpty(SkinMan.Instance.m_list);
    }

    [Fact]
    public void The_games_services_and_per_app_objects_go_with_their_app()
    {
        var g = new GameHost();
        var app = g.App;
        var stats = Stats.For(app);
        Assert.Same(stats, Stats.Instance);
        var remote = app.Services.Get<Quenzel.Platform.RemoteSettings>();
        Assert.NotNull(remote);
        g.Dispose();

        Assert.Null(app.Services.Get<Stats>());
        Assert.Null(app.Services.Get<Quenzel.Platform.RemoteSettings>());
        Assert.Null(App.Current);
        // A new app starts with its own store, not the old one.
        using var next = new GameHost();
        Assert.NotSame(stats, Stats.Instance);
    }
}
