/*
 * Drives the ad facade, the mediation adapter, the ad config and the banner cover through a game
 * host that moves on only when a test steps or runs it. The simulated network has a fixed seed,
 * bounded latency and no random failures, so a wait given in seconds has a known outcome. Its
 * events reach the game some frames after the call that caused them, so the tests step the host
 * before checking effects. The static facade acts on the current app, which is why the test with
 * two hosts switches between them with MakeCurrent.
 */
using Quenzel.Ads;
using Quenzel.Audio;
using Quenzel.Platform;
using Quenzel.Progress;
using Quenzel.Tests.Support;
using Quenzel.Tower;
using Quenzel.Ui;

namespace Quenzel.Tests.Ads;

/// <summary>The mediation adapter and the package against the simulated network, in the real play scene, with a fixed seed.</summary>
public sealed class AdNetworkTests
{
    /// <summary>
    /// An empty start as long as the road, with both fills at 0, keeps obstacles out of the way;
    /// tests that need a crash add a wall themselves.
    /// </summary>
    private static RoadSettings Clear(int length) => new() { length = length, startEmpty = length, fillMain = 0, sectorFill = 0 };

    /// <summary>A network that fills every request quickly and never fails, unless told otherwise.</summary>
    private static AdSimulatorSettings Sure(double fill = 1) => new() { FillRate = fill, LoadFailureRate = 0, DisplayFailureRate = 0, LatencyMin = 0.2, LatencyMax = 0.4, RewardedSeconds = 4, InterstitialCloseAfter = 2, Seed = 7 };

    private static PlayFixture Play(double fill = 1, int length = 40) =>
        new(Clear(length), options: new GameOptions { Ads = AdMode.Simulated, AdSimulator = Sure(fill) });

    /// <summary>
    /// Simulator is nullable; the tests pass in only fixtures made by Play, which chooses the
    /// simulated mode.
    /// </summary>
    private static AdSimulator Net(PlayFixture f) => AdState.Of(f.App).Simulator!;

    [Fact]
    public void A_second_init_changes_nothing_and_the_banner_waits_for_readiness()
    {
        using var f = Play();
        var s = ADs_Mediation.Fields;
        ADs_Mediation.Init(ADType.All, showBannerAuto: false);
        // This call asks for other values than the one before it, so fields still holding All and
        // false show that it was ignored.
        ADs_Mediation.Init(ADType.Banner, showBannerAuto: true);
        Assert.Equal(ADType.All, s._adTypes);
        Assert.False(s._showBanneAuto);

        // ShowBanner returns true both before and after readiness, so its result proves nothing
        // here; HasBanner tells the two cases apart.
        Assert.True(ADs_Mediation.ShowBanner(true)); // before the SDK is ready: nothing
        Assert.False(ADs_Mediation.HasBanner());
        Assert.True(f.RunUntil(() => s._initializedCore, 2));
        Assert.True(ADs_Mediation.ShowBanner(true));
        Assert.True(ADs_Mediation.HasBanner());
        Assert.True(f.RunUntil(() => Net(f).BannerVisible, 2));
        Assert.Equal(BannerPosition.TopCenter, Net(f).BannerPlace);
        // The argument picks the place, true for the top and false for the bottom. Had this call
        // replaced the banner, the position check after the wait would find BottomCenter.
        ADs_Mediation.ShowBanner(false); // one exists: nothing changes
        f.Run(1);
        Assert.Equal(BannerPosition.TopCenter, Net(f).BannerPlace);

        ADs_Mediation.HideBanner(false);
        Assert.False(ADs_Mediation.HasBanner());
        // HasBanner drops inside HideBanner, but the network's own state is checked only after a
        // frame has passed.
        f.G.Host.Step();
        Assert.False(Net(f).BannerVisible);
        ADs_Mediation.ShowBanner(false); // hide then show: a new banner
        Assert.True(f.RunUntil(() => Net(f).BannerVisible, 2));
        Assert.Equal(BannerPosition.BottomCenter, Net(f).BannerPlace);
        Assert.True(f.Ui.m_bannerCover!.m_img!.Enabled); // the cover heard the banner load
    }

