/*
 * Pins down the fire meter of FireBallProc: broken rings are first counted, then fill the meter,
 * and a full meter burns until it is empty. Meter puts the component on a bare headless host, so a
 * test feeds it kills directly and lets time pass only by stepping the host. Filling happens in
 * onKillBrick and draining as frames run, which is why the order of Kill and RunFor calls decides
 * each expected value.
 */
using Quenzel.Engine.Hosting;
using Quenzel.Session;

namespace Quenzel.Tests.Session;

public class FireBallProcTests
{
    private sealed class Meter : IDisposable
    {
        public HeadlessHost Host { get; } = new();
        public FireBallProc Fire { get; }
        /// <summary>
        /// Property initialisers run before the constructor body, so Host exists by the time the
        /// component is created on it.
        /// </summary>
        public Meter() => Fire = Host.App.CreateObject("Game").AddComponent<FireBallProc>();

        public void Kill(int n)
        {
            // No frame runs between these kills, so nothing drains during the streak.
            for (int i = 0; i < n; i++) Fire.onKillBrick();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Five kills only count, the sixth gives 0.1 and each later one 0.05: 23 kills make 0.1 + 17 ×
    /// 0.05 = 0.95, and the 24th fills the meter and lights the fire.
    /// </summary>
    [Theory]
    // kills at once (no time passing), expected fill, filling, burning
    [InlineData(5, 0f, false, false)]
    [InlineData(6, 0.1f, true, false)]
    [InlineData(7, 0.15f, true, false)]
    [InlineData(23, 0.95f, true, false)]
    [InlineData(24, 1f, false, true)]
    [InlineData(40, 1f, false, true)]
    public void A_quick_streak_counts_then_fills_then_burns(int kills, float fill, bool filling, bool burning)
    {
        using var m = new Meter();
        m.Kill(kills);
        Assert.Equal(fill, m.Fire.GetFill(), 4);
        Assert.Equal((filling, burning), (m.Fire.IsAccFire(), m.Fire.IsFire()));
        Assert.Equal((filling, burning), (m.Fire.m_accFire, m.Fire.m_fire));
        // The count keeps rising while the ball burns, though the fill stays at 1.
        Assert.Equal(kills, m.Fire.m_numKills);
    }

    [Fact]
    public void The_count_has_no_time_limit_while_the_meter_is_empty()
    {
        using var m = new Meter();
        for (int i = 0; i < 5; i++)
        {
            m.Fire.onKillBrick();
            m.Host.RunFor(2.0);
        }
        Assert.Equal(5, m.Fire.m_numKills);
        Assert.False(m.Fire.IsAccFire());
        m.Fire.onKillBrick();
        Assert.True(m.Fire.IsAccFire());
        Assert.Equal(0.1f, m.Fire.GetFill(), 4);
    }

    [Fact]
    public void A_drained_meter_resets_the_count_so_the_next_streak_starts_over()
    {
        using var m = new Meter();
        m.Kill(6);
        // 0.1 drains at 0.3 a second: empty a third of a second after the last ring.
        m.Host.RunFor(0.3);
        // About 0.01 is left here (0.1 − 0.3 × 0.3); the next 0.05 s would drain 0.015, so the
        // meter empties.
        Assert.True(m.Fire.IsAccFire());
        m.Host.RunFor(0.05);
        Assert.Equal((0f, 0, false), (m.Fire.GetFill(), m.Fire.m_numKills, m.Fire.IsAccFire()));

        m.Kill(5);
        // Had the count survived the drain, the first of these five kills would already have
        // filled the meter.
        Assert.Equal(0f, m.Fire.GetFill());
        m.Kill(1);
        Assert.Equal(0.1f, m.Fire.GetFill(), 4);
    }

    [Fact]
    public void A_full_meter_burns_two_seconds_and_rings_broken_meanwhile_add_nothing()
    {
        using var m = new Meter();
        m.Kill(25);
        m.Host.RunFor(1.0);
        float fill = m.Fire.GetFill();
        Assert.Equal(0.5f, fill, 2);
        m.Kill(10);
        Assert.Equal(fill, m.Fire.GetFill());
        Assert.True(m.Fire.IsFire());
        // Burning drains 0.5 a second, so 1.95 s after lighting about 0.025 is left, and 0.1 s
        // later nothing.
        m.Host.RunFor(0.95);
        Assert.True(m.Fire.IsFire());
        m.Host.RunFor(0.1);
        Assert.Equal((0f, 0, false, false), (m.Fire.GetFill(), m.Fire.m_numKills, m.Fire.IsAccFire(), m.Fire.IsFire()));
    }

    [Fact]
    public void The_fill_never_leaves_zero_to_one()
    {
        using var m = new Meter();
        m.Kill(6);
        // One more kill would make 0.98 + 0.05 = 1.03, so the upper limit has to clamp it.
        m.Fire.m_fireFill = 0.98f;
        m.Fire.onKillBrick();
        Assert.Equal(1f, m.Fire.GetFill());
        Assert.True(m.Fire.IsFire());

        // One frame at this speed drains about 1.67, more than the whole meter, so the lower limit
        // has to clamp it.
        m.Fire.m_fireSpeed = 100f;
        m.Host.Step();
        Assert.Equal(0f, m.Fire.GetFill());
        Assert.False(m.Fire.IsFire());
    }

    [Fact]
    public void Reset_returns_to_counting_from_any_state()
    {
        using var m = new Meter();
        m.Kill(30);
        m.Fire.Reset();
        Assert.Equal((0f, 0, false, false), (m.Fire.GetFill(), m.Fire.m_numKills, m.Fire.IsAccFire(), m.Fire.IsFire()));
        m.Kill(6);
        Assert.Equal(0.1f, m.Fire.GetFill(), 4);
    }

    [Fact]
    public void Tuning_set_on_the_scene_object_is_used()
    {
        using var m = new Meter();
        m.Fire.m_killsToStart = 1;
        m.Fire.m_fillSpeed = 0.5f;
        // The first filling kill adds two steps: here the second kill gives 2 × 0.5 = 1 and lights
        // the fire at once.
        m.Kill(2);
        Assert.True(m.Fire.IsFire());
        m.Fire.Reset();
        m.Fire.m_killsToStart = 0;
        m.Fire.m_fillSpeed = 0.25f;
        m.Fire.m_unfillSpeed = 6f;
        m.Kill(1);
        Assert.Equal(0.5f, m.Fire.GetFill(), 4);
        m.Host.Step(); // 0.1 drained per frame at 60 fps
        Assert.Equal(0.4f, m.Fire.GetFill(), 3);
    }

    [Fact]
    public void The_meter_allocates_nothing_per_frame()
    {
        using var m = new Meter();
        // The runtime may still be recompiling hot methods on the first passes (tiered JIT),
        // which shows up as a few bytes; a steady pass is one that allocates nothing.
        var passes = new List<long>();
        // Each pass lights the fire and measures 60 frames of burning, which end before the two
        // seconds are up.
        for (int pass = 0; pass < 4; pass++)
        {
            m.Fire.Reset();
            m.Kill(25);
            m.Host.Step(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            m.Host.Step(60);
            passes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            // A fill below 1 shows that the meter really was draining in the measured frames.
            Assert.True(m.Fire.GetFill() < 1f);
        }
        Assert.Equal(0, passes.Min());
    }
}
