namespace Quenzel.Platform;

/// <summary>
/// An ad mediation SDK: it loads and shows interstitials and rewarded videos from ad units,
/// shows a banner, and reports what happened through its notifications. Notifications arrive
/// on the game's main thread and never inside the call that caused them; a show is followed by
/// displayed and hidden (or a failed-to-display), and a rewarded video watched to the end
/// reports its reward before it is hidden.
/// </summary>
public interface IAdSdk
{
    void SetSdkKey(string sdkKey);
    void InitializeSdk();
    void SetHasUserConsent(bool consent);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);

    void CreateBanner(string adUnitId, BannerPosition position);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
    void DestroyBanner(string adUnitId);

    event Action<AdSdkConfiguration>? SdkInitialized;

    event Action<string>? InterstitialLoaded;
    event Action<string, int>? InterstitialLoadFailed;
    event Action<string, int>? InterstitialDisplayFailed;
    event Action<string>? InterstitialHidden;
    event Action<string>? InterstitialDisplayed;

    event Action<string>? RewardedLoaded;
    event Action<string>? RewardedHidden;
    event Action<string, int>? RewardedLoadFailed;
    event Action<string, int>? RewardedDisplayFailed;
    event Action<string, AdReward>? RewardReceived;
    event Action<string>? RewardedDisplayed;

    event Action<string>? BannerLoaded;
    event Action<string, int>? BannerLoadFailed;
}
