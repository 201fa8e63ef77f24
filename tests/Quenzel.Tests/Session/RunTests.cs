using Quenzel.Engine.Audio;
using Quenzel.Progress;
using Quenzel.Session;
using Quenzel.Tests.Support;
using Quenzel.Tower;

namespace Quenzel.Tests.Session;

/// <summary>The run in the real play scene with real physics: press, smash, walls, fire, finish, continue.</summary>
public class RunTests
{
    private static RoadSettings Clear(int length) => new() { length = length, startEmpty = length, fillMain = 0, sectorFill = 0 };

    [Fact]
    public void A_press_breaks_rings_one_by_one_and_each_counts_once()
    {
        using var f = new PlayFixture(Clear(40));
        Assert.True(f.Ui.m_mainMenu!.IsVisible);
        f.Press();
        f.Run(0.3);
        Assert.False(f.Ui.m_mainMenu.IsVisible); // the press hid the menu
        var rings = f.Rings();
        int broken = rings.Count(r => r.IsKilled);
        Assert.InRange(broken, 3, 12);
        Assert.Equal(broken, f.Game.m_numKilled);
        Assert.Equal(broken, f.Stats.scores);
        // Broken rings are the top ones, in order, and nothing below the ball broke.
        Assert.All(rings.Take(broken), r => Assert.True(r.IsKilled));
        Assert.All(rings.Skip(broken), r => Assert.False(r.IsKilled));
        Assert.Equal(broken, f.Ball.KillCounter);
        // the window slid down: one more ring open per broken ring
        Assert.Equal(30 + broken, rings.Count(r => r.GameObject.ActiveSelf || r.IsKilled));
    }

    [Fact]
    public void Releasing_lets_the_ball_rest_and_bounce_under_the_last_broken_ring()
    {
        using var f = new PlayFixture(Clear(40));
        f.Press();
        f.Run(0.25);
        f.Release();
        f.Run(0.6);
        int broken = f.Game.m_numKilled;
        f.Run(1.0);
        Assert.Equal(broken, f.Game.m_numKilled); // resting breaks nothing more
        float rest = f.Mover.LastKillPos.Y - f.Mover.m_stepSize;
        Assert.InRange(f.Mover.Transform.Position.Y, rest - 0.01f, rest + 1.11f);
        Assert.False(f.Mover.m_kill);
    }

    [Fact]
    public void Every_release_settles_the_ball_from_where_it_is_down_to_its_new_rest()
    {
        using var f = new PlayFixture(Clear(40));
        for (int press = 0; press < 3; press++)
        {
            f.Press();
            Assert.True(f.RunUntil(() => f.Game.m_numKilled > 3 * press + 2, 2));
            f.Release();
            float from = f.Mover.Transform.Position.Y;
            float rest = f.Mover.LastKillPos.Y - f.Mover.m_stepSize;
            // The settle lasts 0.1 s and only goes down; the bounce starts after it.
            float lowest = from;
            for (double t = 0; t < 0.1; t += f.G.Host.FrameSeconds)
            {
                f.Run(f.G.Host.FrameSeconds);
                float y = f.Mover.Transform.Position.Y;
                Assert.InRange(y, rest - 1e-3f, from + 1e-3f);
                lowest = Math.Min(lowest, y);
            }
            Assert.Equal(rest, lowest, 2);
            f.Run(0.5);
        }
    }

    [Fact]
    public void A_wall_with_no_ring_broken_during_the_press_kills_at_once()
    {
        using var f = new PlayFixture(Clear(40));
        f.WallUp(0);
        f.Press();
        Assert.True(f.RunUntil(() => f.Mover.m_kill, 1.0));
        Assert.Equal(0, f.Game.m_numKilled);
        Assert.True(f.Ball.IsKilled);
        Assert.True(f.RunUntil(() => f.Ui.m_wndGameOver!.IsVisible, 2.0));
        Assert.False(f.Ui.m_wndGameOver!.m_continue!.ActiveSelf); // nothing broken: no continue offer
    }

    [Theory]
    [InlineData(0.05, false)] // released within the grace time: saved
    [InlineData(0.3, true)]   // held on: dead
    public void A_wall_after_a_broken_ring_stops_the_ball_and_only_a_quick_release_saves_it(double holdAfterStop, bool dies)
    {
        using var f = new PlayFixture(Clear(40));
        f.WallUp(2);
        f.Press();
        Assert.True(f.RunUntil(() => f.Mover.isStopped || f.Mover.m_kill, 1.0));
        Assert.True(f.Mover.isStopped);
        Assert.Equal(2, f.Game.m_numKilled);
        f.Run(holdAfterStop);
        f.Release();
        f.Run(0.5);
        Assert.Equal(dies, f.Mover.m_kill);
        Assert.Equal(2, f.Game.m_numKilled);
    }

