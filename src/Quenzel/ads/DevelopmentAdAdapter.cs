namespace Quenzel.Ads;

/// <summary>
/// The development stand-in: every ad is ready, an interstitial "shows" at once without
/// covering anything, and a rewarded video completes at once with its reward.
/// </summary>
public sealed class DevelopmentAdAdapter : IAdAdapter
{
    public int InterstitialsShown { get; private set; }
    public int RewardedShown { get; private set; }

    public void Init(ADType adType, bool showBannerAuto) { }
    public bool HasInterstitial() => true;
    public bool HasRewardedVideo() => true;

    public bool ShowInterstitial()
    {
        InterstitialsShown++;
        return true;
    }

    public bool ShowRewardedVideo()
    {
        RewardedShown++;
        ADs.onRewardedClosed("development", 0);
        return true;
    }

    // There is no banner to show without an ad network.
    public void ShowBanner(bool top) { }
    public void HideBanner() { }
    public bool HasBanner() => false;
}
