/*
 * Forwards each facade call to the static ADs_Mediation and holds no state of its own, so every
 * instance acts on the running app's one set of fields.
 */
#pragma warning disable CS8981, IDE1006 // the adapter's names are the game's own
namespace Quenzel.Ads;

/// <summary>The facade's adapter over <see cref="ADs_Mediation"/>.</summary>
public sealed class MediationAdAdapter : IAdAdapter
{
    public void Init(ADType adType, bool showBannerAuto) => ADs_Mediation.Init(adType, showBannerAuto);
    public bool HasInterstitial() => ADs_Mediation.HasInterstitial();
    public bool HasRewardedVideo() => ADs_Mediation.HasRewardedVideo();
    public bool ShowInterstitial() => ADs_Mediation.ShowInterstitial();
    public bool ShowRewardedVideo() => ADs_Mediation.ShowRewardedVideo();
    public void ShowBanner(bool top) => ADs_Mediation.ShowBanner(top);
    /// <summary>
    /// The interface has no position to pass, and ADs_Mediation ignores the argument.
    /// </summary>
    public void HideBanner() => ADs_Mediation.HideBanner(false);
    public bool HasBanner() => ADs_Mediation.HasBanner();
}