    [Fact]
    public void The_facade_reaches_the_session_which_mutes_while_an_interstitial_covers_the_game()
    {
        using var f = Play();
        Assert.True(f.RunUntil(ADs.HasInterstitial, 4));
        Assert.True(SoundsMan.Play("jump"));
        Assert.True(ADs.ShowInterstitial());
        Assert.False(SoundsMan.IsMuted); // the notification comes later, never inside the call
        f.G.Host.Step(2);
        Assert.True(SoundsMan.IsMuted);
        Assert.False(SoundsMan.Play("jump"));
        var screen = f.App.Scene.FindComponent<AdScreen>()!;
        Assert.False(screen.CloseButton!.GameObject.ActiveSelf); // the close control comes after a while
        // InterstitialCloseAfter is 2, so 2.1 s is just enough for the close control to appear and
        // take the click.
        f.Run(2.1);
        f.Click(screen.CloseButton);
        f.G.Host.Step(2);
        Assert.False(SoundsMan.IsMuted); // the stored setting is back
        Assert.Equal(1, Stats.Instance.GetParamInt("ad_impr_interstitial"));
    }

    [Fact]
    public void While_a_card_is_up_presses_and_the_confirm_key_go_to_the_ad_only()
    {
        using var f = Play();
        Assert.True(f.RunUntil(ADs.HasInterstitial, 4));
        ADs.ShowInterstitial();
        f.G.Host.Step(2);
        var y = f.Mover.Transform.Position.Y;
        f.Press();
        f.Run(0.5);
        f.Release();
        Assert.True(f.Ui.m_mainMenu!.IsVisible); // the play area never heard the press
        Assert.False(f.Mover.m_pressed);
        f.G.Host.Submit();
        f.G.Host.Step();
        // The menu's count is still 0, so a play press would take the covered start, which puts
        // LoadingPanel up. The panel staying down shows that the key never reached the menu.
        Assert.False(UIProc.LoadingPanel!.ActiveSelf); // not the menu's play either
        Assert.NotNull(Net(f).Current);
    }

    /// <summary>
    /// The last value is frames per second. The waits below are mostly in seconds and must lead to
    /// the same outcome with frames of 100 ms as with frames of about 4 ms.
    /// </summary>
    [Theory]
    [InlineData(true, true, 60)]   // watched to the end: the run goes on
    [InlineData(true, true, 10)]
    [InlineData(true, true, 240)]
    [InlineData(false, false, 60)] // closed early: it does not
    [InlineData(false, false, 240)]
    public void Continue_after_a_crash_goes_on_only_with_a_completed_video(bool watch, bool continues, int fps)
    {
        using var f = Play(length: 60);
        f.G.Host.FrameSeconds = 1.0 / fps;
        f.WallUp(f.Rings()[12]);
        var over = f.Ui.m_wndGameOver!;
        // The video has to be ready before the crash: the window decides on the continue offer
        // once, as it opens, and a video loaded later would not bring the control back.
        Assert.True(f.RunUntil(ADs.HasRewardedVideo, 4));
        // Both figures are taken before the run, so the checks at the end measure only what this
        // one video added.
        int before = Stats.Instance.GetParamInt("ad_impr_rewarded");
        float videoProgress = SkinUnlockSys.Instance.GetItemProgress(6);
        f.Press();
        Assert.True(f.RunUntil(() => over.IsVisible, 5));
        f.Release();
        // The crash interstitial covers the window, and the game (its countdown too) waits under it.
        f.G.Host.Step(2);
        Assert.Equal(AdSimulator.AdKind.Interstitial, Net(f).Current!.Kind);
        var screen = f.App.Scene.FindComponent<AdScreen>()!;
        // The countdown starts at 6.5 and ends on falling below 1, after about 5.5 s. Six seconds
        // under the ad would use it up if it kept running, so the continue control still being
        // active below proves that it was held.
        f.Run(6);
        f.Click(screen.CloseButton!);
        f.G.Host.Step(2);
        Assert.Null(Net(f).Current);
        Assert.True(over.m_continue!.ActiveSelf);
        f.Click(f.Button(over, "Continue"));
        f.G.Host.Step(2);
        Assert.Equal(AdSimulator.AdKind.Rewarded, Net(f).Current!.Kind);
        // RewardedSeconds is 4, so 4.2 s reaches the end and the ad goes away without a click. The
        // other branch closes it after 1 s, well short of the end.
        if (watch) f.Run(4.2);
        else { f.Run(1); f.Click(screen.CloseButton!); }
        f.G.Host.Step(2);
        Assert.Null(Net(f).Current);
        // The window's callback hides it and calls Continue only for result 0, so a video closed
        // early must leave the window up and m_bContinue false.
        Assert.Equal(!continues, over.IsVisible);
        Assert.Equal(continues, f.Game.m_bContinue);
        // Only a video watched to the end counts towards the videos skin.
        Assert.Equal(before + (watch ? 1 : 0), Stats.Instance.GetParamInt("ad_impr_rewarded"));
        Assert.Equal(watch, SkinUnlockSys.Instance.GetItemProgress(6) > videoProgress);
    }

