using Quenzel.Engine.Rendering;
using Quenzel.Fx;
using Quenzel.Tests.Support;
using Quenzel.Tower;
using Quenzel.Ui;

namespace Quenzel.Tests.Look;

/// <summary>
/// The bright moments in the real scene: every break bursts, quicker and brighter as the streak
/// goes on; a burning ball lights the ring ahead; the crash stays in view before its cover; and
/// with reduced flash no flash or pulse repeats three times a second, at any frame rate.
/// </summary>
public sealed class FlashTests
{
    private static RoadSettings Clear(int length) => new() { length = length, startEmpty = length, fillMain = 0, sectorFill = 0 };

    private static PlayFixture Fixture(int fps, bool reduced, int rings = 80)
    {
        var f = new PlayFixture(Clear(rings));
        f.G.Host.FrameSeconds = 1.0 / fps;
        f.Stats.reducedFlash = reduced;
        return f;
    }

    /// <summary>Runs <paramref name="seconds"/>, noting the game time of every flash.</summary>
    private static List<float> FlashTimes(PlayFixture f, double seconds, Action? eachFrame = null)
    {
        var fx = f.Game.m_breakFx!;
        var times = new List<float>();
        int seen = fx.FlashCount;
        int frames = (int)Math.Ceiling(seconds / f.G.Host.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            eachFrame?.Invoke();
            f.G.Host.Step();
            for (; seen < fx.FlashCount; seen++) times.Add(f.App.Clock.Time);
        }
        return times;
    }

    public static TheoryData<int> FrameRates() => new() { 10, 30, 60, 144, 240 };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void Every_break_of_a_streak_flashes_and_the_flashes_grow_with_the_pitch(int fps)
    {
        using var f = Fixture(fps, reduced: false);
        var fx = f.Game.m_breakFx!;
        var strengths = new List<float>();
        f.Press();
        int seen = 0;
        var times = FlashTimes(f, 1.2, () =>
        {
            if (fx.FlashCount > seen) { seen = fx.FlashCount; strengths.Add(fx.LastFlashStrength); }
        });
        Assert.True(f.Game.m_numKilled >= 8, $"{f.Game.m_numKilled} rings in the streak");
        Assert.Equal(f.Game.m_numKilled, fx.FlashCount);
        Assert.True(strengths[^1] > strengths[0] + 0.2f, $"first flash {strengths[0]:0.00}, last {strengths[^1]:0.00}");
        Assert.True(f.Game.m_pitch > 1.3f);
        Assert.True(fx.m_chips!.ParticleCount > 0, "chips fly");
    }

    [Theory]
    [InlineData(1.0f, 1.0f)]  // at rest: the base speed
    [InlineData(1.4f, 1.3f)]  // half way up: faster
    [InlineData(1.8f, 1.6f)]  // the top of the ramp
    [InlineData(2.5f, 1.6f)]  // and no faster beyond it
    public void Debris_speeds_up_with_the_pitch_up_to_a_ceiling_and_stays_low(float pitch, float times)
    {
        var axis = new System.Numerics.Vector3(0, 0, 0.85f);
        var right = new System.Numerics.Vector3(0.8f, 0, 0.85f);
        float rest = BreakFx.DebrisVelocity(right, axis, 1f).Length();
        var v = BreakFx.DebrisVelocity(right, axis, pitch);
        Assert.Equal(rest * times, v.Length(), 3);
        Assert.True(v.X > 0 && v.Z < 0 && v.Y < 4f, $"{v}");
    }

    public static TheoryData<int, int> TapsAndRates() => new()
    {
        { 10, 0 }, { 30, 0 }, { 60, 0 }, { 144, 0 }, { 240, 0 }, // a held streak
        { 60, 1 }, { 60, 2 }, { 240, 1 }, { 144, 2 },           // taps of one or two frames
    };

