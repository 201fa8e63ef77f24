/*
 * Checks when ADs.ShowInterstitialAuto shows an ad, and how rewarded videos restart its interval
 * and report back. Each test runs on a headless app with a fake adapter, moves the app's clock
 * with Wait and asks again. Tests that need remote rules or a chosen start day build a second
 * instance through With, which serves the rules from a loopback server and returns only once they
 * have arrived. Stats.Instance and ADs then answer for that newer app, so such tests must wait on
 * the instance With returned, not on the one xUnit made.
 */
using System.Text.Json;
using Quenzel.Ads;
using Quenzel.Engine.Hosting;
using Quenzel.Platform;
using Quenzel.Progress;
using Quenzel.Tests.Platform;

namespace Quenzel.Tests.Ads;

/// <summary>When an automatic interstitial may interrupt the player, by the remote rules.</summary>
public sealed class PacingTests : IDisposable
{
    /// <summary>
    /// Shown counts the interstitials asked for. ShowInterstitial succeeds even when Ready is
    /// false, so a refusal for lack of an ad has to come from the caller asking HasInterstitial
    /// first. ShowRewardedVideo reports neither completion nor closing; tests raise those events
    /// themselves.
    /// </summary>
    private sealed class Adapter(bool ready) : IAdAdapter
    {
        public int Shown;
        public bool Ready = ready;
        public void Init(ADType adType, bool showBannerAuto) { }
        public bool HasInterstitial() => Ready;
        public bool HasRewardedVideo() => Ready;
        public bool ShowInterstitial() { Shown++; return true; }
        public bool ShowRewardedVideo() => true;
        public void ShowBanner(bool top) { }
        public void HideBanner() { }
        public bool HasBanner() => false;
    }

    private readonly HeadlessHost _host;
    private readonly Adapter _ads = new(true);
    private readonly LoopbackServer? _server;

    public PacingTests() : this(null) { }