    [Fact]
    public void With_no_fill_the_continue_is_not_offered_and_failed_loads_are_checked_every_two_seconds()
    {
        using var f = Play(fill: 0, length: 60);
        f.Ui.m_txtDebug!.GameObject.SetActive(true);
        Assert.True(f.RunUntil(() => ADs_Mediation.Fields._initializedCore, 3));
        // LatencyMax is 0.4, so after half a second both requests have been answered, while the
        // first two-second check is still to come.
        f.Run(0.5); // both loads fail within a moment of each other
        // Counts whole lines equal to the text, so a longer line that merely contains it is not
        // counted.
        int Lines(string text) => f.Ui.DebugText.Split('\n').Count(l => l == text);
        Assert.Equal(0, Lines("CHECK FAILED LOAD"));
        Assert.True(ADs_Mediation.Fields._rewardedFailed && ADs_Mediation.Fields._interstitialFailed);
        f.Run(2.0);
        Assert.Equal(2, Lines("CHECK FAILED LOAD")); // one check per failure
        Assert.False(ADs_Mediation.Fields._rewardedFailed || ADs_Mediation.Fields._interstitialFailed);

        f.Ui.m_txtDebug.GameObject.SetActive(false);
        f.WallUp(f.Rings()[12]);
        f.Press();
        Assert.True(f.RunUntil(() => f.Ui.m_wndGameOver!.IsVisible, 5));
        f.Release();
        // Checked soon after the window opens, long before the countdown could swap the controls,
        // so this is the choice made at opening and not the expired offer.
        Assert.False(f.Ui.m_wndGameOver!.m_continue!.ActiveSelf);
        Assert.True(f.Ui.m_wndGameOver.m_restart!.ActiveSelf);
    }

    [Fact]
    public void With_no_ads_nothing_is_ever_ready_and_nothing_breaks()
    {
        using var f = new PlayFixture(Clear(60), options: new GameOptions { Ads = AdMode.None });
        f.Run(5);
        Assert.False(ADs.HasRewardedVideo());
        Assert.False(ADs.ShowInterstitialAuto());
        Assert.False(MediationPackage.IsRewardedReady());
        // Starts as null because Assert.False also fails on null: the check passes only if the
        // callback ran, and ran with false, before ShowRewardedVideo returned.
        bool? result = null;
        MediationPackage.ShowRewardedVideo(r => result = r);
        Assert.False(result);
    }

    [Fact]
    public void The_network_draws_from_its_own_generator()
    {
        using var a = Play();
        // The road must match Play's default of 40 and both apps must run equally long; otherwise
        // the road or the frames could account for a difference in the generator's state.
        using var b = new PlayFixture(Clear(40), options: new GameOptions { Ads = AdMode.Development });
        // Same seed, same frames: the shared generator sees no draw of the ad network.
        a.Run(4);
        b.Run(4);
        Assert.Equal(b.App.Random.State, a.App.Random.State);
    }

