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

        f.WallUp(3);
        f.Press();
        Assert.True(f.RunUntil(() => f.Mover.isStopped || f.Mover.m_kill, 2.0));
        f.Run(0.4); // held on past the grace time
        f.Release();
        Assert.True(f.Mover.m_kill);
        Assert.True(f.RunUntil(() => f.Ui.m_wndGameOver!.IsVisible, 3.0));
        Note("over");
        f.Ui.onClickRestart();
        leavingAtRestart = physics.LeavingShapes;
        Note("restart");
        int frame = 0;
        void Frames(int n, bool held)
        {
            if (held) host.Press(PlayFixture.PlayPoint); else host.Release();
            for (int i = 0; i < n; i++) { host.Step(); Note($"{frame++}"); }
        }
        Frames(fps / 2, held: false);
        for (int tap = 0; tap < 6; tap++)
        {
            Frames(1 + tap % 2, held: true); // taps of one and two frames
            Frames(fps / 4, held: false);
        }
        Frames(fps, held: true);
        Frames(fps, held: false);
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
}
