using Quenzel.Engine.Hosting;
using Quenzel.Platform;
using Quenzel.Tests.Support;
using Quenzel.Ui;

namespace Quenzel.Tests.Ui;

/// <summary>The overlays a host drives (debug log, toast) reached through the app's services.</summary>
public class OverlayTests
{
    [Fact]
    public void The_debug_log_and_the_toast_answer_in_their_own_app()
    {
        using var a = new GameHost();
        using var b = new GameHost();
        var overlaysA = a.App.Service<IOverlays>();
        var debugA = a.App.Services.Get<UIProc>()!.m_txtDebug!.GameObject;
        var debugB = b.App.Services.Get<UIProc>()!.m_txtDebug!.GameObject;
        bool shownBefore = debugA.ActiveSelf;

        Assert.Equal(!shownBefore, overlaysA.ToggleDebugLog());
        Assert.Equal(!shownBefore, debugA.ActiveSelf);
        Assert.Equal(shownBefore, debugB.ActiveSelf); // b is the current app; a's service still toggled a
        // Shown, the log opens with the version, in its own app only.
        Assert.Contains("VERSION: " + GameVersion.Text, a.App.Services.Get<UIProc>()!.DebugText);
        Assert.DoesNotContain("VERSION", b.App.Services.Get<UIProc>()!.DebugText);
        Assert.Equal(shownBefore, overlaysA.ToggleDebugLog());

        Assert.True(overlaysA.ShowToast("hello"));
        Assert.Equal("hello", a.App.Services.Get<ToastOverlay>()!.Showing);
        Assert.Null(b.App.Services.Get<ToastOverlay>()!.Showing);
    }

    [Fact]
    public void A_scene_without_overlays_says_so()
    {
        using var host = new HeadlessHost();
        GameSetup.Install(host.App, new GameOptions());
        host.App.LoadScene(GameSetup.FirstScene); // the splash: no debug log, no toast
        host.Step();
        var overlays = host.App.Service<IOverlays>();
        Assert.Null(overlays.ToggleDebugLog());
        Assert.False(overlays.ShowToast("lost"));
    }
}
