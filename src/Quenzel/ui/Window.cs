#pragma warning disable CS8981 // the window names are the game's own (lower-case ones included)
using Quenzel.Engine;
using Quenzel.Engine.UI;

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

/// <summary>A line of text with an OK button.</summary>
public sealed class wndMessage : Window
{
    public UIText? m_text;

    public void Show(string message)
    {
        Show(true);
        if (m_text != null) m_text.Text = message;
    }

    public void onClickOK() => Show(false);
}

/// <summary>The exit confirmation the back key opens: confirm quits, cancel closes it.</summary>
public sealed class WndExit : Window
{
    // The question stops the game while it is asked: the ball must not crash behind it.
    protected override void OnEnable() => Engine.HoldGameTime(this, true);
    protected override void OnDisable() => App?.HoldGameTime(this, false);

    public void onClickYes() => Quenzel.Session.Game.InstanceOrNull?.YesExit();
    public void onClickNo() => Hide();
}
