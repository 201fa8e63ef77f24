/*
 * Runs the Autoplay bot in two settings: the GameHost scene, where it must finish level one within
 * a time limit, and PlayFixture towers, where its human-like mode is measured for reaction time,
 * tapping and how far ahead it looks. The tower tests attach a bot through Human, step the host,
 * then read the press, the kill flag and the broken rings from the mover and the game. Seeds are
 * fixed, so a run can be repeated.
 */
using Quenzel.Session;
using Quenzel.Tests.Support;

namespace Quenzel.Tests.Session;

public class AutoplayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_bot_completes_level_one_on_its_own(int seed)
    {
        using var g = new GameHost(new GameOptions { Autoplay = true }, seed: seed);
        // Arguments are evaluated in order, so the message's counts are read after the run has
        // finished or used up its 120 s.
        Assert.True(g.Host.RunUntil(() => Game.Instance.m_finished, 120), $"broke {Game.Instance.m_numKilled} of {Game.Instance.m_numBricks} rings");
    }
}

/// <summary>The bot's human-like mode, with which the difficulty table is measured.</summary>
public class HumanAutoplayTests
{
    private static Quenzel.Tower.RoadSettings Clear(int length) => new() { length = length, startEmpty = length, fillMain = 0, sectorFill = 0 };

    private static Autoplay Human(PlayFixture f, int seed = 3)
    {
        var bot = f.Game.GameObject.AddComponent<Autoplay>();
        bot.m_human = true;
        bot.m_seed = seed;
        return bot;
    }

    [Theory]
    [InlineData(10)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(240)]
    public void It_presses_a_reaction_time_after_it_decides_and_taps_ring_by_ring(int fps)
    {
        using var f = new PlayFixture(Clear(40));
        f.G.Host.FrameSeconds = 1.0 / fps;
        float start = f.App.Clock.Time;
        Human(f);
        Assert.True(f.RunUntil(() => f.Mover.m_pressed, 1.0));
        float first = f.App.Clock.Time - start;
        // At 60 fps the upper limit is 0.2 + 0.16 + 0.025 = 0.385 s; the frame term is there
        // because a press is only noticed between frames.
        Assert.InRange(first, 0.1f, 0.2f + 4 * 0.04f + 1.5f / fps);
        // Seeing one ring ahead, it lets go after each: presses and breaks go nearly one for one.
        int presses = 1;
        // The first press is still held and already counted, so starting from false would count it
        // twice.
        bool was = true;
        int frames = (int)(4.0 * fps);
        for (int i = 0; i < frames; i++)
        {
            f.G.Host.Step();
            bool now = f.Mover.m_pressed;
            if (now && !was) presses++;
            was = now;
        }
        Assert.False(f.Mover.m_kill);
        Assert.True(f.Game.m_numKilled >= 6, $"{f.Game.m_numKilled} rings in 4 s");
        // (At 10 fps a frame carries the ball through two rings, so a tap may take two.)
        int share = fps <= 10 ? 5 : 6;
        // Presses per ring must reach 0.6 in whole numbers: ten rings need at least six presses,
        // or five at 10 fps.
        Assert.True(presses * 10 >= f.Game.m_numKilled * share, $"{presses} presses for {f.Game.m_numKilled} rings");
    }

    [Fact]
    public void What_lies_below_the_next_ring_does_not_change_what_it_does()
    {
        (float Press, int Killed) Run(bool wallsBelow)
        {
            using var f = new PlayFixture(Clear(40));
            // Ring 0 stays open in both runs, so the bot's first decision faces the same ring.
            if (wallsBelow)
                for (int k = 1; k <= 3; k++) f.WallUp(k);
            float start = f.App.Clock.Time;
            Human(f, seed: 11);
            Assert.True(f.RunUntil(() => f.Mover.m_pressed, 1.0));
            float press = f.App.Clock.Time - start;
            f.Run(0.4);
            return (press, f.Game.m_numKilled);
        }
        var clear = Run(false);
        var walled = Run(true);
        // Exact equality needs both runs to share the seed and the frame length.
        Assert.Equal(clear.Press, walled.Press);
        Assert.Equal(1, walled.Killed); // it broke the ring it could see, and stopped there
    }

    [Fact]
    public void It_waits_while_the_next_ring_has_no_way_through()
    {
        using var f = new PlayFixture(Clear(40));
        f.WallUp(0);
        Human(f);
        // Two seconds is well past the slowest first press accepted above, about 0.51 s at 10 fps,
        // so no press means the bot is holding back, not late.
        f.Run(2.0);
        Assert.False(f.Mover.m_pressed);
        Assert.False(f.Mover.m_kill);
        Assert.Equal(0, f.Game.m_numKilled);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void It_climbs_level_one_in_the_real_scene(int seed)
    {
        using var g = new GameHost(new GameOptions { Autoplay = true }, seed: seed);
        // The Autoplay option has already put a bot in this scene, so it is switched to the human
        // mode instead of a second one being added.
        var bot = g.App.Scene.FindComponent<Autoplay>()!;
        bot.m_human = true;
        bot.m_seed = seed;
        Assert.True(g.Host.RunUntil(() => Game.Instance.m_finished, 240), $"broke {Game.Instance.m_numKilled} of {Game.Instance.m_numBricks} rings");
    }
}
