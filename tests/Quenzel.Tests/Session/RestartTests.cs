using Quenzel.Engine.Hosting;
using Quenzel.Platform;
using Quenzel.Session;
using Quenzel.Tests.Support;

namespace Quenzel.Tests.Session;

/// <summary>A restart after a crash takes the old tower down and builds the new one where it stood.</summary>
public class RestartTests
{
    /// <summary>
    /// The first level's real tower: the ball crashes on a ring made a wall, the game-over window
    /// comes, the player restarts, and then plays the new tower down through where the old
    /// tower's unbroken rings stood, with taps of one and two frames and a long press. Each frame's
    /// ball height, rings broken, wall stop, crash and what the physics world counts.
    /// </summary>
    private static List<string> CrashRestartAndPlay(int fps, bool shapesLater, out int leavingAtRestart, out int brokenAfter)
    {
        using var f = new PlayFixture(options: new GameOptions { Ads = AdMode.None });
        var host = f.G.Host;
        host.FrameSeconds = 1.0 / fps;
        var physics = f.App.Physics;
        physics.LeavesLater = shapesLater;
        var trace = new List<string>();
        void Note(string what) =>
            trace.Add($"{what}: {f.Mover.Transform.Position.Y:R} rings {f.Game.m_numKilled} wall {f.Mover.m_wallTime:R} dead {f.Mover.m_kill} bodies {physics.BodyCount} colliders {physics.ColliderCount} contacts {physics.ContactPairCount}");

        f.CrashIntoGameOver();
        Note("over");
        f.Ui.onClickRestart();
        leavingAtRestart = physics.LeavingShapes;
        Note("restart");
        PlayFixture.PlayTaps(host, fps, Note, lastRest: fps);
        brokenAfter = f.Game.m_numKilled;
        return trace;
    }

    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void After_a_crash_the_new_tower_plays_as_if_the_old_one_left_physics_at_once(int fps)
    {
        var atOnce = CrashRestartAndPlay(fps, shapesLater: false, out int noneLeaving, out int broken);
        var later = CrashRestartAndPlay(fps, shapesLater: true, out int leaving, out _);
        Assert.Equal(0, noneLeaving);
        Assert.True(leaving > 100, $"{leaving} shapes were left to go at the next step: the old tower was not taken down as expected");
        // Past the third ring, where the crash left the old tower standing.
        Assert.True(broken > 4, $"the ball broke {broken} rings of the new tower: it never reached where the old one stood");
        Assert.Equal(atOnce, later);
    }

    /// <summary>
    /// The first level's real tower: a crash, the game-over window up for
    /// <paramref name="windowFrames"/> frames (the restart's first rings are made ahead in them),
    /// then a restart or a continue, and play through the tower with taps of one and two frames
    /// and a long press. Each frame notes the ball, the counts, and every ring of the tower: its
    /// place, turn, scale, colours, walls and whether it is on.
    /// </summary>
    private static List<string> CrashWindowThen(int fps, int windowFrames, bool restart, bool prepare, out int fromPrepared, out int preparedLeft)
    {
        using var f = new PlayFixture(options: new GameOptions { Ads = AdMode.None });
        var host = f.G.Host;
        host.FrameSeconds = 1.0 / fps;
        f.Builder.PrepareAhead = prepare;
        var physics = f.App.Physics;
        var trace = new List<string>();
        var line = new System.Text.StringBuilder();
        void Note(string what)
        {
            line.Clear().Append(what).Append(": ").Append(f.Mover.Transform.Position.Y.ToString("R"))
                .Append(" rings ").Append(f.Game.m_numKilled).Append(" dead ").Append(f.Mover.m_kill)
                .Append(" bodies ").Append(physics.BodyCount).Append(" colliders ").Append(physics.ColliderCount).Append(" contacts ").Append(physics.ContactPairCount);
            foreach (var ring in f.Rings())
            {
                var t = ring.Transform;
                line.Append(" | ").Append(t.LocalPosition.Y.ToString("R")).Append(' ').Append(t.LocalRotation.Y.ToString("R")).Append(' ').Append(t.LocalScale.X.ToString("R"))
                    .Append(' ').Append(ring.m_c1).Append(' ').Append(ring.m_c2).Append(' ').Append(ring.GameObject.ActiveSelf ? "on " : "off ");
                for (int i = 0; i < t.ChildCount; i++)
                {
                    var seg = t.GetChild(i);
                    line.Append(seg.GameObject.GetComponent<Quenzel.Tower.FigurePart>()?.IsWall() == true ? 'W' : 'b')
                        .Append(seg.GameObject.ActiveInHierarchy ? '+' : '-').Append(seg.LocalPosition.X.ToString("R"));
                }
            }
            trace.Add(line.ToString());
        }

        f.CrashIntoGameOver();
        for (int i = 0; i < windowFrames; i++) { host.Step(); Note($"window {i}"); }
        if (restart) f.Ui.onClickRestart();
        else
        {
            f.Ui.m_wndGameOver!.Hide();
            f.Game.Continue();
        }
        fromPrepared = f.Builder.RingsFromPrepared;
        preparedLeft = f.Builder.PreparedRings;
        Note("click");
        PlayFixture.PlayTaps(host, fps, Note, lastRest: fps);
        return trace;
    }

