/*
 * Static methods pass the facade's requests to the SDK, and private handlers carry its
 * notifications back to ADs; both work on the running app's AdState. Init comes first: it
 * subscribes the handlers and starts the SDK, whose ready notification requests the first ads and
 * opens the way for banners. Showing or closing an ad requests the next one through Cache. Failed
 * loads leave a flag that CheckFailed picks up from a timer. Without an SDK instance, requests
 * reach no network and no ad is reported ready.
 */
#pragma warning disable CS8981, IDE1006 // the adapter's names are the game's own
using Quenzel.Platform;
using Quenzel.Session;
using Quenzel.Ui;

namespace Quenzel.Ads;

/// <summary>
/// Connects the ad facade to the ad mediation SDK: starts the SDK with its key, keeps one
/// interstitial and one rewarded video loaded, retries failed loads every 2 s, creates and
/// removes the banner, and turns the SDK's notifications into the facade's. Its fields live with
/// the running app (<see cref="AdState"/>), like the SDK it talks to.
/// </summary>
public static class ADs_Mediation
{
    /// <summary>The adapter's fields, with their values at launch.</summary>
    public sealed class State
    {
        /// <summary>
        /// Set by the first Init call, even when there is no SDK; _initializedCore waits for the
        /// SDK's own ready notification.
        /// </summary>
        public bool _initialized;
        public bool _initializedCore;
        public ADType _adTypes = ADType.All;
        /// <summary>
        /// Carries the reward from OnRewardReceived to OnRewardedHidden, so that closing a video
        /// can tell a rewarded view from an abandoned one.
        /// </summary>
        public bool _rewardedFinished;
        public bool _bannerCreated;
        public bool _showBanneAuto = true;
        public bool _rewardedFailed;
        public bool _interstitialFailed;
        public string? _interstitialAdUnitId;
        public string? _rewardedAdUnitId;
        public string? _bannerAdUnitId;
    }

    /// <summary>
    /// Looked up anew on each access, so the static methods follow the running app; it throws when
    /// no app is running.
    /// </summary>
    private static AdState Ads => AdState.Current;
    private static State S => Ads.Mediation;

    /// <summary>The adapter's fields in the running app.</summary>
    public static State Fields => S;

    /// <summary>
    /// Null except in simulated mode, so callers must test it.
    /// </summary>
    private static IAdSdk? Sdk => Ads.AdapterSdk;

    /// <summary>
    /// Fills only ids that are still null, so a value already in the fields wins over the
    /// configuration. Callers repeat it because they can run before Init has filled the ids.
    /// </summary>
    private static void Units(AdState ads)
    {
        var s = ads.Mediation;
        s._interstitialAdUnitId ??= ads.Config.InterstitialUnit;
        s._rewardedAdUnitId ??= ads.Config.RewardedUnit;
        s._bannerAdUnitId ??= ads.Config.BannerUnit;
    }

    public static void Init(ADType adType = ADType.All, bool showBannerAuto = true)
    {
        var ads = Ads;
        var s = ads.Mediation;
        // Later calls are ignored whole, their arguments included; a second pass would subscribe
        // every handler twice.
        if (s._initialized) return;
        s._adTypes = adType;
        s._initialized = true;
        s._showBanneAuto = showBannerAuto;
        Units(ads);
        var sdk = ads.AdapterSdk;
        if (sdk == null) return; // no network in this mode
        // Subscribed before InitializeSdk so that the ready notification cannot be missed, even if
        // it is raised during that call.
        sdk.SdkInitialized += OnSdkInitialized;
        sdk.SetSdkKey(ads.Config.SdkKey);
        sdk.InitializeSdk();

        sdk.InterstitialLoaded += OnInterstitialLoaded;
        sdk.InterstitialLoadFailed += OnInterstitialLoadFailed;
        sdk.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
        sdk.InterstitialHidden += OnInterstitialHidden;
        sdk.InterstitialDisplayed += OnInterstitialDisplayed;
        sdk.RewardedLoaded += OnRewardedLoaded;
        sdk.RewardedHidden += OnRewardedHidden;
        sdk.RewardedLoadFailed += OnRewardedLoadFailed;
        sdk.RewardedDisplayFailed += OnRewardedDisplayFailed;
        sdk.RewardReceived += OnRewardReceived;
        sdk.RewardedDisplayed += OnRewardedDisplayed;
        sdk.BannerLoaded += OnBannerLoaded;
        sdk.BannerLoadFailed += OnBannerLoadFailed;
    }

