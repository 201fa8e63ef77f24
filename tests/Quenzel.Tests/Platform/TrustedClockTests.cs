/*
 * Checks how the TAC strategies derive the time from a save point (a date and an uptime in the
 * settings store) and from the clock they are given. A test fills the store, sets up a FakeClock,
 * builds the strategy and then asks Now, TimeDiff and GetDebugStr; the strategy takes its starting
 * point when it is built, so that order matters. SessionEnd writes the save point that the next
 * strategy built on the same store starts from. Further tests cover the parsing of uptime text and
 * the clock's first use inside a running app.
 */
using Quenzel.Platform;
using Quenzel.Progress;

namespace Quenzel.Tests.Platform;

public sealed class TrustedClockTests : IDisposable
{
    private static readonly DateTime SavePoint = new(2024, 5, 1, 10, 0, 0);
    /// <summary>
    /// The device clock is 2 days and 10 minutes past the save point, while uptime in the anchored
    /// launch cases grows by 600 s. The resulting time therefore tells which source was used.
    /// </summary>
    private static readonly DateTime TwoDaysLater = new(2024, 5, 3, 10, 10, 0);

    private readonly TempFolder _folder = new();
    private readonly SettingsStore _store;

    public TrustedClockTests() => _store = new SettingsStore(_folder.Path, _ => { });

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Nothing here moves by itself, so a test can shift the device clock, running time and uptime
    /// independently.
    /// </summary>
    private sealed class FakeClock : IClockEnvironment
    {
        public DateTime LocalNow { get; set; }
        public double RealtimeSinceStartup { get; set; }
        public long UptimeMilliseconds { get; set; }
    }

    private static TAC_Android Make(string strategy, IClockEnvironment clock, ISettingsStore store) => strategy switch
    {
        "ios" => new TAC_iOS(clock, store),
        _ => new TAC_Android(clock, store),
    };

