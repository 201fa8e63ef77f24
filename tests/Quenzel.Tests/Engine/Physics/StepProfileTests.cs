using System.Diagnostics;
using Quenzel.Engine.Physics;
using Quenzel.Session;
using Quenzel.Tests.Support;

namespace Quenzel.Tests.Engine.Physics;

/// <summary>Timing the physics steps slice by slice leaves the play as it is, and the slices add up to the steps.</summary>
public class StepProfileTests
{
    /// <summary>The bot plays the real scene; every frame's ball height, rings broken, wall stop, crash and finish, in order.</summary>
    private static List<string> PlayTheGame(StepProfile? profile, int fps, out long steps, out long stepTicks)
    {
        using var g = new GameHost(new GameOptions { Autoplay = true }, seed: 5);
        g.Host.FrameSeconds = 1.0 / fps;
        var physics = g.App.Physics;
        physics.Profile = profile;
        long stepsBefore = physics.StepCount;
        stepTicks = 0;
        var trace = new List<string>();
        for (int frame = 0; frame < 30 * fps; frame++)
        {
            long before = physics.StepCount;
            g.Host.Step();
            if (physics.StepCount > before) stepTicks += g.App.LastPhases.Physics;
            var game = Game.Instance;
            var mover = game.m_ballMover!;
            trace.Add($"{frame}: {mover.Transform.Position.Y:R} rings {game.m_numKilled} wall {mover.m_wallTime:R} dead {mover.m_kill} done {game.m_finished}");
        }
        steps = physics.StepCount - stepsBefore;
        return trace;
    }

    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void A_profiled_game_plays_as_an_unprofiled_one_and_its_slices_add_up(int fps)
    {
        var plain = PlayTheGame(null, fps, out long plainSteps, out _);
        var profile = new StepProfile();
        var profiled = PlayTheGame(profile, fps, out long steps, out long stepTicks);
        Assert.Equal(plain, profiled);
        Assert.Equal(plainSteps, steps);
        Assert.Equal(steps, profile.Steps);
        long slices = profile.Prepare + profile.Solve + profile.Guard + profile.WriteBack + profile.Follow + profile.Triggers;
        // The slices are timed inside the steps the frames timed from outside.
        Assert.InRange(slices, 1, stepTicks);
        long[] each = [profile.Prepare, profile.Solve, profile.Guard, profile.WriteBack, profile.Follow, profile.Triggers];
        Assert.All(each, ticks => Assert.True(ticks > 0, $"a slice was never timed: {string.Join(", ", each)}"));
        // The library's own stages are its step's parts, in milliseconds.
        double stagesMs = profile.Stages.Sum();
        Assert.InRange(stagesMs, 1e-6, profile.Solve * 1000.0 / Stopwatch.Frequency);
        Assert.InRange(profile.ActiveBodies, 1, profile.Bodies);
        Assert.InRange(profile.ActiveProxies, 1, profile.Proxies);
    }
}
