/*
 * Checks the player's statistics: what is stored between launches, what lasts for one launch only,
 * and how days, timers and remote settings are read. Launch replaces the running host with a new
 * one on the same folder, registers the store, the clock and, if asked, the remote settings, and
 * returns the Stats instance for it. Calling it twice in a test thus plays two sessions of one
 * player, and the second sees what the first saved. The remote test also runs a local server and
 * steps frames until its answer arrives.
 */
using System.Globalization;
using Quenzel.Engine.Hosting;
using Quenzel.Platform;
using Quenzel.Progress;
using Quenzel.Tests.Platform;
using Quenzel.Ui;

namespace Quenzel.Tests.Progress;

public sealed class StatsTests : IDisposable
{
    /// <summary>
    /// Both times come from the host's clock, so stepping the host moves them. The uptime does not
    /// follow: it stays at its starting value until a test sets it.
    /// </summary>
    private sealed class FakeUptime : IClockEnvironment
    {
        public required HeadlessHost Host;
        public DateTime LocalNow => Host.Clock.LocalNow;
        public double RealtimeSinceStartup => Host.Clock.Seconds;
        public long UptimeMilliseconds { get; set; } = 1_000_000;
    }

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quenzel-stats-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A launch of the game on the given device time, with the data folder of earlier launches.</summary>
    private Stats Launch(DateTime localNow, string? remoteUrl = null)
    {
        // The earlier session ends before the new one starts on the same folder.
        _host?.Dispose();
        _host = new HeadlessHost(_dir, localNow);
        var app = _host.App;
        app.SetService<ISettingsStore>(new SettingsStore(_dir, app.Log.Info));
        app.SetService<IClockEnvironment>(new FakeUptime { Host = _host });
        if (remoteUrl != null) app.SetService(new RemoteSettings(remoteUrl, _dir, app.Post, app.Log.Info));
        // Asked for after the services are registered, because the first launch records its start
        // day in the store using the clock.
        return Stats.Instance;
    }

    [Fact]
    public void A_first_launch_records_the_day_and_reads_defaults()
    {
        var s = Launch(new DateTime(2026, 3, 4, 15, 30, 0));
        Assert.Equal(0, s.DaysFromStart());
        Assert.Equal(1, s.level);
        Assert.Equal(0, s.bestScores);
        Assert.Equal(0, s.skin);
        // Only the presence of the key is checked here; its text is compared in the travel test
        // below.
        Assert.True(s.HasParam(Stats.FirstStartDayKey));
    }

    /// <summary>
    /// Days are measured from midnight of the first day to the current time and cut towards zero.
    /// From midnight on 4 March, noon on 3 March is -0.5 days and gives 0, noon on 2 March is -1.5
    /// and gives -1, and one second past midnight on 11 March gives 7.
    /// </summary>
    [Theory]
    [InlineData("2026-03-04T23:59:00", "2026-03-05T00:01:00", 1)]
    [InlineData("2026-03-04T08:00:00", "2026-03-04T23:59:00", 0)]
    [InlineData("2026-03-04T08:00:00", "2026-03-11T00:00:01", 7)]
    [InlineData("2026-03-04T08:00:00", "2026-03-03T12:00:00", 0)]  // less than a day back truncates to 0
    [InlineData("2026-03-04T08:00:00", "2026-03-02T12:00:00", -1)] // 1.5 days back
    public void Days_from_start_count_calendar_days_since_the_first_start(string first, string now, int days)
    {
        Launch(DateTime.Parse(first, CultureInfo.InvariantCulture));
        var s = Launch(DateTime.Parse(now, CultureInfo.InvariantCulture));
        Assert.Equal(days, s.DaysFromStart());
    }

    /// <summary>
    /// The day is written under one culture and read under another. If the text followed the
    /// culture, 2 January written month first could come back as 1 February, and the count would be
    /// -20 instead of 10.
    /// </summary>
    [Fact]
    public void The_first_start_day_survives_a_change_of_locale()
    {
        using (new CultureScope("en-US")) Launch(new DateTime(2026, 1, 2, 9, 0, 0));
        using (new CultureScope("de-DE"))
        {
            var s = Launch(new DateTime(2026, 1, 12, 9, 0, 0));
            Assert.Equal(10, s.DaysFromStart());
        }
    }