    [Theory]
    [InlineData(60, 1, 1)]
    [InlineData(60, 1, 2)]
    [InlineData(60, 2, 1)]
    [InlineData(60, 2, 2)]
    [InlineData(240, 1, 1)]
    [InlineData(240, 2, 2)]
    [InlineData(144, 1, 2)]
    [InlineData(30, 1, 1)]
    [InlineData(60, 0, 1)]  // lifted in the frame after the stop
    [InlineData(10, 0, 1)]  // at 10 fps a frame more is past the grace time
    public void A_new_press_onto_the_wall_that_stopped_the_ball_kills_it_however_soon_it_comes(int fps, int holdFrames, int pressAfterFrames)
    {
        using var f = new PlayFixture(Clear(40));
        f.G.Host.FrameSeconds = 1.0 / fps;
        f.WallUp(2);
        f.Press();
        Assert.True(f.RunUntil(() => f.Mover.isStopped || f.Mover.m_kill, 1.0));
        Assert.True(f.Mover.isStopped);
        f.G.Host.Step(holdFrames); // frames still held after the one that stopped the ball
        f.Release();
        f.G.Host.Step(pressAfterFrames);
        Assert.False(f.Mover.m_kill); // the lift came within the grace time
        f.Press();
        Assert.True(f.RunUntil(() => f.Mover.m_kill, 0.15), "pressed onto the wall with no ring broken in this press");
        Assert.Equal(2, f.Game.m_numKilled);
    }

    [Fact]
    public void A_fast_streak_sets_the_ball_on_fire_for_about_two_seconds_and_walls_then_break_for_two_points()
    {
        using var f = new PlayFixture(Clear(120));
        f.Press();
        // The sixth ring starts the meter; a streak at full speed fills it.
        Assert.True(f.RunUntil(() => f.Fire.m_accFire, 1.0));
        Assert.Equal(6, f.Game.m_numKilled);
        Assert.True(f.RunUntil(() => f.Fire.m_fire, 3.0));
        Assert.True(f.Ball.IsFireMode);
        Assert.True(f.Ball.GetComponent<Quenzel.Engine.Physics.Collider>()!.IsTrigger);
        // A wall ring ahead breaks like a brick and scores two.
        var wall = f.WallUp(f.Ring(f.Game.m_numKilled + 3)); // made by now: the window reaches thirty rings below the last broken one
        int scoreBefore = f.Stats.scores, killedBefore = f.Game.m_numKilled;
        Assert.True(f.RunUntil(() => wall.IsKilled, 1.0));
        Assert.False(f.Mover.m_kill);
        int rings = f.Game.m_numKilled - killedBefore;
        Assert.Equal(2 * rings, f.Stats.scores - scoreBefore);
        // Once fed no more, a full meter burns out in about 2 s.
        f.Release();
        Assert.True(f.RunUntil(() => !f.Fire.m_fire, 2.6));
        Assert.False(f.Ball.IsFireMode);
    }

    [Fact]
    public void Landing_on_the_finish_pays_five_coins_once_and_completes_the_level()
    {
        using var f = new PlayFixture(Clear(12));
        int coins = CoinManager.Instance!.Coins;
        f.Press();
        Assert.True(f.RunUntil(() => f.Game.m_finished, 4.0));
        Assert.Equal(12, f.Game.m_numKilled);
        f.Run(3.0); // the ball goes on bouncing on the platform
        Assert.Equal(coins + 5, CoinManager.Instance.Coins);
        Assert.True(f.Ui.m_wndGameWin!.IsVisible);
        Assert.False(f.Mover.isMoved); // the platform released the ball
    }

