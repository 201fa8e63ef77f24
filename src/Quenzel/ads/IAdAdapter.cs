namespace Quenzel.Ads;

/// <summary>What the facade needs of an ad network adapter.</summary>
public interface IAdAdapter
{
    void Init(ADType adType, bool showBannerAuto);
    bool HasInterstitial();
    bool HasRewardedVideo();
    bool ShowInterstitial();
    bool ShowRewardedVideo();
    void ShowBanner(bool top);
    void HideBanner();
    bool HasBanner();
}
