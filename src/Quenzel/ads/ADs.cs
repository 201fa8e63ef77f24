using Quenzel.Engine;
using Quenzel.Progress;
using Quenzel.Ui;

namespace Quenzel.Ads;

/// <summary>
/// The game's ad facade: banner, interstitials and rewarded videos through the adapter, the
/// impression counters, the covered/uncovered notifications, and the pacing rules that decide
/// when an interstitial may interrupt the player. Its state belongs to the running app.
/// </summary>
public static class ADs
{
    public const string LastInterstitialTimeVar = "last_show_interstitial_time";

    /// <summary>The facade's fields, kept per app (see <see cref="AdState"/>).</summary>
    public sealed class State
    {
        public bool _initialized;
        public Action<int>? _RewardedCompleted;
        public Action<bool>? _AdShown;
        public Action<bool>? _AdHidden;
        public IAdAdapter Adapter = new DevelopmentAdAdapter();
        // The remote key of the day's interstitial interval, made once a day rather than at every opportunity.
        internal int _intervalKeyDay = -1;
        internal string? _intervalKey;
    }

    private static State S => AdState.Current.Facade;

    /// <summary>Raised when an ad starts covering the game (true for a rewarded video).</summary>
    public static event Action<bool>? _AdShown { add => S._AdShown += value; remove => S._AdShown -= value; }
    /// <summary>Raised when that ad is gone.</summary>
    public static event Action<bool>? _AdHidden { add => S._AdHidden += value; remove => S._AdHidden -= value; }

    public static bool IsInitialized => S._initialized;

    /// <summary>The adapter in use: the mediation adapter, the development stand-in, or none, by the ad mode.</summary>
    public static IAdAdapter Adapter
    {
        get => S.Adapter;
        set => S.Adapter = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Init(ADType adType = ADType.All, bool showBannerAuto = true)
    {
        var s = S;
        s._initialized = true;
        s.Adapter.Init(adType, showBannerAuto);
    }

    /// <summary>Preloading is the adapter's business; the facade asks for nothing.</summary>
    public static void Cache(ADType adType) { }

    public static bool HasInterstitial() => S.Adapter.HasInterstitial();
    public static bool HasRewardedVideo() => S.Adapter.HasRewardedVideo();
    public static bool ShowInterstitial() { var a = S.Adapter; return a.HasInterstitial() && a.ShowInterstitial(); }

    public static bool ShowRewardedVideo(Action<int> completed)
    {
        var s = S;
        if (!s.Adapter.HasRewardedVideo()) return false;
        s._RewardedCompleted = completed;
        return s.Adapter.ShowRewardedVideo();
    }

    public static bool ShowBanner(bool top) { S.Adapter.ShowBanner(top); return true; }
    public static void HideBanner(bool top) => S.Adapter.HideBanner();
    public static bool HasBanner() => S.Adapter.HasBanner();

    /// <summary>One automatic interstitial opportunity, paced by the remote rules.</summary>
    public static bool ShowInterstitialAuto()
    {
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
            var s = S;
            if (s._intervalKey == null || s._intervalKeyDay != day)
            {
                s._intervalKey = "ad_interstitial_interval_day" + day;
                s._intervalKeyDay = day;
            }
            int seconds = stats.GetRemoteInt(s._intervalKey, fallback);
            result = ShowInterstitialInterval(seconds);
        }
        else result = false;
        stats.adCounter = MathX.AddSaturating(c, 1);
        return result;
    }

    /// <summary>Shows an interstitial only when <paramref name="seconds"/> have passed since the last one.</summary>
    public static bool ShowInterstitialInterval(int seconds = 30)
    {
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
        S._RewardedCompleted?.Invoke(value);
    }

    public static void onRewardedShown() => S._AdShown?.Invoke(true);
    public static void onInterstitialShown() => S._AdShown?.Invoke(false);
    public static void onRewardedHidden() => S._AdHidden?.Invoke(true);
    public static void onInterstitialHidden() => S._AdHidden?.Invoke(false);
}
