/*
 * Checks how Vibro limits impacts by game time, using a recording haptics service registered in a
 * headless app. Vibro is called statically and finds the service through the current app, so a
 * test that needs a second app closes the first. Time moves in frames of 0.01 s, which lets the
 * cases name exact moments in hundredths of a second. The recorder counts what got through by
 * strength, and separately what was asked for while disabled.
 */
using Quenzel.Audio;
using Quenzel.Engine.Hosting;
using Quenzel.Platform;

namespace Quenzel.Tests.Audio;

public sealed class VibroTests : IDisposable
{
    /// <summary>
    /// RunTo counts on this frame length: one step has to equal one hundredth of a second.
    /// </summary>
    private readonly HeadlessHost _host = new() { FrameSeconds = 0.01 };
    private readonly RecordingHaptics _haptics = new();
    private bool _closed;

    public VibroTests() => _host.App.SetService<IHaptics>(_haptics);

    public void Dispose() => Close();

    private void Close()
    {
        if (_closed) return;
        _closed = true;
        _host.Dispose();
    }

    /// <summary>Game time in whole hundredths of a second, one frame each.</summary>
    private void RunTo(int centiseconds) => _host.Step(centiseconds - (int)Math.Round(_host.App.Clock.Time * 100));

    /// <summary>
    /// In the second case the impact at 8 restarts the window, so 12 is only 0.04 s later and is
    /// refused, though it is 0.12 s after the first.
    /// </summary>
    [Theory]
    [InlineData(100, new[] { 0, 3, 6 }, new[] { true, false, true })]          // 0.03 s apart: nothing; 0.06 s after the first: an impact
    [InlineData(100, new[] { 0, 4, 8, 12 }, new[] { true, false, true, false })] // the window runs from the last impact given
    [InlineData(100, new[] { 0, 2, 4, 6, 8 }, new[] { true, false, false, true, false })] // refused calls do not push it on
    [InlineData(0, new[] { 0, 6 }, new[] { false, true })]                    // the first 0.05 s of game time
    public void Light_impacts_are_at_least_the_interval_apart(int start, int[] offsets, bool[] given)
    {
        for (int k = 0; k < offsets.Length; k++)
        {
            RunTo(start + offsets[k]);
            int before = _haptics.Count(HapticImpact.Light);
            Vibro.Light();
            Assert.Equal(given[k] ? before + 1 : before, _haptics.Count(HapticImpact.Light));
        }
    }

    [Fact]
    public void Each_strength_has_its_own_limit()
    {
        // One second in, the opening 0.05 s in which nothing is given is well over.
        RunTo(100);
        Vibro.Light();
        Vibro.Heavy();
        Vibro.Medium();
        Vibro.Light();
        Vibro.Heavy();

        Assert.Equal(1, _haptics.Count(HapticImpact.Light));
        Assert.Equal(1, _haptics.Count(HapticImpact.Medium));
        Assert.Equal(1, _haptics.Count(HapticImpact.Heavy));
        // The second Light and Heavy came after Medium but were refused, so Medium stays the last
        // one recorded.
        Assert.Equal(HapticImpact.Medium, _haptics.Last);
    }

    [Fact]
    public void While_game_time_stands_still_only_the_first_impact_of_each_strength_gets_through()
    {
        RunTo(100);
        // Frames go on but the clock does not, so the interval since the first impact never
        // passes.
        _host.App.Clock.TimeScale = 0f;
        for (int frame = 0; frame < 30; frame++)
        {
            Vibro.Light();
            Vibro.Heavy();
            _host.Step();
        }
        Assert.Equal(1, _haptics.Count(HapticImpact.Light));
        Assert.Equal(1, _haptics.Count(HapticImpact.Heavy));

        _host.App.Clock.TimeScale = 1f;
        // Six frames are 0.06 s of running time, just over the interval.
        _host.Step(6);
        Vibro.Light();
        Assert.Equal(2, _haptics.Count(HapticImpact.Light));
    }

    [Fact]
    public void Muted_impacts_are_still_asked_for_and_still_count_against_the_limit()
    {
        RunTo(100);
        Vibro.Mute(true);
        Assert.False(_haptics.Enabled);
        Vibro.Light();
        Assert.Equal(1, _haptics.Ignored);
        Assert.Equal(0, _haptics.Total);

        Vibro.Mute(false);
        Assert.True(_haptics.Enabled);
        // Only 0.02 s after the muted impact, so this one is refused; at 106 the interval has
        // passed.
        RunTo(102);
        Vibro.Light();
        Assert.Equal(0, _haptics.Total); // the muted impact still opened the window
        RunTo(106);
        Vibro.Light();
        Assert.Equal(1, _haptics.Count(HapticImpact.Light));
    }

    [Fact]
    public void A_new_app_starts_its_limits_afresh_and_without_haptics_nothing_happens()
    {
        RunTo(1000);
        Vibro.Heavy();
        Assert.Equal(1, _haptics.Count(HapticImpact.Heavy));
        Close();

        using var next = new HeadlessHost { FrameSeconds = 0.01 };
        // Moves past the opening 0.05 s, so that the missing service is the only reason left for
        // nothing to happen.
        next.Step(6);
        Vibro.Heavy(); // no haptics service in this app: nothing, and nothing reaches the old one
        Vibro.Mute(true);
        Assert.Equal(1, _haptics.Count(HapticImpact.Heavy));
        Assert.True(_haptics.Enabled);

        var haptics = new RecordingHaptics();
        next.App.SetService<IHaptics>(haptics);
        next.Step(6);
        Vibro.Heavy(); // at 0.12 s; the old app's 10 s must not hold it back
        Assert.Equal(1, haptics.Count(HapticImpact.Heavy));
    }
}
