using Quenzel.Engine;
using Quenzel.Progress;
using Quenzel.Ui;

namespace Quenzel.Ads;

/// <summary>
/// The game's ad facade: banner, interstitials and rewarded videos through the adapter, the
/// impression counters, the covered/uncovered notifications, and the pacing rules that decide
/// when an interstitial may interrupt the player.
/// </summary>
public static class ADs
{
    public const string LastInterstitialTimeVar = "last_show_interstitial_time";

    private static bool _initialized;
    private static Action<int>? _RewardedCompleted;
    private static IAdAdapter _adapter = new DevelopmentAdAdapter();
    private static App? _app;

    /// <summary>Raised when an ad starts covering the game (true for a rewarded video).</summary>
    public static event Action<bool>? _AdShown;
    /// <summary>Raised when that ad is gone.</summary>
    public static event Action<bool>? _AdHidden;

    public static bool IsInitialized { get { Sync(); return _initialized; } }

    /// <summary>The adapter in use (the development stand-in until an ad network is configured).</summary>
    public static IAdAdapter Adapter
    {
        get { Sync(); return _adapter; }
        set { Sync(); _adapter = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    // The facade's state belongs to one running game; a new app (a test, a restart of the
    // host) starts it afresh rather than inheriting another game's listeners and counters.
    private static void Sync()
    {
        var app = App.Current;
        if (app == _app) return;
        _app = app;
        _initialized = false;
        _RewardedCompleted = null;
        _AdShown = null;
        _AdHidden = null;
        _adapter = new DevelopmentAdAdapter();
    }

    public static void Init(ADType adType = ADType.All, bool showBannerAuto = true)
    {
        Sync();
        _initialized = true;
        _adapter.Init(adType, showBannerAuto);
    }

    /// <summary>Preloading is the adapter's business; the facade asks for nothing.</summary>
    public static void Cache(ADType adType) { }

    public static bool HasInterstitial() { Sync(); return _adapter.HasInterstitial(); }
    public static bool HasRewardedVideo() { Sync(); return _adapter.HasRewardedVideo(); }
    public static bool ShowInterstitial() { Sync(); return _adapter.HasInterstitial() && _adapter.ShowInterstitial(); }

    public static bool ShowRewardedVideo(Action<int> completed)
    {
        Sync();
        if (!_adapter.HasRewardedVideo()) return false;
        _RewardedCompleted = completed;
        return _adapter.ShowRewardedVideo();
    }

    public static bool ShowBanner(bool top) { Sync(); _adapter.ShowBanner(top); return true; }
    public static void HideBanner(bool top) { Sync(); _adapter.HideBanner(); }
    public static bool HasBanner() { Sync(); return _adapter.HasBanner(); }

    /// <summary>One automatic interstitial opportunity, paced by the remote rules.</summary>
    public static bool ShowInterstitialAuto()
    {
        Sync();
        var stats = Stats.Instance;
        int c = stats.adCounter;
        bool result;
        if (c == stats.GetRemoteInt("ad_interstitial_show_at_level", -1))
        {
            result = ShowInterstitial();
        }
        else if (c >= stats.GetRemoteInt("ad_interstitial_start_at", 1))
        {
            int day = stats.DaysFromStart();
            int fallback = stats.GetRemoteInt("ad_interstitial_interval_day_x", 44);
            int seconds = stats.GetRemoteInt("ad_interstitial_interval_day" + day, fallback);
            result = ShowInterstitialInterval(seconds);
        }
        else result = false;
        stats.adCounter = MathX.AddSaturating(c, 1);
        return result;
    }

    /// <summary>Shows an interstitial only when <paramref name="seconds"/> have passed since the last one.</summary>
    public static bool ShowInterstitialInterval(int seconds = 30)
    {
        Sync();
        var stats = Stats.Instance;
        int t = (int)(App.Current?.Clock.UnscaledTimeAsDouble ?? 0);
        int last = stats.HasTempVar(LastInterstitialTimeVar) ? stats.GetTempVarInt(LastInterstitialTimeVar) : t - seconds;
        if (t - last < seconds) return false;
        if (!ShowInterstitial()) return false;
        stats.SetTempVar(LastInterstitialTimeVar, t);
        return true;
    }

    // ---- notifications from the adapter ----------------------------------------------

    public static void onBannerLoaded(string adSource)
    {
        UIProc.DebugOut("onBannerLoaded");
        Stats.Instance.ParamIncInt("ad_impr_banner");
    }

    public static void onInterstitialCompleted(string adSource)
    {
        UIProc.DebugOut("onInterstitialCompleted");
        Stats.Instance.ParamIncInt("ad_impr_interstitial");
    }

    public static void onRewardedCompleted(string adSource)
    {
        UIProc.DebugOut("onRewardedCompleted");
        var stats = Stats.Instance;
        stats.ParamIncInt("ad_impr_rewarded");
        if (stats.GetRemoteBool("ad_interstitial_rewarded_interval", true))
            stats.SetTempVar(LastInterstitialTimeVar, (int)(App.Current?.Clock.UnscaledTimeAsDouble ?? 0));
    }

    public static void onRewardedClosed(string adSource, int value)
    {
        UIProc.DebugOut("onRewardedClosed");
        _RewardedCompleted?.Invoke(value);
    }

    public static void onRewardedShown() => _AdShown?.Invoke(true);
    public static void onInterstitialShown() => _AdShown?.Invoke(false);
    public static void onRewardedHidden() => _AdHidden?.Invoke(true);
    public static void onInterstitialHidden() => _AdHidden?.Invoke(false);
}
