#pragma warning disable CS8981, IDE1006 // the adapter's names are the game's own
namespace Quenzel.Ads;

/// <summary>No ads at all: nothing is ever ready and nothing shows.</summary>
public sealed class NoAdAdapter : IAdAdapter
{
    public void Init(ADType adType, bool showBannerAuto) { }
    public bool HasInterstitial() => false;
    public bool HasRewardedVideo() => false;
    public bool ShowInterstitial() => false;
    public bool ShowRewardedVideo() => false;
    public void ShowBanner(bool top) { }
    public void HideBanner() { }
    public bool HasBanner() => false;
}