    [Theory]
    [InlineData(10, 1, true)]
    [InlineData(60, 1, true)]
    [InlineData(240, 1, true)]
    [InlineData(60, 0, true)] // a click before any frame of the window: nothing made yet
    [InlineData(60, 90, true)]
    [InlineData(10, 1, false)]
    [InlineData(60, 30, false)]
    [InlineData(240, 2, false)]
    public void A_restart_or_continue_plays_as_with_nothing_made_ahead_in_the_game_over_window(int fps, int windowFrames, bool restart)
    {
        var plain = CrashWindowThen(fps, windowFrames, restart, prepare: false, out int plainFrom, out _);
        var ahead = CrashWindowThen(fps, windowFrames, restart, prepare: true, out int from, out int left);
        Assert.Equal(0, plainFrom);
        // The restart placed what the window made; a continue gave it all back.
        Assert.Equal(restart && windowFrames > 0 ? Quenzel.Tower.RoadBuilder.RingsOpenAtBuild : 0, from);
        Assert.Equal(0, left);
        Assert.Equal(plain.Count, ahead.Count);
        for (int i = 0; i < plain.Count; i++) Assert.Equal(plain[i], ahead[i]);
    }

    /// <summary>
    /// The first level's real tower: a crash, the game-over window, a restart (or a continue)
    /// just after a frame that ran a step, then frames of 1/240 s, which run no step for a while
    /// (the second of them takes the old tower out of the tree), then, when asked, a second
    /// restart, and play with taps of one and two frames and a long press at <paramref name="fps"/>.
    /// Every frame's ball, counts and physics world, and after each step the library's tree.
    /// </summary>
    private static List<string> RestartThenQuietFrame(int fps, bool restart, bool again, bool quietTakeOut, out int outAtQuiet, out int leavingAtQuiet)
    {
        using var f = new PlayFixture(options: new GameOptions { Ads = AdMode.None });
        var host = f.G.Host;
        host.FrameSeconds = 1.0 / fps;
        var physics = f.App.Physics;
        physics.LeavesTreeInQuietFrames = quietTakeOut;
        var trace = new List<string>();
        long stepsNoted = physics.StepCount;
        void Note(string what)
        {
            // After a step the library's tree must be as it is with every shape left at the step.
            string tree = physics.StepCount != stepsNoted ? physics.TreeDigest().ToString("x") : "-";
            stepsNoted = physics.StepCount;
            trace.Add($"{what}: {f.Mover.Transform.Position.Y:R} rings {f.Game.m_numKilled} wall {f.Mover.m_wallTime:R} dead {f.Mover.m_kill} bodies {physics.BodyCount} colliders {physics.ColliderCount} contacts {physics.ContactPairCount} steps {physics.StepCount} tree {tree}");
        }

        f.CrashIntoGameOver();
        host.FrameSeconds = 1.0 / 240;
        for (long steps = physics.StepCount; physics.StepCount == steps;) host.Step();
        Note("over");
        if (restart) f.Ui.onClickRestart();
        else
        {
            f.Ui.m_wndGameOver!.Hide();
            f.Game.Continue();
        }
        Note("click");
        outAtQuiet = leavingAtQuiet = 0;
        for (int i = 0; i < 2; i++)
        {
            host.Step();
            Note($"quick {i}");
            outAtQuiet = physics.LeavingOutOfTree;
            leavingAtQuiet = physics.LeavingShapes;
        }
        host.FrameSeconds = 1.0 / fps;
        if (again)
        {
            // The new tower goes before its first step, with the old one's shapes out of the tree already.
            f.Ui.m_wndGameOver!.Show(false, 0);
            f.Ui.onClickRestart();
            Note("again");
        }
        PlayFixture.PlayTaps(host, fps, Note, lastRest: fps);
        return trace;
    }

