using Quenzel.Engine;

namespace Quenzel.Ads;

/// <summary>
/// The ready-made ad-mediation package some screens call directly. On the desktop there is no
/// ad network: its development form answers at once (an interstitial "shows" with nothing on
/// screen; a rewarded video completes with its reward).
/// </summary>
public static class MediationPackage
{
    public static bool Initialized { get; private set; }
    public static int InterstitialRequests { get; private set; }
    public static bool BannerShown { get; private set; }

    public static void Initialize() => Initialized = true;

    public static void ShowInterstitial(Action? completed = null)
    {
        InterstitialRequests++;
        completed?.Invoke();
    }

    public static void ShowRewardedVideo(Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        completed(true);
    }

    public static void ShowBanner() => BannerShown = true;
    public static void HideBanner() => BannerShown = false;
}

/// <summary>Starts the ad-mediation package when the scene wakes.</summary>
public sealed class AdManager : Component
{
    protected override void Awake() => MediationPackage.Initialize();
}