    [Theory]
    [MemberData(nameof(TapsAndRates))]
    public void With_reduced_flash_flashes_come_under_three_a_second_and_dimmer(int fps, int tapFrames)
    {
        using var f = Fixture(fps, reduced: true);
        var host = f.G.Host;
        int frame = 0;
        int every = Math.Max(tapFrames + 1, (int)Math.Round(fps * 0.12));
        if (tapFrames == 0) f.Press();
        var times = FlashTimes(f, 2.5, () =>
        {
            if (tapFrames == 0) return;
            // A tap of one or two frames, then a short pause: a quick player drumming the screen.
            int k = frame++ % every;
            if (k == 0) f.Press();
            else if (k == tapFrames) f.Release();
        });
        Assert.True(f.Game.m_numKilled >= 4, $"{f.Game.m_numKilled} rings broken");
        Assert.True(times.Count >= 2, $"{times.Count} flashes");
        if (tapFrames == 0) Assert.True(times.Count < f.Game.m_numKilled, "some breaks of a streak go without a flash");
        for (int i = 1; i < times.Count; i++)
            Assert.True(times[i] - times[i - 1] > 1f / 3f, $"flashes {times[i] - times[i - 1]:0.000} s apart");
        Assert.True(f.Game.m_breakFx!.LastFlashStrength <= Flashes.ReducedStrength + 1e-4f);
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(60, false)]
    [InlineData(240, false)]
    [InlineData(10, true)]
    [InlineData(60, true)]
    [InlineData(240, true)]
    public void A_burning_ball_glows_lights_the_next_ring_and_its_meter_pulses(int fps, bool reduced)
    {
        using var f = Fixture(fps, reduced, rings: 140);
        var hud = f.Ui.m_gameUI!;
        f.Press();
        Assert.True(f.RunUntil(() => f.Fire.m_fire && f.Ball.IsFireMode, 4.0));
        Assert.True(f.Ball.m_skin!.IsFireLook);
        // The next ring broken in fire lights the one below it.
        Assert.True(f.RunUntil(() => f.Game.m_breakFx!.WarmRing != null, 0.5));
        Assert.False(f.Ball.m_partsFireStart!.Additive && reduced, "reduced flash blends the flare rather than adding light");
        var warm = f.Game.m_breakFx!.WarmRing;
        Assert.NotNull(warm);
        var warmMat = warm!.m_parts.First(p => !p.IsWall()).GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.NotEqual(warm.m_c1.WithAlpha(1), warmMat.Color.WithAlpha(1));

        // Pulses while it burns: count the rises of the pulse over a second and a half.
        f.Release();
        int rises = 0;
        float last = hud.PulseNow;
        bool rising = false;
        int frames = (int)(1.5 * fps);
        for (int i = 0; i < frames && f.Fire.m_fire; i++)
        {
            f.G.Host.Step();
            float p = hud.PulseNow;
            if (p > last + 1e-4f && !rising) { rises++; rising = true; }
            else if (p < last - 1e-4f) rising = false;
            last = p;
        }
        if (fps >= 30) Assert.True(rises >= 1, "the meter pulses");
        if (reduced) Assert.True(rises <= 2, $"{rises} pulses in 1.5 s with reduced flash");

        // When the fire dies the warm ring takes back its own colour.
        Assert.True(f.RunUntil(() => !f.Fire.m_fire, 3.0));
        f.G.Host.Step();
        if (!warm.IsKilled) Assert.Equal(warm.m_c1.WithAlpha(1), warmMat.Color.WithAlpha(1));
        Assert.False(f.Ball.m_skin.IsFireLook);
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(60, false)]
    [InlineData(144, false)]
    [InlineData(240, false)]
    [InlineData(60, true)]
    public void The_crash_stays_in_view_before_the_cover_fades_in_over_the_same_wait(int fps, bool reduced)
    {
        using var f = Fixture(fps, reduced, rings: 40);
        f.WallUp(0);
        f.Press();
        Assert.True(f.RunUntil(() => f.Mover.m_kill, 1.0));
        float crashAt = f.App.Clock.Time;
        var cover = UIProc.LoadingPanel!;
        var fade = cover.GetComponent<CoverFade>()!;
        f.G.Host.Step();
        Assert.True(cover.ActiveSelf);
        var shares = new List<(float T, float Share)>();
        while (cover.ActiveSelf && f.App.Clock.Time - crashAt < 2.5)
        {
            f.G.Host.Step();
            if (cover.ActiveSelf) shares.Add((f.App.Clock.Time - crashAt, fade.Share));
        }
        // The burst and splash show first; the cover is full before it gives way to the window.
        Assert.All(shares.Where(s => s.T <= 0.3f), s => Assert.True(s.Share < 0.01f, $"cover at {s.Share:0.000} {s.T:0.00} s after the crash"));
        Assert.True(shares[^1].Share >= 0.99f, $"cover at {shares[^1].Share:0.00} when it went");
        for (int i = 1; i < shares.Count; i++) Assert.True(shares[i].Share >= shares[i - 1].Share);
        // The wait and what follows are as before: the window after 1.5 s.
        float end = f.App.Clock.Time - crashAt;
        Assert.InRange(end, 1.5f, 1.5f + 2f / fps + 0.02f);
        Assert.True(f.Ui.m_wndGameOver!.IsVisible || f.RunUntil(() => f.Ui.m_wndGameOver!.IsVisible, 0.1));
        // The dim image of the cover itself reaches its full opacity.
        var image = cover.GetComponent<Quenzel.Engine.UI.UIImage>()!;
        Assert.True(image.Color.A > 0.9f);
        if (reduced) Assert.True(Flashes.CoverShare(0.6f, true) < Flashes.CoverShare(0.6f, false), "the reduced fade is slower");
    }

    [Fact]
    public void The_reduced_flash_switch_in_the_settings_window_is_stored_and_read_at_the_next_start()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quenzel-flash-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = new GameHost(dataDirectory: dir))
            {
                g.Host.RunFor(3);
                var menu = UIProc.Instance!.m_mainMenu!;
                Assert.False(Quenzel.Progress.Stats.Instance.reducedFlash); // off by default
                Assert.True(menu.FlashOff!.ActiveSelf);
                menu.SettingUi!.SetActive(true);
                var button = menu.SettingUi.Transform.Find("Panel")!.Find("ReducedFlash")!.GameObject.GetComponent<Quenzel.Engine.UI.UIButton>()!;
                var at = g.App.UI.CenterInPixels(button);
                g.Host.Press(at); g.Host.Step(); g.Host.Release(); g.Host.Step();
                Assert.True(Quenzel.Progress.Stats.Instance.reducedFlash);
                Assert.True(menu.FlashOn!.ActiveSelf);
                Assert.False(menu.FlashOff.ActiveSelf);
            }
            using (var g = new GameHost(dataDirectory: dir))
            {
                var menu = UIProc.Instance!.m_mainMenu!;
                Assert.True(Quenzel.Progress.Stats.Instance.reducedFlash);
                Assert.True(menu.FlashOn!.ActiveSelf); // the next launch shows the stored choice
                Assert.Equal(1, g.App.Service<Quenzel.Platform.ISettingsStore>().GetInt("reduced_flash", -1));
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