    [Theory]
    [InlineData(10, true, false)]
    [InlineData(60, true, false)]
    [InlineData(240, true, false)]
    [InlineData(60, true, true)] // a second restart on the frame after
    [InlineData(240, true, true)]
    [InlineData(60, false, false)] // a continue: only the crash's fragments leave
    public void The_old_tower_leaving_the_tree_in_a_frame_without_a_step_plays_as_if_it_left_at_the_next_step(int fps, bool restart, bool again)
    {
        var atStep = RestartThenQuietFrame(fps, restart, again, quietTakeOut: false, out int outAtStep, out int leavingAtStep);
        var quiet = RestartThenQuietFrame(fps, restart, again, quietTakeOut: true, out int outAtQuiet, out int leavingAtQuiet);
        Assert.Equal(0, outAtStep);
        Assert.Equal(leavingAtStep, leavingAtQuiet);
        if (restart)
        {
            Assert.True(leavingAtQuiet > 100, $"{leavingAtQuiet} shapes waited to leave after two frames without a step: the old tower was not taken down as expected");
            // Every shape of the old tower is out of the tree by the second quiet frame's end.
            Assert.Equal(leavingAtQuiet, outAtQuiet);
        }
        Assert.Equal(atStep.Count, quiet.Count);
        for (int i = 0; i < atStep.Count; i++) Assert.Equal(atStep[i], quiet[i]);
    }

    /// <summary>The bot plays from the first level on, through its finishes, crashes and windows: each frame's ball, level, rings and bodies.</summary>
    private static List<string> BotPlays(int fps, int seed, double seconds, bool prepare, out int fromPrepared)
    {
        using var g = new GameHost(new GameOptions { Autoplay = true, Ads = AdMode.None }, seed: seed);
        var host = g.Host;
        host.FrameSeconds = 1.0 / fps;
        var trace = new List<string>();
        fromPrepared = 0;
        int frames = (int)(seconds * fps);
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            var game = Game.Instance;
            var builder = game.m_roadBuilder!;
            builder.PrepareAhead = prepare;
            if (builder.RingsFromPrepared > 0 && game.m_numKilled == 0) fromPrepared = Math.Max(fromPrepared, builder.RingsFromPrepared);
            var p = game.m_ballMover!.Transform.Position;
            trace.Add($"{i}: {p.X:R} {p.Y:R} {p.Z:R} level {Quenzel.Progress.Stats.Instance.level} rings {game.m_numKilled} bodies {g.App.Physics.BodyCount} colliders {g.App.Physics.ColliderCount}");
        }
        return trace;
    }

    [Theory]
    [InlineData(10, 3)]
    [InlineData(60, 3)]
    [InlineData(240, 3)]
    [InlineData(60, 11)]
    public void The_bot_plays_its_levels_the_same_with_the_next_towers_made_ahead(int fps, int seed)
    {
        var plain = BotPlays(fps, seed, 40, prepare: false, out int plainFrom);
        var ahead = BotPlays(fps, seed, 40, prepare: true, out int from);
        Assert.Equal(0, plainFrom);
        Assert.True(from > 0, "no build placed rings made ahead");
        for (int i = 0; i < plain.Count; i++) Assert.Equal(plain[i], ahead[i]);
    }

    /// <summary>The bot plays from the first level on: each frame's ball, level, rings and bodies, after each step the library's tree; and the most shapes seen out of the tree ahead of a step.</summary>
    private static List<string> BotPlaysTree(int fps, int seed, double seconds, bool quietTakeOut, out int mostOutAhead)
    {
        using var g = new GameHost(new GameOptions { Autoplay = true, Ads = AdMode.None }, seed: seed);
        var host = g.Host;
        host.FrameSeconds = 1.0 / fps;
        var physics = g.App.Physics;
        physics.LeavesTreeInQuietFrames = quietTakeOut;
        var trace = new List<string>();
        mostOutAhead = 0;
        long steps = physics.StepCount;
        int frames = (int)(seconds * fps);
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            var game = Game.Instance;
            mostOutAhead = Math.Max(mostOutAhead, physics.LeavingOutOfTree);
            string tree = physics.StepCount != steps ? physics.TreeDigest().ToString("x") : "-";
            steps = physics.StepCount;
            var p = game.m_ballMover!.Transform.Position;
            trace.Add($"{i}: {p.X:R} {p.Y:R} {p.Z:R} level {Quenzel.Progress.Stats.Instance.level} rings {game.m_numKilled} bodies {physics.BodyCount} colliders {physics.ColliderCount} contacts {physics.ContactPairCount} tree {tree}");
        }
        return trace;
    }

    [Theory]
    [InlineData(120, 3)]
    [InlineData(240, 3)]
    [InlineData(144, 11)]
    public void The_bot_plays_its_levels_the_same_with_shapes_leaving_the_tree_in_frames_without_a_step(int fps, int seed)
    {
        var atStep = BotPlaysTree(fps, seed, 40, quietTakeOut: false, out int plainOut);
        var quiet = BotPlaysTree(fps, seed, 40, quietTakeOut: true, out int mostOut);
        Assert.Equal(0, plainOut);
        Assert.True(mostOut > 0, "no shape left the tree in a frame without a step");
        Assert.Equal(atStep.Count, quiet.Count);
        for (int i = 0; i < atStep.Count; i++) Assert.Equal(atStep[i], quiet[i]);
    }
}