    /// <summary>
    /// Private because xUnit accepts only one public constructor on a test class; With is the way
    /// in for tests that pass arguments.
    /// </summary>
    private PacingTests(Dictionary<string, object>? remote, DateTime? firstStart = null, DateTime? now = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "quenzel-pacing-" + Guid.NewGuid().ToString("N"));
        if (firstStart != null)
        {
            // An earlier launch on that day fixes the first-start date.
            using var earlier = new HeadlessHost(dir, firstStart);
            earlier.App.SetService<ISettingsStore>(new SettingsStore(dir, _ => { }));
            // Reading the instance is what creates the statistics, so the settings store must be
            // registered before it. The earlier host is disposed at the end of this block, before
            // the real one opens the same folder.
            _ = Stats.Instance;
        }
        _host = new HeadlessHost(dir, now ?? firstStart);
        var app = _host.App;
        app.SetService<ISettingsStore>(new SettingsStore(dir, app.Log.Info));
        if (remote != null)
        {
            _server = new LoopbackServer(new Reply(200, JsonSerializer.Serialize(remote)));
            var rs = new RemoteSettings(_server.Address, dir, app.Post, app.Log.Info);
            app.SetService(rs);
            rs.Fetch();
            var deadline = DateTime.UtcNow.AddSeconds(8);
            // The settings get app.Post to hand work to the app, so frames have to be stepped
            // while waiting. The deadline runs on real time, not on the app's clock, and the
            // assertion below turns a timeout into a clear failure.
            while (!remote.Keys.All(rs.HasKey) && DateTime.UtcNow < deadline) { _host.Step(); Thread.Sleep(5); }
            Assert.True(remote.Keys.All(rs.HasKey), "the remote values arrived");
        }
        ADs.Adapter = _ads;
    }

    private static PacingTests With(Dictionary<string, object> remote, DateTime? firstStart = null, DateTime? now = null) => new(remote, firstStart, now);

    public void Dispose()
    {
        _server?.Dispose();
        _host.Dispose();
    }

    private void Wait(double seconds) => _host.RunFor(seconds);

    [Fact]
    public void Fresh_install_skips_the_first_chance_then_keeps_44_seconds_apart()
    {
        // Refused chances count too: calls at 0, 1, 21 and 45.5 s leave the counter at 4 with two
        // ads shown. The third comes 20 s after the show at 1 s, the fourth 44.5 s after it.
        Assert.False(ADs.ShowInterstitialAuto());
        Assert.Equal(1, Stats.Instance.adCounter);
        Wait(1);
        Assert.True(ADs.ShowInterstitialAuto());
        Wait(20);
        Assert.False(ADs.ShowInterstitialAuto());
        Wait(24.5);
        Assert.True(ADs.ShowInterstitialAuto());
        Assert.Equal(2, _ads.Shown);
        Assert.Equal(4, Stats.Instance.adCounter);
    }

    [Fact]
    public void The_show_at_count_shows_regardless_of_the_interval_and_leaves_the_clock_alone()
    {
        using var t = With(new() { ["ad_interstitial_show_at_level"] = 3 });
        Assert.False(ADs.ShowInterstitialAuto()); // counter 0
        t.Wait(1);
        Assert.True(ADs.ShowInterstitialAuto());  // counter 1, interval clock set
        t.Wait(2);
        Assert.False(ADs.ShowInterstitialAuto()); // counter 2, too soon
        t.Wait(3);
        Assert.True(ADs.ShowInterstitialAuto());  // counter 3: shown 5 s after the last
        t.Wait(40);
        // The count-based show was only 40 s ago, less than the 44 s interval, so this passes only
        // if that show did not move the clock.
        Assert.True(ADs.ShowInterstitialAuto());  // 45 s after the interval clock was set
    }

    [Theory]
    [InlineData(2, 100, false)] // day 2 has its own 120 s interval
    [InlineData(2, 125, true)]
    [InlineData(3, 50, true)]   // day 3 falls back to the _x value, 44 s
    public void Each_day_since_the_first_start_may_have_its_own_interval(int day, double gap, bool shows)
    {
        var first = new DateTime(2026, 5, 1, 10, 0, 0);
        using var t = With(new() { ["ad_interstitial_interval_day2"] = 120 }, first, first.AddDays(day));
        Assert.Equal(day, Stats.Instance.DaysFromStart());
        // Starting at 1 gets past the skipped first chance, so the show below goes through and
        // sets the clock from which the gap is measured.
        Stats.Instance.adCounter = 1;
        t.Wait(1);
        Assert.True(ADs.ShowInterstitialAuto());
        t.Wait(gap);
        Assert.Equal(shows, ADs.ShowInterstitialAuto());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_completed_rewarded_video_restarts_the_interval_unless_switched_off(bool rewardedInterval, bool shows)
    {
        using var t = With(new() { ["ad_interstitial_rewarded_interval"] = rewardedInterval });
        Stats.Instance.adCounter = 1;
        t.Wait(100);
        ADs.onRewardedCompleted("test");
        Assert.Equal(1, Stats.Instance.GetParamInt("ad_impr_rewarded"));
        t.Wait(10);
        // With the rule on, the completed video was 10 s ago, inside the 44 s interval, so the
        // chance is refused. With it off no clock has been set, and the ad shows.
        Assert.Equal(shows, ADs.ShowInterstitialAuto());
    }

    [Fact]
    public void With_no_interstitial_ready_a_chance_fails_and_keeps_the_interval_clock()
    {
        Stats.Instance.adCounter = 1;
        _ads.Ready = false;
        Wait(1);
        Assert.False(ADs.ShowInterstitialAuto());
        Assert.False(Stats.Instance.HasTempVar(ADs.LastInterstitialTimeVar));
        _ads.Ready = true;
        // Asked again with no wait between: had the failed chance stored a time, the interval
        // would refuse this one.
        Assert.True(ADs.ShowInterstitialAuto());
    }

    [Fact]
    public void The_rewarded_callback_waits_for_the_video_to_close_with_its_reward()
    {
        int calls = 0;
        Assert.True(ADs.ShowRewardedVideo(_ => calls++));
        Assert.Equal(0, calls); // this adapter never closes by itself
        ADs.onRewardedClosed("test", 0);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_development_adapter_completes_a_rewarded_video_at_once()
    {
        ADs.Adapter = new DevelopmentAdAdapter();
        // Starts as null so that a callback that never ran cannot pass for the expected result of
        // 0.
        int? result = null;
        Assert.True(ADs.HasInterstitial());
        Assert.True(ADs.ShowInterstitial());
        Assert.True(ADs.ShowRewardedVideo(r => result = r));
        Assert.Equal(0, result);
    }
}
