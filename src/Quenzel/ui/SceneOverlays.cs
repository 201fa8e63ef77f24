using Quenzel.Engine;
using Quenzel.Platform;

namespace Quenzel.Ui;

/// <summary>The overlays of whatever scene runs in one app: the coordinator's debug log and the toast overlay.</summary>
public sealed class SceneOverlays(App app) : IOverlays
{
    public bool? ToggleDebugLog()
    {
        var ui = app.Services.Get<UIProc>();
        if (ui?.m_txtDebug is not { IsDestroyed: false } text) return null;
        var go = text.GameObject;
        go.SetActive(!go.ActiveSelf);
        // The log keeps only what came while it showed: it opens with the version, for bug reports.
        if (go.ActiveSelf) ui.WriteDebug("VERSION: " + GameVersion.Text);
        return go.ActiveSelf;
    }

    public bool ShowToast(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (app.Services.Get<ToastOverlay>() is not { } toast) return false;
        toast.Show(message);
        return true;
    }
}
