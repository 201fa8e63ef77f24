/*
 * Checks the show and hide behaviour of Window on bare objects in a HeadlessHost, without starting
 * the game. A probe subclass records the hook calls, and the message box is tested with a text
 * component attached by hand.
 */
using Quenzel.Engine.Hosting;
using Quenzel.Engine.UI;
using Quenzel.Ui;

namespace Quenzel.Tests.Ui;

public class WindowTests
{
    /// <summary>
    /// Stores the object's active flag as seen inside the hook, which proves that the switch comes
    /// before the hook and not after it.
    /// </summary>
    private sealed class Probe : Window
    {
        public readonly List<string> Hooks = new();
        public bool ActiveAtHook;
        protected override void onShowWnd() { Hooks.Add("show"); ActiveAtHook = GameObject.ActiveSelf; }
        protected override void onHideWnd() { Hooks.Add("hide"); ActiveAtHook = GameObject.ActiveSelf; }
    }

    [Fact]
    public void The_hooks_run_on_every_call_after_the_switch()
    {
        using var host = new HeadlessHost();
        var parent = host.App.CreateObject("ui");
        var w = host.App.CreateObject("w", parent.Transform).AddComponent<Probe>();
        w.Show();
        Assert.True(w.ActiveAtHook);
        // Showing a visible window, like hiding a hidden one below, still runs the hook, so hook
        // code must tolerate repeats.
        w.Show(true);
        w.Hide();
        Assert.False(w.ActiveAtHook);
        w.Hide();
        Assert.Equal(["show", "show", "hide", "hide"], w.Hooks);
        w.Show();
        parent.SetActive(false);
        Assert.True(w.IsVisible); // its own flag, whatever its parents say
    }

    [Fact]
    public void The_message_box_shows_its_text_and_ok_hides_it()
    {
        using var host = new HeadlessHost();
        var go = host.App.CreateObject("msg");
        var box = go.AddComponent<wndMessage>();
        box.m_text = host.App.CreateObject("text", go.Transform).AddComponent<UIText>();
        // An empty text still opens the box.
        box.Show("");
        Assert.True(box.IsVisible);
        Assert.Equal("", box.m_text.Text);
        box.Show("Saved");
        Assert.Equal("Saved", box.m_text.Text);
        box.onClickOK();
        Assert.False(box.IsVisible);
        Assert.Equal("Saved", box.m_text.Text); // kept while hidden
    }
}
