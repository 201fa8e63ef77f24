using Quenzel.Platform;

namespace Quenzel.Ads;

/// <summary>
/// The ready-made ad-mediation package some screens call directly: an interstitial, a rewarded
/// video with a completion, a full-width banner. On the simulated network it keeps one ad of each
/// kind loaded and retries failed loads; in development mode it answers at once (an interstitial
/// "shows" with nothing on screen, a video completes with its reward); with no ads nothing is
/// ever ready. Its state lives with the running app.
/// </summary>
public static class MediationPackage
{
    /// <summary>Seconds before a failed load is tried again.</summary>
    public const float RetrySeconds = 5f;

    public sealed class State
    {
        private readonly AdState _ads;
        internal Action<bool>? _rewardedDone;
        internal bool _rewardGranted;

        internal State(AdState ads) => _ads = ads;

        public bool Initialized { get; internal set; }
        public int InterstitialRequests { get; internal set; }
        /// <summary>The package's banner has been asked for and not hidden since.</summary>
        public bool BannerShown { get; internal set; }

        internal AdState Ads => _ads;
        internal IAdSdk? Sdk => _ads.PackageSdk;
    }

    private static State S => AdState.Current.Package;

    /// <summary>The package's state in the running app.</summary>
    public static State Current => S;

    public static bool Initialized => S.Initialized;
    public static int InterstitialRequests => S.InterstitialRequests;
    public static bool BannerShown => S.BannerShown;

    public static void Initialize()
    {
        var s = S;
        if (s.Initialized) return;
        s.Initialized = true;
        if (s.Sdk is not { } sdk) return;
        var config = s.Ads.Config;
        sdk.SdkInitialized += _ => { sdk.SetHasUserConsent(true); Load(s); };
        sdk.InterstitialLoadFailed += (_, _) => Retry(s);
        sdk.RewardedLoadFailed += (_, _) => Retry(s);
        sdk.InterstitialHidden += _ => Load(s);
        sdk.InterstitialDisplayFailed += (_, _) => Load(s);
        sdk.RewardReceived += (_, _) => s._rewardGranted = true;
        sdk.RewardedHidden += _ => FinishRewarded(s);
        sdk.RewardedDisplayFailed += (_, _) => { s._rewardGranted = false; FinishRewarded(s); };
        sdk.SetSdkKey(config.SdkKey);
        sdk.InitializeSdk();
    }

    private static void Load(State s)
    {
        if (s.Sdk is not { } sdk) return;
        var config = s.Ads.Config;
        sdk.LoadInterstitial(config.InterstitialUnit);
        sdk.LoadRewardedAd(config.RewardedUnit);
    }

    private static void Retry(State s) => s.Ads.Simulator?.After(RetrySeconds, () => Load(s));

    private static void FinishRewarded(State s)
    {
        var done = s._rewardedDone;
        bool granted = s._rewardGranted;
        s._rewardedDone = null;
        s._rewardGranted = false;
        Load(s);
        done?.Invoke(granted);
    }

    /// <summary>Whether an interstitial is loaded (on the simulated network; the development form has none to show).</summary>
    public static bool IsInterstitialReady()
    {
        var s = S;
        return s.Sdk is { } sdk && sdk.IsInterstitialReady(s.Ads.Config.InterstitialUnit);
    }

    /// <summary>Whether a rewarded video can be shown now.</summary>
    public static bool IsRewardedReady()
    {
        var s = S;
        return s.Ads.Mode switch
        {
            AdMode.Development => true,
            AdMode.Simulated => s.Sdk!.IsRewardedAdReady(s.Ads.Config.RewardedUnit) && s._rewardedDone == null,
            _ => false,
        };
    }

    /// <summary>Shows an interstitial if one is loaded; <paramref name="completed"/> runs when it is gone (at once when none shows).</summary>
    public static void ShowInterstitial(Action? completed = null)
    {
        var s = S;
        s.InterstitialRequests++;
        if (s.Sdk is { } sdk && sdk.IsInterstitialReady(s.Ads.Config.InterstitialUnit))
        {
            if (completed != null) WhenHidden(sdk, completed);
            sdk.ShowInterstitial(s.Ads.Config.InterstitialUnit);
            return;
        }
        completed?.Invoke();
    }

    // Apart, so that a show without a completion captures nothing (a lambda's captures are made on entry).
    private static void WhenHidden(IAdSdk sdk, Action completed)
    {
        Action<string>? once = null;
        once = _ => { sdk.InterstitialHidden -= once; completed(); };
        sdk.InterstitialHidden += once;
    }

    /// <summary>Shows a rewarded video; <paramref name="completed"/> hears true when it was watched to the end.</summary>
    public static void ShowRewardedVideo(Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var s = S;
        switch (s.Ads.Mode)
        {
            case AdMode.Development: completed(true); return;
            case AdMode.None: completed(false); return;
        }
        if (!IsRewardedReady())
        {
            completed(false);
            return;
        }
        s._rewardedDone = completed;
        s._rewardGranted = false;
        s.Sdk!.ShowRewardedAd(s.Ads.Config.RewardedUnit);
    }

    /// <summary>The package's smart banner across the bottom of the screen.</summary>
    public static void ShowBanner()
    {
        var s = S;
        if (s.BannerShown) return;
        s.BannerShown = true;
        if (s.Sdk is not { } sdk) return;
        sdk.CreateBanner(s.Ads.Config.BannerUnit, BannerPosition.BottomCenter);
        sdk.ShowBanner(s.Ads.Config.BannerUnit);
    }

    public static void HideBanner()
    {
        var s = S;
        s.BannerShown = false;
        if (s.Sdk is not { } sdk) return;
        sdk.HideBanner(s.Ads.Config.BannerUnit);
        sdk.DestroyBanner(s.Ads.Config.BannerUnit);
    }
}