    /// <summary>
    /// The first start and a later launch after a flight, in device local times. A null text is
    /// a first start made by this build; a text is what an earlier build wrote there: local
    /// midnight with the offset of the zone it was in.
    /// </summary>
    public static TheoryData<string, string?, string, string, int> ZoneMoves => new()
    {
        { "Berlin to New York", null, "2026-03-04T08:00:00", "2026-03-04T02:30:00", 0 },
        { "Berlin to New York, next midnight", null, "2026-03-04T08:00:00", "2026-03-05T00:01:00", 1 },
        { "Los Angeles to Tokyo", null, "2026-03-04T00:30:00", "2026-03-04T22:00:00", 0 },
        { "Berlin to New York, earlier build", "2026-03-04T00:00:00.0000000+01:00", "", "2026-03-04T02:30:00", 0 },
        { "Berlin to New York, earlier build, late that evening", "2026-03-04T00:00:00.0000000+01:00", "", "2026-03-04T23:30:00", 0 },
        { "Berlin to New York, earlier build, next day", "2026-03-04T00:00:00.0000000+01:00", "", "2026-03-05T09:00:00", 1 },
        { "Los Angeles to Tokyo, earlier build", "2026-03-04T00:00:00.0000000-08:00", "", "2026-03-04T22:00:00", 0 },
        { "earlier build, no offset", "2026-03-04T00:00:00.0000000", "", "2026-03-04T23:59:00", 0 },
    };

    [Theory]
    [MemberData(nameof(ZoneMoves))]
    public void The_first_start_day_is_a_calendar_day_wherever_the_device_travels(string move, string? written, string first, string now, int days)
    {
        if (written == null)
        {
            // This launch is made for its side effect, storing the first day. The launch below
            // then reads it from the folder.
            Launch(DateTime.Parse(first, CultureInfo.InvariantCulture));
        }
        else
        {
            // No host has run yet in this branch, so the folder has to be made before a store can
            // save into it.
            Directory.CreateDirectory(_dir);
            var store = new SettingsStore(_dir, _ => { });
            store.SetString(Stats.FirstStartDayKey, written);
            // Launch opens a store of its own, which sees only what is in the file.
            store.Save();
        }
        var s = Launch(DateTime.Parse(now, CultureInfo.InvariantCulture));
        // Assert.True with a message, so that a failure names the journey. "Berlin to New York"
        // has the local clock going back from 08:00 to 02:30 on the same date, which must still be
        // 0 days.
        Assert.True(days == s.DaysFromStart(), $"{move}: {s.DaysFromStart()} days, not {days}");
        // This build keeps the day alone, which no zone can move; an earlier text is read, not rewritten.
        Assert.Equal(written ?? "2026-03-04", s.GetParamStr(Stats.FirstStartDayKey));
    }

    [Fact]
    public void The_best_score_only_ever_rises()
    {
        var s = Launch(new DateTime(2026, 1, 1));
        s.bestScores = 80;
        // The setter ignores a lower value, so callers can assign a run's score without comparing
        // first.
        s.bestScores = 50;
        Assert.Equal(80, s.bestScores);
        s.bestScores = 81;
        // Read through a new launch, which shows that the raised score was also stored.
        Assert.Equal(81, Launch(new DateTime(2026, 1, 1)).bestScores);
    }

    [Fact]
    public void Writes_are_saved_at_once_and_the_run_score_is_never_stored()
    {
        var s = Launch(new DateTime(2026, 1, 1));
        s.level = 7;
        s.scores = 33;
        // ParamIncInt returns the new value: a missing counter starts from 0, the step is 1 unless
        // given, and the step of 2 brings it to 3.
        Assert.Equal(1, s.ParamIncInt("runs"));
        Assert.Equal(3, s.ParamIncInt("runs", 2));
        s.muteSFX = true;
        var again = Launch(new DateTime(2026, 1, 1)); // a new store reads only what reached the file
        Assert.Equal(7, again.level);
        Assert.Equal(0, again.scores);
        Assert.Equal(3, again.GetParamInt("runs"));
        Assert.True(again.muteSFX);
    }