    private static void OnSdkInitialized(AdSdkConfiguration configuration)
    {
        UIProc.DebugOut("INIT AD SDK COMPLETED >> " + configuration);
        var s = S;
        s._initializedCore = true;
        Sdk?.SetHasUserConsent(true);
        if (s._adTypes is ADType.All or ADType.Rewarded) Cache(ADType.Rewarded);
        if (s._adTypes is ADType.All or ADType.Interstitial) Cache(ADType.Interstitial);
        // The pattern binds tighter than the conjunction: the automatic flag must be set and the
        // type must be All or Banner. With the flag false, even ADType.Banner creates nothing
        // here.
        if (s._showBanneAuto && s._adTypes is ADType.All or ADType.Banner) ShowBanner(false);
    }

    /// <summary>
    /// Requests a load for a rewarded video or an interstitial; other types, All included, fall
    /// through and load nothing.
    /// </summary>
    public static void Cache(ADType adType)
    {
        var ads = Ads;
        Units(ads);
        var sdk = ads.AdapterSdk;
        if (sdk == null) return;
        switch (adType)
        {
            case ADType.Rewarded: sdk.LoadRewardedAd(ads.Mediation._rewardedAdUnitId!); break;
            case ADType.Interstitial: sdk.LoadInterstitial(ads.Mediation._interstitialAdUnitId!); break;
        }
    }

    /// <summary>
    /// False while the SDK or the unit id is missing; ShowInterstitial relies on this for its
    /// null-forgiving accesses.
    /// </summary>
    public static bool HasInterstitial() => Sdk is { } sdk && S._interstitialAdUnitId is { } id && sdk.IsInterstitialReady(id);

    public static bool ShowInterstitial()
    {
        if (!HasInterstitial()) return false;
        Sdk!.ShowInterstitial(S._interstitialAdUnitId!);
        return true;
    }

    public static bool HasRewardedVideo() => Sdk is { } sdk && S._rewardedAdUnitId is { } id && sdk.IsRewardedAdReady(id);

    public static bool ShowRewardedVideo()
    {
        // Cleared before the readiness test, so a reward left from an earlier video cannot count
        // for this one.
        S._rewardedFinished = false;
        if (!HasRewardedVideo()) return false;
        Sdk!.ShowRewardedAd(S._rewardedAdUnitId!);
        return true;
    }

    /// <summary>Creates and shows the banner at the top or bottom once the SDK is ready; a request before then does nothing.</summary>
    public static bool ShowBanner(bool top)
    {
        var ads = Ads;
        var s = ads.Mediation;
        // The position counts only at creation: after ShowBanner(false), ShowBanner(true) leaves
        // the banner at the bottom until HideBanner clears the flag.
        if (!s._bannerCreated && s._initializedCore && ads.AdapterSdk is { } sdk)
        {
            Units(ads);
            s._bannerCreated = true;
            sdk.CreateBanner(s._bannerAdUnitId!, top ? BannerPosition.TopCenter : BannerPosition.BottomCenter);
            sdk.ShowBanner(s._bannerAdUnitId!);
        }
        // True even when nothing was created, so it does not tell whether a banner is up;
        // HasBanner reads the flag.
        return true;
    }

    /// <summary>Removes the banner; the argument is not used.</summary>
    public static void HideBanner(bool top)
    {
        var ads = Ads;
        var s = ads.Mediation;
        s._bannerCreated = false;
        if (ads.AdapterSdk is not { } sdk) return;
        Units(ads);
        sdk.HideBanner(s._bannerAdUnitId!);
        sdk.DestroyBanner(s._bannerAdUnitId!);
    }

