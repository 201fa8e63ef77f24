namespace Quenzel.Ads;

/// <summary>The kinds of advertisement an initialisation or a preload covers.</summary>
public enum ADType
{
    All = 0,
    Banner = 1,
    Interstitial = 2,
    Rewarded = 3,
    None = 4,
}
