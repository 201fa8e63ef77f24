/*
 * Checks how CameraScaler widens the field of view on narrow screens, and how its static measures
 * and phone tests follow the UI viewport. Both tests set the viewport first, because the values
 * are worked out from it.
 */
using Quenzel.Engine.Hosting;
using Quenzel.Engine.Rendering;
using Quenzel.Engine.UI;
using Quenzel.Fx;

namespace Quenzel.Tests.Fx;

public class CameraScalerTests
{
    /// <summary>
    /// The limit is a short-to-long ratio of 0.55, inclusive: 1100 by 2000 is widened, while 1101
    /// by 2000, at 0.5505, is not.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 60f)]
    [InlineData(1080, 2340, 69f)]
    [InlineData(2340, 1080, 69f)]
    [InlineData(1100, 2000, 69f)]
    [InlineData(1101, 2000, 60f)]
    [InlineData(1536, 2048, 60f)]
    public void Narrow_screens_get_the_wider_view_and_others_keep_the_scene_setting(int w, int h, float expectedFov)
    {
        using var host = new HeadlessHost();
        host.App.UI.SetViewport(new UIRectF(0, 0, w, h));
        var go = host.App.CreateObject("Main Camera");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        // The view is fitted while the component is being added, so the viewport, camera and its
        // field of view must be in place before this.
        go.AddComponent<CameraScaler>();
        Assert.Equal(expectedFov, cam.FieldOfView);

        // Fitted once: a later change of the screen does not re-fit.
        host.App.UI.SetViewport(new UIRectF(0, 0, w < h ? 1000 : 1080, w < h ? 1000 : 3000));
        host.Step(2);
        Assert.Equal(expectedFov, cam.FieldOfView);
    }

    [Theory]
    [InlineData(1125, 2436, true, false, false)]
    [InlineData(2436, 1125, true, false, false)]
    [InlineData(828, 1792, false, true, false)]
    [InlineData(1242, 2688, false, false, true)]
    [InlineData(1080, 2340, false, false, false)]
    public void Measures_are_portrait_and_model_tests_match_exact_resolutions(int w, int h, bool x, bool xr, bool xsMax)
    {
        using var host = new HeadlessHost();
        host.App.UI.SetViewport(new UIRectF(0, 0, w, h));
        // Taking the smaller side as width makes 2436 by 1125 read the same as 1125 by 2436.
        Assert.Equal(Math.Min(w, h), CameraScaler.ScreenWidth);
        Assert.Equal(Math.Max(w, h), CameraScaler.ScreenHeight);
        Assert.Equal(Math.Min(w, h) / (float)Math.Max(w, h), CameraScaler.ScreenRatio);
        Assert.Equal((x, xr, xsMax), (CameraScaler.isIPhoneX, CameraScaler.isIPhoneXR, CameraScaler.isIPhoneXSMax));
        Assert.Equal(x || xr || xsMax, CameraScaler.isIPhoneXSeries);
    }
}
