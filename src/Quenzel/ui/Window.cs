#pragma warning disable CS8981 // the window names are the game's own (lower-case ones included)
using Quenzel.Engine;

namespace Quenzel.Ui;

/// <summary>
/// Base of every window over the play view: shown by switching its object on, hidden by
/// switching it off; the hooks run after the switch, on every call.
/// </summary>
public class Window : Component
{
    public bool IsVisible => GameObject.ActiveSelf;

    public void Show(bool visible = true)
    {
        GameObject.SetActive(visible);
        if (visible) onShowWnd(); else onHideWnd();
    }

    public void Hide() => Show(false);

    protected virtual void onShowWnd() { }
    protected virtual void onHideWnd() { }
}