    [Theory]
    [InlineData(60, 0)]  // lifted in the frame the last ring broke
    [InlineData(60, 1)]
    [InlineData(30, 0)]
    [InlineData(144, 1)]
    [InlineData(240, 2)]
    [InlineData(10, 0)]
    public void A_ball_released_after_the_last_ring_lands_on_the_finish_at_its_first_touch(int fps, int framesAfterLastRing)
    {
        using var f = new PlayFixture(Clear(12));
        f.G.Host.FrameSeconds = 1.0 / fps;
        int coins = CoinManager.Instance!.Coins;
        f.Press();
        Assert.True(f.RunUntil(() => f.Game.m_numKilled == 12, 4.0));
        f.G.Host.Step(framesAfterLastRing);
        f.Release();
        // The glide to rest takes 0.1 s: the ball touches down as it ends, with no second press.
        Assert.True(f.RunUntil(() => f.Game.m_finished, 0.15 + 1.0 / fps), "the level completes on the first touch");
        Assert.True(f.Ui.m_wndGameWin!.IsVisible);
        f.Run(2.0); // bouncing on the platform from now on
        Assert.Equal(coins + 5, CoinManager.Instance.Coins);
        Assert.False(f.Mover.isMoved);
    }

    [Fact]
    public void The_camera_stops_following_with_two_rings_left()
    {
        using var f = new PlayFixture(Clear(12));
        var rig = f.Game.m_camera!.Transform;
        f.Press();
        Assert.True(f.RunUntil(() => f.Game.m_numBricks - f.Game.m_numKilled <= 2, 3.0));
        float y = rig.Position.Y;
        f.Run(1.0);
        Assert.Equal(y, rig.Position.Y, 4);
        Assert.True(y < -1.5f, $"the camera followed the ball down (rig at {y})");
    }

    [Fact]
    public void Continue_resumes_from_the_top_standing_ring_with_the_score_at_zero()
    {
        // The development ads: a video is always ready and completes at once.
        using var f = new PlayFixture(Clear(40), options: new GameOptions { Ads = Quenzel.Platform.AdMode.Development });
        var wall = f.WallUp(14);
        f.Press();
        Assert.True(f.RunUntil(() => f.Mover.isStopped, 2.0));
        f.Run(0.4); // hold on past the grace time
        Assert.True(f.Mover.m_kill);
        Assert.True(f.RunUntil(() => f.Ui.m_wndGameOver!.IsVisible, 2.0));
        var over = f.Ui.m_wndGameOver!;
        Assert.True(over.m_continue!.ActiveSelf); // 14 rings broken: the offer stands
        Assert.Equal(14, f.Stats.bestScores);
        over.onClickContinue();
        Assert.False(over.IsVisible);
        Assert.Equal(0, f.Stats.scores);
        Assert.False(f.Mover.m_kill);
        Assert.Equal(wall.Transform.Position.Y + f.Mover.m_stepSize, f.Mover.LastKillPos.Y, 3);
        Assert.Equal(14, f.Game.m_numKilled); // progress carries on
    }

    [Fact]
    public void Breaking_rings_plays_the_brick_sound_at_a_rising_pitch()
    {
        using var f = new PlayFixture(Clear(40));
        var sounds = new List<AudioCommand>();
        f.App.Audio.Drain(sounds);
        sounds.Clear();
        f.Press();
        f.Run(0.2);
        f.App.Audio.Drain(sounds);
        var bricks = sounds.Where(s => s.Kind == AudioCommandKind.Play && s.Source.Name == "brick").Select(s => s.Source.Pitch).ToList();
        Assert.True(bricks.Count >= 3);
        for (int i = 1; i < bricks.Count; i++) Assert.True(bricks[i] > bricks[i - 1], "each ring of a streak sounds higher");
    }

