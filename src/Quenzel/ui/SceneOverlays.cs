using Quenzel.Engine;
using Quenzel.Platform;

namespace Quenzel.Ui;

/// <summary>The overlays of whatever scene runs in one app: the coordinator's debug log and the toast overlay.</summary>
public sealed class SceneOverlays(App app) : IOverlays
{
    public bool? ToggleDebugLog()
    {
        if (app.Services.Get<UIProc>()?.m_txtDebug is not { IsDestroyed: false } text) return null;
        var go = text.GameObject;
        go.SetActive(!go.ActiveSelf);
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