    [Theory]
    [InlineData(null, AdMode.None)]              // the file's mode
    [InlineData(AdMode.Development, AdMode.Development)] // the command line wins
    public void The_config_file_section_chooses_the_mode_and_the_units(AdMode? option, AdMode expected)
    {
        // A fresh name for each case keeps the two runs of this theory from sharing a config file.
        string dir = Path.Combine(Path.GetTempPath(), "quenzel-adcfg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, LocalConfig.FileName),
                """{ "remote_settings_url": "", "ads": { "mode": "none", "rewarded_unit": "0123456789abcdef", "fill_rate": 0.5 } }""");
            using var g = new GameHost(new GameOptions { Ads = option }, dataDirectory: dir);
            var ads = AdState.Of(g.App);
            Assert.Equal(expected, ads.Mode);
            // The option overrides the mode alone: the unit and the fill rate come from the file
            // in both cases.
            Assert.Equal("0123456789abcdef", ads.Config.RewardedUnit);
            Assert.Equal(0.5, ads.Config.Simulator.FillRate);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// The interstitial value has capital letters, and the banner value has 15 characters where the
    /// unit accepted in the test above has 16. Each case breaks one key, so one report naming that
    /// key is expected.
    /// </summary>
    [Theory]
    [InlineData("sdk_key", "short", "sdk_key")]
    [InlineData("interstitial_unit", "491C56E02090CA82", "interstitial_unit")]
    [InlineData("banner_unit", "37f93a070955b88", "banner_unit")]
    [InlineData("mode", "loud", "mode")]
    public void A_value_of_the_wrong_form_is_reported_once_and_the_development_value_stands(string key, string value, string named)
    {
        var lines = new List<string>();
        // FromConfig receives the whole section as JSON text under the key "ads", so the single
        // bad entry is serialized first.
        var section = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [key] = value });
        var config = AdConfig.FromConfig(new Dictionary<string, string> { ["ads"] = section }, lines.Add);
        Assert.Single(lines);
        Assert.Contains(named, lines[0]);
        // Copying Simulator across takes it out of the comparison; everything else must equal a
        // default config. The next check makes sure the defaults themselves pass the form tests.
        Assert.Equal(new AdConfig() with { Simulator = config.Simulator }, config);
        Assert.True(AdConfig.IsSdkKey(config.SdkKey) && AdConfig.IsAdUnitId(config.InterstitialUnit) && AdConfig.IsAdUnitId(config.BannerUnit));
    }
}

/// <summary>The banner cover, sized in the real play scene for screens of several shapes.</summary>
public sealed class BannerCoverTests
{
    /// <summary>
    /// Every case loads a 50-point banner, which comes to 150 pixels. Canvas units are pixels times
    /// reference over height: 150 * 1920 / 2560 = 112.5, and 150 * 1920 / 960 = 300, cut to 150. A
    /// model's extra is added after the clamp, as in 150 + 80 = 230.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1920, 150f)]   // at the clamp
    [InlineData(1920, 1440, 2560, 112.5f)]
    [InlineData(1920, 540, 960, 150f)]     // 300 clamped
    [InlineData(2436, 1125, 2436, 230f)]   // the X model: 80 more after the clamp
    [InlineData(1792, 828, 1792, 180f)]    // the XR model: 30 more
    [InlineData(2688, 1242, 2688, 257f)]   // the XS Max model: 107 more
    public void The_cover_takes_the_banner_height_in_canvas_units(float reference, int width, int height, float expected)
    {
        using var g = new GameHost(new GameOptions { Ads = AdMode.Development });
        g.App.UI.SetViewport(new Quenzel.Engine.UI.UIRectF(0, 0, width, height));
        var cover = UIProc.Instance!.m_bannerCover!;
        cover.m_canvas!.ReferenceHeight = reference;
        Assert.False(cover.m_img!.Enabled); // hidden until a banner loads
        // Calls the load handler directly, so no network is needed. The viewport and the reference
        // height must be set before it, since the cover's size is checked right after.
        cover.BannerAdLoadedEvent("unit", 50);
        var rect = cover.GetComponent<Quenzel.Engine.UI.UIRect>()!;
        Assert.True(cover.m_img.Enabled);
        Assert.Equal(expected, rect.OffsetMax.Y - rect.OffsetMin.Y, 3);
        Assert.Equal(1f, rect.AnchorMin.Y); // anchored at the bottom edge still
        cover.HideBanner();
        Assert.False(cover.m_img.Enabled);
    }