    /// <summary>
    /// The difference is current uptime in whole seconds minus the saved one: 5,600,000 ms is 5600
    /// s, less 5000 gives 600, and Now is the save point plus 600 s. In the long-uptime case
    /// 2,592,000,000 ms exceeds int.MaxValue, yet 2,592,000 - 2,591,400 is still 600. For the equal
    /// case 5,000,999 ms truncates to 5000 s, and no growth counts as a reboot. With a bad saved
    /// time the debug text still shows 600, but TimeDiff is 0 and Now falls back to the device
    /// clock.
    /// </summary>
    public static TheoryData<string, string, int?, string?, long, DateTime, long, string> Launches => new()
    {
        // case, strategy, saved uptime s, saved time, uptime now ms, expected Now, expected TimeDiff, expected debug text
        { "first launch", "android", null, null, 5_600_000, TwoDaysLater, 0, "" },
        { "device clock moved forward", "android", 5000, StoredDate.Format(SavePoint), 5_600_000,
            SavePoint.AddSeconds(600), 600, " Diff: 600\n RealTime: 2.5" },
        { "uptime past the 32-bit millisecond range", "android", 2_591_400, StoredDate.Format(SavePoint), 2_592_000_000,
            SavePoint.AddSeconds(600), 600, " Diff: 600\n RealTime: 2.5" },
        { "reboot", "android", 5000, StoredDate.Format(SavePoint), 100_000, TwoDaysLater, 0, "\nREBOOT DEVICE!" },
        { "equal uptime counts as reboot", "android", 5000, StoredDate.Format(SavePoint), 5_000_999, TwoDaysLater, 0,
            "\nREBOOT DEVICE!" },
        { "no uptime source always reboots", "ios", 5000, StoredDate.Format(SavePoint), 5_600_000, TwoDaysLater, 0,
            "\nREBOOT DEVICE!" },
        { "unparseable saved time", "android", 5000, "yesterday-ish", 5_600_000, TwoDaysLater, 0,
            " Diff: 600\n RealTime: 2.5\nBAD last_game_time: \"yesterday-ish\"" },
        { "saved time missing", "android", 5000, null, 5_600_000, TwoDaysLater, 0,
            " Diff: 600\n RealTime: 2.5\nBAD last_game_time: \"\"" },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void A_launch_anchors_on_the_save_point_unless_it_cannot(string _, string strategy, int? savedUptime,
        string? savedTime, long uptimeMs, DateTime expectedNow, long expectedDiff, string expectedDebug)
    {
        // A null leaves the key out of the store altogether, which is how a first launch or a
        // missing saved time is played.
        if (savedUptime is int uptime)
            _store.SetInt(TAC_Android.LastOsLifetimeKey, uptime);
        if (savedTime is not null)
            _store.SetString(TAC_Android.LastGameTimeKey, savedTime);
        var clock = new FakeClock { LocalNow = TwoDaysLater, RealtimeSinceStartup = 2.5, UptimeMilliseconds = uptimeMs };

        TAC_Android tac = Make(strategy, clock, _store);

        Assert.Equal(expectedNow, tac.Now());
        Assert.Equal(expectedDiff, tac.TimeDiff());
        Assert.Equal(expectedDebug, tac.GetDebugStr());
    }

    [Fact]
    public void Now_runs_on_real_time_in_full_precision_and_ignores_later_device_clock_changes()
    {
        _store.SetInt(TAC_Android.LastOsLifetimeKey, 5000);
        _store.SetString(TAC_Android.LastGameTimeKey, StoredDate.Format(SavePoint));
        var clock = new FakeClock { LocalNow = TwoDaysLater, RealtimeSinceStartup = 2.5, UptimeMilliseconds = 5_600_000 };
        var tac = new TAC_Android(clock, _store);

        // A month of play later; in single precision the sum would be off by a tenth of a second.
        clock.RealtimeSinceStartup = 2.5 + 3_000_000.125;
        // A jump of the device clock after construction must have no effect, since the anchor has
        // already been taken.
        clock.LocalNow = new DateTime(2030, 1, 1);

        // Expected is the anchor, save point plus 600 s, plus the running time since construction.
        // The 2.5 s already on the clock at that moment do not count.
        TimeSpan error = tac.Now() - SavePoint.AddSeconds(600 + 3_000_000.125);
        Assert.True(Math.Abs(error.TotalMilliseconds) < 1, $"off by {error.TotalMilliseconds} ms");
    }

    [Fact]
    public void The_save_point_stores_invariant_text_and_int_seconds_and_the_next_launch_anchors_on_it()
    {
        var clock = new FakeClock { LocalNow = SavePoint, RealtimeSinceStartup = 40, UptimeMilliseconds = 5_000_400 };
        // The Thai culture's default calendar would write 2024 as 2567 if the format followed the
        // current culture.
        using (new CultureScope("th-TH"))
            new TAC_Android(clock, _store).SessionEnd();

        // 5,000,400 ms is stored as 5000, the fraction of a second dropped. The default of -1
        // would show a key that was never written.
        Assert.Equal(5000, _store.GetInt(TAC_Android.LastOsLifetimeKey, -1));
        Assert.Equal("2024-05-01T10:00:00.0000000", _store.GetString(TAC_Android.LastGameTimeKey));
        Assert.False(File.Exists(_store.FilePath)); // the save point leaves saving to the store's owner

        // 5,600,400 ms gives 5600 s, 600 more than the stored 5000.
        var later = new FakeClock { LocalNow = TwoDaysLater, RealtimeSinceStartup = 1, UptimeMilliseconds = 5_600_400 };
        using (new CultureScope("de-DE"))
            Assert.Equal(SavePoint.AddSeconds(600), new TAC_Android(later, _store).Now());
    }

    [Fact]
    public void The_base_strategy_is_the_plain_device_clock()
    {
        // Running time and uptime are not zero here, so the zeros below show that the base
        // strategy ignores them.
        var clock = new FakeClock { LocalNow = TwoDaysLater, RealtimeSinceStartup = 2.5, UptimeMilliseconds = 5_600_000 };
        var core = new TAC_Core(clock);

        Assert.Equal(TwoDaysLater, core.Now());
        Assert.Equal(0, core.TimeDiff());
        Assert.Equal(0, core.SystemUptime());
        Assert.Equal("no str", core.GetDebugStr());
    }

    [Fact]
    public void The_default_strategy_counts_uptime_from_the_system_tick_count()
    {
        // With the fake uptime at 0, a result in the range below must come from the system tick
        // count.
        var clock = new FakeClock { LocalNow = TwoDaysLater, UptimeMilliseconds = 0 };
        long before = Environment.TickCount64 / 1000;
        long uptime = new TAC_Default(clock, _store).SystemUptime();
        long after = Environment.TickCount64 / 1000;

        // A second may tick over during the call, so the result is held between readings taken
        // before and after it.
        Assert.InRange(uptime, before, after);
    }

    /// <summary>
    /// The first field is in seconds and is scaled to milliseconds, 265.80 to 265,800; the second
    /// field is ignored. The 2,592,000,010 case needs a long.
    /// </summary>
    [Theory]
    [InlineData("265.80 3925.35\n", 265_800)]
    [InlineData("2592000.01 1.00", 2_592_000_010)]
    [InlineData("0.00 0.00", 0)]
    public void Proc_uptime_text_reads_as_milliseconds(string text, long expected)
    {
        Assert.True(SystemClockEnvironment.TryParseProcUptime(text, out long ms));
        Assert.Equal(expected, ms);
    }

    /// <summary>
    /// The last case does parse as a number, but a negative uptime is refused too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc 1.0")]
    [InlineData("-5.0 1.0")]
    public void Proc_uptime_text_that_is_no_number_is_refused(string text)
    {
        Assert.False(SystemClockEnvironment.TryParseProcUptime(text, out _));
    }

    [Fact]
    public void The_trusted_clock_answers_when_first_asked_while_a_scene_is_being_built()
    {
        var start = new DateTime(2026, 2, 3, 8, 0, 0, DateTimeKind.Local);
        using var host = new Quenzel.Engine.Hosting.HeadlessHost(localStart: start);
        host.App.SetService<ISettingsStore>(_store);
        // Both start with values the asserts would reject, so the test fails if the scene callback
        // never runs.
        DateTime seen = default;
        int days = -1;
        host.App.RegisterScene("s", app =>
        {
            // Nothing of the scene has woken yet, the clock's own object included.
            seen = TimeAntiCheat.Instance.Now();
            days = Stats.Instance.DaysFromStart();
            app.CreateObject("other");
        });
        host.App.LoadScene("s");
        host.Step();

        Assert.Equal(start, seen);
        Assert.Equal(0, days);
        // Asks the app for its live clocks; Single below throws if the early access and the scene
        // had each made one.
        var clocks = host.App.Services.LiveOf<TimeAntiCheat>();
        Assert.Same(clocks.Single(), TimeAntiCheat.Instance); // made once, through the app
        Assert.True(TimeAntiCheat.Instance.IsActiveAndEnabled);
    }
}
