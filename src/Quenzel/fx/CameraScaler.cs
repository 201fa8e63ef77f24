using Quenzel.Engine;
using Quenzel.Engine.Rendering;

namespace Quenzel.Fx;

/// <summary>
/// Widens the camera's view on tall, narrow screens so the rings stay in the picture. Its screen
/// measures are read afresh from the play area on every call, in portrait terms whatever the orientation.
/// </summary>
public sealed class CameraScaler : Component
{
    /// <summary>Screens this narrow or narrower get the wider view.</summary>
    public const float NarrowRatio = 0.55f;
    public const float NarrowFieldOfView = 69f;

    private static int PixelWidth => App.Current is { } app ? (int)MathF.Round(app.UI.Viewport.Width) : 0;
    private static int PixelHeight => App.Current is { } app ? (int)MathF.Round(app.UI.Viewport.Height) : 0;

    /// <summary>The portrait width in pixels: the smaller side of the play area.</summary>
    public static int ScreenWidth => Math.Min(PixelWidth, PixelHeight);

    /// <summary>The portrait height in pixels: the larger side of the play area.</summary>
    public static int ScreenHeight => Math.Max(PixelWidth, PixelHeight);

    /// <summary>Width over height, in (0, 1]; 1 when there is no play area to measure.</summary>
    public static float ScreenRatio => ScreenHeight > 0 ? ScreenWidth / (float)ScreenHeight : 1f;

    public static bool isIPhoneX => ScreenWidth == 1125 && ScreenHeight == 2436;
    public static bool isIPhoneXR => ScreenWidth == 828 && ScreenHeight == 1792;
    public static bool isIPhoneXSMax => ScreenWidth == 1242 && ScreenHeight == 2688;
    public static bool isIPhoneXSeries => isIPhoneX || isIPhoneXR || isIPhoneXSMax;

    protected override void Awake()
    {
        // Fitted once: the play area keeps its shape for the life of the scene.
        if (ScreenRatio > NarrowRatio) return;
        var camera = GetComponent<Camera>();
        if (camera != null) camera.FieldOfView = NarrowFieldOfView;
    }
}
