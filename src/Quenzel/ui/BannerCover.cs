using Quenzel.Ads;
using Quenzel.Engine;
using Quenzel.Engine.UI;
using Quenzel.Fx;

namespace Quenzel.Ui;

/// <summary>
/// Marks the strip the banner ad occupies: hidden until the SDK reports a loaded banner, then
/// switched on and sized to the banner's height in canvas units, with extra room on three phone
/// models known by their exact screen size.
/// </summary>
public sealed class BannerCover : Component
{
    public const float BannerPoints = 50;
    public const float MaxHeight = 150;

    public Canvas? m_canvas;
    public UIImage? m_img;
    /// <summary>Dots per inch of the screen (a desktop screen reports 96).</summary>
    public float m_screenDpi = 96;

    private Quenzel.Platform.IAdSdk? _sdk;

    // The cover's object stays on so it hears the SDK from the start; its image is what shows.
    protected override void Start()
    {
        m_img = GetComponent<UIImage>();
        Engine.Log.Info("DELEGAT NEEDED");
        _sdk = AdState.Of(Engine).AdapterSdk;
        if (_sdk != null) _sdk.BannerLoaded += OnBannerLoaded;
    }

    protected override void OnDestroy()
    {
        if (_sdk != null) _sdk.BannerLoaded -= OnBannerLoaded;
        _sdk = null;
    }

    private void OnBannerLoaded(string adUnitId) => BannerAdLoadedEvent(adUnitId, BannerPoints);

    public void BannerAdLoadedEvent(string adUnitId, float height)
    {
        if (m_img == null) return;
        float reference = m_canvas?.ReferenceHeight ?? 1920;
        m_img.Enabled = true;
        float h = CoverHeight(reference, CameraScaler.ScreenHeight, height);
        if (CameraScaler.isIPhoneXR) h += 30;
        if (CameraScaler.isIPhoneX) h += 80;
        if (CameraScaler.isIPhoneXSMax) h += 107;
        if (m_img.GetComponent<UIRect>() is { } rect)
        {
            // The vertical size changes; the anchors stay (a bottom strip grows upward from its edge).
            float bottom = rect.OffsetMax.Y;
            rect.OffsetMin = new System.Numerics.Vector2(rect.OffsetMin.X, bottom - h);
        }
    }

    /// <summary>
    /// The strip's height in canvas units for a banner <paramref name="points"/> tall: the canvas's
    /// reference height over the screen's pixel height, times three pixels a point, at most 150.
    /// </summary>
    public static float CoverHeight(float referenceHeight, int screenHeight, float points = BannerPoints)
    {
        if (screenHeight <= 0) return MaxHeight;
        float r = referenceHeight / screenHeight;
        return Math.Clamp(r * points * 3, 0, MaxHeight);
    }

    public void HideBanner()
    {
        if (m_img != null) m_img.Enabled = false;
    }

    /// <summary>Density-independent points to pixels at this screen's density.</summary>
    public float CalcBannerHeight(float height) => MathF.Round(m_screenDpi * height / 160f, MidpointRounding.AwayFromZero);
}