    /// <summary>
    /// Pixels are points times dpi over 160: 50 * 320 / 160 = 100, and 50 * 96 / 160 = 30.
    /// </summary>
    [Theory]
    [InlineData(320, 50, 100)]
    [InlineData(96, 50, 30)]
    [InlineData(480, 50, 150)]
    public void Points_become_pixels_at_the_screen_density(float dpi, float points, float pixels)
    {
        using var g = new GameHost(new GameOptions { Ads = AdMode.Development });
        var cover = UIProc.Instance!.m_bannerCover!;
        cover.m_screenDpi = dpi;
        Assert.Equal(pixels, cover.CalcBannerHeight(points));
    }

    [Fact]
    public void Two_apps_side_by_side_keep_their_own_ads()
    {
        var sure = new AdSimulatorSettings { FillRate = 1, LoadFailureRate = 0, DisplayFailureRate = 0, LatencyMin = 0.2, LatencyMax = 0.3, Seed = 5 };
        using var a = new GameHost(new GameOptions { Ads = AdMode.Simulated, AdSimulator = sure });
        var shownInA = new List<bool>();
        // The subscription is made while a is current, so it belongs to a's ads and must still be
        // heard after b has been created.
        using (a.App.MakeCurrent()) ADs._AdShown += shownInA.Add;
        Assert.True(a.Host.RunUntil(() => { using (a.App.MakeCurrent()) return ADs.HasInterstitial(); }, 4));
        // Created only once a has an ad ready and not stepped before the checks, so a ready
        // interstitial seen from b could only have leaked over from a.
        using var b = new GameHost(new GameOptions { Ads = AdMode.Simulated, AdSimulator = sure });
        using (b.App.MakeCurrent())
        {
            Assert.False(ADs.HasInterstitial()); // b's network has loaded nothing yet
            Assert.False(ADs.ShowInterstitial());
        }
        using (a.App.MakeCurrent()) Assert.True(ADs.ShowInterstitial());
        a.Host.Step(2);
        // b is stepped as well, so an ad wrongly sent to it would have had its frames to appear.
        b.Host.Step(2);
        Assert.NotNull(AdState.Of(a.App).Simulator!.Current);
        Assert.Null(AdState.Of(b.App).Simulator!.Current);
        Assert.Contains(false, shownInA); // a's listener heard a's interstitial, once b had started too
    }
}


/// <summary>What the simulated network does while the game is in the background.</summary>
public sealed class AdBackgroundTests
{
    [Fact]
    public void A_video_waits_while_the_game_is_in_the_background()
    {
        var sure = new AdSimulatorSettings { FillRate = 1, LoadFailureRate = 0, DisplayFailureRate = 0, LatencyMin = 0.2, LatencyMax = 0.3, RewardedSeconds = 3, Seed = 11 };
        using var g = new GameHost(new GameOptions { Ads = AdMode.Simulated, AdSimulator = sure });
        Assert.True(g.Host.RunUntil(ADs.HasRewardedVideo, 4));
        // Counts callbacks whatever their result, so the final 1 means that the callback came
        // exactly once.
        int paid = 0;
        Assert.True(ADs.ShowRewardedVideo(_ => paid++));
        g.Host.RunFor(1);
        g.App.NotifyPause(true);
        // Five seconds is longer than the 3-second video, so it would have finished here if the
        // pause did not hold it. Elapsed has to stay near the 1 s played before the pause.
        g.Host.RunFor(5);
        var ad = AdState.Of(g.App).Simulator!.Current;
        Assert.NotNull(ad);
        Assert.InRange(ad!.Elapsed, 0.9, 1.1);
        g.App.NotifyPause(false);
        // About 1 s was played before the pause, so 2.3 s more makes 3.3 and passes the end at 3.
        g.Host.RunFor(2.3);
        Assert.Null(AdState.Of(g.App).Simulator!.Current);
        Assert.Equal(1, paid);
    }
}