    public static bool HasBanner() => S._bannerCreated;

    /// <summary>
    /// Each failed load schedules its own check, but one check serves both kinds. If an
    /// interstitial fails at 0 s and a video at 1 s, the check at 2 s retries both, and the one at
    /// 3 s finds no flag unless a load has failed again.
    /// </summary>
    public static void CheckFailed()
    {
        UIProc.DebugOut("CHECK FAILED LOAD");
        var s = S;
        if (s._interstitialFailed)
        {
            // Cleared before the load, so a failure reported during the request sets it again and
            // is not lost.
            s._interstitialFailed = false;
            Cache(ADType.Interstitial);
        }
        if (s._rewardedFailed)
        {
            s._rewardedFailed = false;
            Cache(ADType.Rewarded);
        }
    }

    // ---- the SDK's notifications --------------------------------------------------------

    private static void OnInterstitialLoaded(string id) => UIProc.DebugOut("Interst Loaded " + id);

    private static void OnInterstitialLoadFailed(string id, int err)
    {
        UIProc.DebugOut("Interst FAILED " + id + " >err: " + err);
        S._interstitialFailed = true;
        TimerCall.RunLater(CheckFailed, 2f);
    }

    /// <summary>
    /// The facade hears of completion as soon as the ad appears; closing is reported separately by
    /// OnInterstitialHidden.
    /// </summary>
    private static void OnInterstitialDisplayed(string id)
    {
        UIProc.DebugOut("Interst Show Success " + id);
        ADs.onInterstitialCompleted(id);
        ADs.onInterstitialShown();
        Cache(ADType.Interstitial);
    }

    /// <summary>
    /// Unlike a failed load, this requests another ad at once, without the flag or the delay.
    /// </summary>
    private static void OnInterstitialDisplayFailed(string id, int err)
    {
        UIProc.DebugOut("Interst fail Display! " + id + " >err: " + err);
        Cache(ADType.Interstitial);
    }

    private static void OnInterstitialHidden(string id)
    {
        UIProc.DebugOut("Interst Dismissed !! [!]" + id);
        ADs.onInterstitialHidden();
        Cache(ADType.Interstitial);
    }

    private static void OnRewardedLoaded(string id) => UIProc.DebugOut("REW Loaded " + id);

    private static void OnRewardedDisplayed(string id)
    {
        UIProc.DebugOut("REW SHOWN " + id);
        ADs.onRewardedShown();
    }

    private static void OnRewardReceived(string id, AdReward reward)
    {
        UIProc.DebugOut("REW " + id + " > " + reward);
        S._rewardedFinished = true;
        ADs.onRewardedCompleted(id);
    }

    private static void OnRewardedHidden(string id)
    {
        UIProc.DebugOut("REW Closed " + id);
        var s = S;
        // The closed notification goes out only after a reward; the hidden one below follows in
        // either case.
        if (s._rewardedFinished)
        {
            ADs.onRewardedClosed(id, 0);
            s._rewardedFinished = false;
        }
        ADs.onRewardedHidden();
        Cache(ADType.Rewarded);
    }

    private static void OnRewardedLoadFailed(string id, int err)
    {
        UIProc.DebugOut("REW FAILED ! " + id + " >err: " + err);
        S._rewardedFailed = true;
        TimerCall.RunLater(CheckFailed, 2f);
    }

    private static void OnRewardedDisplayFailed(string id, int err)
    {
        UIProc.DebugOut("FAILED TO DISPLAY " + id);
        Cache(ADType.Rewarded);
    }

    private static void OnBannerLoaded(string id) => ADs.onBannerLoaded(id);

    private static void OnBannerLoadFailed(string id, int err) => UIProc.DebugOut("Banner FAILED " + id + " >err: " + err);
}