    /// <summary>
    /// A balance equal to the price is enough and leaves 0. A refused purchase leaves the balance
    /// as it was: 100 coins against a price of 101 stay 100.
    /// </summary>
    [Theory]
    [InlineData(100, 101, false, 100)]
    [InlineData(100, 100, true, 0)]
    [InlineData(100, 40, true, 60)]
    public void Spending_coins_needs_enough_of_them(int have, int need, bool ok, int left)
    {
        var s = Launch(new DateTime(2026, 1, 1));
        s.coins = have;
        Assert.Equal(ok, s.SpendCoins(need));
        Assert.Equal(left, s.coins);
    }

    [Fact]
    public void Timers_count_down_in_trusted_time()
    {
        var s = Launch(new DateTime(2026, 1, 1, 12, 0, 0));
        // A timer that was never set reads as run out, not as an error.
        Assert.True(s.GetTimer("gift") <= 0);
        Assert.False(s.HasTimer("gift"));
        s.SetTimer("gift", 60);
        Assert.Equal(60f, s.GetTimer("gift"), 1);
        _host!.RunFor(10);
        // Compared after rounding to whole seconds, since time moves in frames.
        Assert.Equal(50f, s.GetTimer("gift"), 0);
        Assert.True(s.HasTimer("gift"));
        // 61 of the 60 seconds have now passed, so the timer is over.
        _host.RunFor(51);
        Assert.False(s.HasTimer("gift"));
    }

    [Fact]
    public void Temp_vars_hold_any_value_for_the_launch()
    {
        var s = Launch(new DateTime(2026, 1, 1));
        Assert.Null(s.GetTempVar("x"));
        // The second argument is returned only while the name is unset; the next read gives the 3
        // set below.
        Assert.Equal(5, s.GetTempVarInt("x", 5));
        s.SetTempVar("x", 3);
        s.SetTempVar("f", 1.5f);
        Assert.True(s.HasTempVar("x"));
        Assert.Equal(3, s.GetTempVarInt("x"));
        Assert.Equal(1.5f, s.GetTempVarFloat("f"));
        // Temporary values are not stored, so a new launch on the same folder does not have them.
        Assert.False(Launch(new DateTime(2026, 1, 1)).HasTempVar("x"));
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(304, false)]
    [InlineData(500, false)]
    [InlineData(0, false)]
    public void Only_an_answer_with_code_200_marks_the_remote_settings_as_updated(int code, bool updated)
    {
        using var server = new LoopbackServer(new Reply(code, code == 200 ? """{"ad_banner_show_level":3}""" : ""));
        // Code 0 stands for no answer at all: the address is a free port where nothing listens,
        // and the server built above is left unasked.
        string url = code == 0 ? $"http://127.0.0.1:{LoopbackServer.FreePort()}/" : server.Address;
        var s = Launch(new DateTime(2026, 1, 1), url);
        var app = _host!.App;
        // The canvas has to exist before the fetch, as its debug text is where the test sees that
        // the answer has arrived.
        var canvas = app.CreateObject("Canvas").AddComponent<UIProc>();
        app.Service<RemoteSettings>().Fetch();
        // The answer comes on a worker thread in real time and reaches the game at a frame.
        var deadline = DateTime.UtcNow.AddSeconds(8);
        // Stepping is what lets the answer in, since it is posted to the game's thread. The
        // deadline turns a lost answer into a failed assertion instead of an endless loop.
        while (!canvas.DebugText.Contains("RemoteSettings") && DateTime.UtcNow < deadline) { _host.Step(); Thread.Sleep(5); }
        Assert.Equal(updated, s.IsRemoteSettingsUpdated);
        // Single also demands that one fetch is reported once.
        var line = canvas.DebugText.Split('\n').Single(l => l.StartsWith("RemoteSettings"));
        Assert.Matches($"^RemoteSettings COMPLETED \\+\\+ !! resp {code} Updt (True|False) fromServ(True|False)$", line);
        // The server sent 3, so getting the fallback of 10 would mean the values were not taken
        // over.
        if (updated) Assert.Equal(3, s.GetRemoteInt("ad_banner_show_level", 10));
    }
}
