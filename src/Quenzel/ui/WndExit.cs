#pragma warning disable CS8981 // the window names are the game's own (lower-case ones included)
namespace Quenzel.Ui;

/// <summary>The exit confirmation the back key opens: confirm quits, cancel closes it.</summary>
public sealed class WndExit : Window
{
    // The question stops the game while it is asked: the ball must not crash behind it.
    protected override void OnEnable() => Engine.HoldGameTime(this, true);
    protected override void OnDisable() => App?.HoldGameTime(this, false);

    public void onClickYes() => Quenzel.Session.Game.InstanceOrNull?.YesExit();
    public void onClickNo() => Hide();
}