    [Fact]
    public void The_brick_pitch_rises_by_six_hundredths_a_ring_and_falls_back_to_one_by_eleven_thousandths_a_step()
    {
        using var f = new PlayFixture(Clear(40));
        var physics = f.App.Physics;
        f.Game.Restart();
        Assert.Equal(0f, f.Game.m_pitch);
        long steps = physics.StepCount;
        Assert.True(f.RunUntil(() => physics.StepCount > steps, 0.1));
        Assert.Equal(1f, f.Game.m_pitch); // the 0 of a restart lasts one step

        var registered = new List<AudioSource>();
        foreach (var root in f.App.Scene.Roots) root.GetComponentsInChildren(registered);
        float basePitch = registered.First(s => s.Name == "brick").Pitch;
        var sounds = new List<AudioCommand>();
        f.App.Audio.Drain(sounds);
        sounds.Clear();
        for (int i = 0; i < 3; i++) f.Game.onBrickCrash(); // three rings within one step
        f.App.Audio.Drain(sounds);
        var pitches = sounds.Where(c => c.Kind == AudioCommandKind.Play && c.Source.Name == "brick").Select(c => c.Source.Pitch / basePitch).ToList();
        Assert.Equal(3, pitches.Count);
        Assert.Equal(1f, pitches[0], 4);
        Assert.Equal(1.06f, pitches[1], 4);
        Assert.Equal(1.12f, pitches[2], 4);
        steps = physics.StepCount;
        Assert.True(f.RunUntil(() => physics.StepCount >= steps + 5, 0.2));
        Assert.Equal(1.18f - 5 * 0.011f, f.Game.m_pitch, 4);
        f.Run(0.5);
        Assert.Equal(1f, f.Game.m_pitch);
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void A_crash_offers_a_continue_only_after_more_than_ten_rings(int rings, bool offered)
    {
        // Every video ready: the ring count alone decides.
        using var f = new PlayFixture(Clear(40), options: new GameOptions { Ads = Quenzel.Platform.AdMode.Development });
        f.WallUp(rings);
        f.Press();
        Assert.True(f.RunUntil(() => f.Mover.m_kill, 3.0)); // stopped at the wall and held on
        Assert.Equal(rings, f.Game.m_numKilled);
        Assert.True(f.RunUntil(() => f.Ui.m_wndGameOver!.IsVisible, 2.0));
        Assert.Equal(offered, f.Ui.m_wndGameOver!.m_continue!.ActiveSelf);
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(0.5f)] // slowed game time stretches the wait
    public void The_crash_cover_stays_for_one_and_a_half_seconds_of_game_time(float timeScale)
    {
        using var f = new PlayFixture(Clear(40));
        f.WallUp(0);
        f.Press();
        Assert.True(f.RunUntil(() => f.Mover.m_kill, 1.0));
        f.App.Clock.TimeScale = timeScale;
        var cover = Quenzel.Ui.UIProc.LoadingPanel!;
        double real = 1.5 / timeScale;
        f.Run(real - 0.1);
        Assert.True(cover.ActiveSelf);
        Assert.False(f.Ui.m_wndGameOver!.IsVisible);
        f.Run(0.2);
        Assert.False(cover.ActiveSelf);
        Assert.True(f.Ui.m_wndGameOver.IsVisible);
    }

    private sealed class BannerAdapter : Quenzel.Ads.IAdAdapter
    {
        public bool Present;
        public int Shown;
        public void Init(Quenzel.Ads.ADType adType, bool showBannerAuto) { }
        public bool HasInterstitial() => true;
        public bool HasRewardedVideo() => true;
        public bool ShowInterstitial() => true;
        public bool ShowRewardedVideo() => true;
        public void ShowBanner(bool top) => Shown++;
        public void HideBanner() { }
        public bool HasBanner() => Present;
    }

    [Theory]
    [InlineData(9, false, 0)]
    [InlineData(10, false, 1)] // the banner's first level by default
    [InlineData(11, false, 1)]
    [InlineData(12, true, 0)]  // one is up already: none more
    public void A_run_from_level_ten_on_asks_for_the_banner_unless_one_is_up(int level, bool present, int asked)
    {
        using var f = new PlayFixture(Clear(40));
        var ads = new BannerAdapter { Present = present };
        Quenzel.Ads.ADs.Adapter = ads;
        f.Stats.level = level;
        f.Game.Restart();
        Assert.Equal(asked, ads.Shown);
        string line = present ? "HAS BANNER !!!" : "NO BANNER = " + (asked == 1 ? "True" : "False");
        f.App.Log.Flush(); // the file is written off the frame
        Assert.Contains("debug: " + line, File.ReadAllText(Path.Combine(f.App.DataDirectory, "engine.log")));
    }

    [Theory]
    [InlineData(true, 0.2f, false)]
    [InlineData(true, 0.199f, true)]
    [InlineData(true, 0.05f, true)]
    [InlineData(false, 0.1f, false)] // filling, not burning: no warning however low
    public void The_fire_warning_shows_while_the_burning_meter_is_below_a_fifth(bool burning, float fill, bool warned)
    {
        using var f = new PlayFixture(Clear(40));
        f.Fire.m_fireSpeed = 0; // hold the meter where it is put
        f.Fire.m_unfillSpeed = 0;
        f.Fire.m_fire = burning;
        f.Fire.m_accFire = !burning;
        f.Fire.m_fireFill = fill;
        f.G.Host.Step(2);
        Assert.Equal(warned, GameUI.Instance!.m_objWarning!.ActiveSelf);
        Assert.True(GameUI.Instance.m_circleBar!.ActiveSelf);
    }
}
