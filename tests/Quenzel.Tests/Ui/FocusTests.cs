/*
 * Drives the play scene's windows with keys, the back key and clicks, and checks where the focus
 * lands and what each press changes. A test builds its own PlayFixture, or a bare host in one
 * case, opens a window, feeds input, steps the host and then reads the focused control, window
 * flags or settings. Focus and open windows carry over from one press to the next within a test,
 * so the order of the calls is part of what is checked.
 */
using Quenzel.Engine;
using Quenzel.Engine.UI;
using Quenzel.Tests.Support;
using Quenzel.Tower;
using Quenzel.Ui;

namespace Quenzel.Tests.Ui;

/// <summary>Every control of the topmost window without a pointer: the focus, its order, and the back key.</summary>
public class FocusTests
{
    /// <summary>
    /// The empty start is as long as the road and both fills are zero, so Clear(40) gives length
    /// 40, startEmpty 40 and nothing filled.
    /// </summary>
    private static RoadSettings Clear(int length) => new() { length = length, startEmpty = length, fillMain = 0, sectorFill = 0 };

    private static string Name(Component? c) => c?.GameObject.Name ?? "(none)";

    /// <summary>
    /// Puts the input in first and then steps one frame, since the game acts on it during the step;
    /// an assertion made before the step would still see the old state.
    /// </summary>
    private static void Key(PlayFixture f, Action<InputState> press)
    {
        press(f.App.Input);
        f.G.Host.Step();
    }

    /// <summary>
    /// Notes the focus after each press, not before, so the first entry is where the first press
    /// put it and the list has exactly as many entries as presses.
    /// </summary>
    private static List<string> TabRound(PlayFixture f, int presses)
    {
        var seen = new List<string>();
        for (int i = 0; i < presses; i++)
        {
            // The lambda's i is the input state and hides the loop counter of the same name.
            Key(f, i => i.MoveFocus(FocusMove.Next));
            seen.Add(Name(f.App.UI.Focused));
        }
        return seen;
    }

    public enum Opened { Menu, Settings, MoreGames, RateUs, Message, Exit }

    /// <summary>
    /// Menu has no case of its own: the main menu is already up, so only the closing step runs.
    /// Exit relies on no dialog being open, as the back key would otherwise close that dialog
    /// instead.
    /// </summary>
    private static void Open(PlayFixture f, Opened window)
    {
        var menu = f.Ui.m_mainMenu!;
        switch (window)
        {
            case Opened.Settings: menu.onClickSettings(); break;
            case Opened.MoreGames: menu.OnClickMoreGameButton(); break;
            case Opened.RateUs: f.Ui.m_wndRateUS!.Show(); break;
            case Opened.Message: f.Ui.ShowMessage("Hello"); break;
            case Opened.Exit: f.G.Host.Back(); break;
        }
        f.G.Host.Step();
    }

    /// <summary>
    /// Each list ends with its first name again to prove the wrap, and the test presses Tab once
    /// per entry. The menu has six controls and so seven entries; the message has one, so its
    /// second press must come back to OK.
    /// </summary>
    public static TheoryData<Opened, string[]> Orders => new()
    {
        // The first press shows the focus on the window's main control; Tab then goes in reading order and wraps.
        { Opened.Menu, ["Play", "Settings", "Share", "Rate", "More", "Shop", "Play"] }, // the shop sits top left
        { Opened.Settings, ["Close", "Music", "VolumeDown", "VolumeUp", "ReducedFlash", "FrameRate", "Vibration", "Close"] },
        { Opened.MoreGames, ["Close", "Game1", "Game2", "Game3", "Close"] },
        // The rate button waits for a star, so the focus passes it by.
        { Opened.RateUs, ["Later", "Star1", "Star2", "Star3", "Star4", "Star5", "Later"] },
        { Opened.Message, ["OK", "OK"] },
        { Opened.Exit, ["No", "Yes", "No"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Tab_reaches_every_control_of_the_topmost_window_and_nothing_beneath(Opened window, string[] order)
    {
        using var f = new PlayFixture(Clear(40));
        Open(f, window);
        Assert.Equal(order, TabRound(f, order.Length));
    }

    [Fact]
    public void Where_nothing_vibrates_the_switch_is_hidden_and_the_panel_closes_up()
    {
        using var host = new Quenzel.Engine.Hosting.HeadlessHost();
        // The haptics service goes in before the install and the scene load, so the settings
        // window is set up with CanVibrate already false.
        host.App.SetService<Quenzel.Platform.IHaptics>(new Quenzel.Platform.RecordingHaptics { CanVibrate = false });
        GameSetup.Install(host.App, new GameOptions());
        host.App.LoadScene(GameSetup.PlayScene);
        host.Step(2);
        var menu = host.App.Services.Get<UIProc>()!.m_mainMenu!;
        menu.onClickSettings();
        host.Step();
        Assert.False(menu.m_btnVibro!.ActiveSelf);
        var names = host.App.UI.ReachableControls().Select(c => c.GameObject.Name).ToList();
        // Here Close comes last, in reading order. In a Tab round it comes first only because the
        // first press goes to the window's main control.
        Assert.Equal(["Music", "VolumeDown", "VolumeUp", "ReducedFlash", "FrameRate", "Close"], names);
        var panel = menu.m_settingsPanel!.Rect;
        var buttons = new List<UIButton>();
        menu.SettingUi!.GetComponentsInChildren(buttons);
        // Single throws unless exactly one button has the name, so a missing or doubled control
        // fails here too.
        var close = buttons.Single(b => b.Name == "Close").GetComponent<UIRect>()!.Rect;
        var rate = buttons.Single(b => b.Name == "FrameRate").GetComponent<UIRect>()!.Rect;
        // Y grows downwards, so this is Close's top less the bottom of the row above: a row at 500
        // with height 80 and Close at 620 would give 40, which passes.
        Assert.InRange(close.Y - (rate.Y + rate.Height), 20, 140); // no empty row between the last switch and close
        Assert.True(close.Y + close.Height < panel.Y + panel.Height);
    }

    [Fact]
    public void Arrows_move_to_the_nearest_control_that_way_and_shift_tab_goes_back()
    {
        using var f = new PlayFixture(Clear(40));
        Key(f, i => i.MoveFocus(FocusMove.Down)); // shows the focus on play
        Assert.Equal("Play", Name(f.App.UI.Focused));
        // Only this second press moves. The first, though also Down, just made the focus visible
        // on the main control.
        Key(f, i => i.MoveFocus(FocusMove.Down));
        Assert.Equal("Share", Name(f.App.UI.Focused)); // of the two right below, the first
        Key(f, i => i.MoveFocus(FocusMove.Right));
        Assert.Equal("Rate", Name(f.App.UI.Focused));
        Key(f, i => i.MoveFocus(FocusMove.Right));
        Assert.Equal("More", Name(f.App.UI.Focused));
        Key(f, i => i.MoveFocus(FocusMove.Right)); // nothing further right: it stays
        Assert.Equal("More", Name(f.App.UI.Focused));
        Key(f, i => i.MoveFocus(FocusMove.Up));
        Assert.Equal("Play", Name(f.App.UI.Focused));
        Key(f, i => i.MoveFocus(FocusMove.Previous));
        Assert.Equal("Shop", Name(f.App.UI.Focused)); // Shift+Tab goes back in reading order: the shop, top left, comes first
    }

    [Fact]
    public void Enter_and_the_action_key_press_the_focused_control_and_the_focus_follows_into_the_new_window()
    {
        using var f = new PlayFixture(Clear(40));
        var menu = f.Ui.m_mainMenu!;
        Key(f, i => i.MoveFocus(FocusMove.Next));
        Key(f, i => i.MoveFocus(FocusMove.Next));
        Assert.Equal("Settings", Name(f.App.UI.Focused));
        Key(f, i => i.PressSubmit());
        Assert.True(menu.SettingUi!.ActiveSelf);
        Assert.Equal("Close", Name(f.App.UI.Focused)); // lands on the dialog's main control
        // A count of 1 is read as sound on and 0 as off. The later check holds only if the switch
        // flipped: starting at 1 it must end at 0. A press acted on twice, once on key down and
        // once on release, would bring it back and fail.
        bool soundWasOn = menu.CountForMusic == 1;
        Key(f, i => i.MoveFocus(FocusMove.Next));
        Assert.Equal("Music", Name(f.App.UI.Focused));
        // Space presses the focused switch, and does not reach the play area under the window.
        Key(f, i => i.SetAction(true));
        Key(f, i => i.SetAction(false));
        Assert.Equal(soundWasOn, menu.CountForMusic == 0);
        Assert.Equal(0, f.Game.m_numKilled);
        Assert.False(f.Mover.m_moveUp);
    }

    [Fact]
    public void The_back_key_closes_the_topmost_dialog_first_then_opens_the_exit_panel_which_it_closes_again()
    {
        using var f = new PlayFixture(Clear(40));
        var menu = f.Ui.m_mainMenu!;
        var exit = f.Game.exitPanel!;
        menu.onClickSettings();
        f.Ui.ShowMessage("Hello"); // a message over the settings
        f.G.Host.Step();

        f.G.Host.Back();
        f.G.Host.Step();
        Assert.False(f.Ui.m_msg!.IsVisible);
        Assert.True(menu.SettingUi!.ActiveSelf);
        Assert.False(exit.ActiveSelf);

        f.G.Host.Back();
        f.G.Host.Step();
        Assert.False(menu.SettingUi.ActiveSelf);
        // Back closes the settings but leaves the main menu up, so the next press finds no dialog
        // to close and opens the exit panel.
        Assert.True(menu.IsVisible);
        Assert.False(exit.ActiveSelf);

        f.G.Host.Back();
        f.G.Host.Step();
        Assert.True(exit.ActiveSelf);

        f.G.Host.Back(); // a second back closes the question: the player plays on
        f.G.Host.Step();
        Assert.False(exit.ActiveSelf);
        // Back on the exit panel counts as declining, so no quit may have been requested.
        Assert.False(f.App.QuitRequested);
    }

    [Fact]
    public void The_back_key_closes_the_shop_and_the_focus_reaches_its_controls()
    {
        using var f = new PlayFixture(Clear(40));
        f.Ui.onClickShop();
        var shop = f.Ui.m_wndShop!;
        // The shop can be visible while the loading panel still covers it, so both conditions are
        // awaited, for at most three seconds.
        Assert.True(f.RunUntil(() => shop.IsVisible && !UIProc.LoadingPanel!.ActiveSelf, 3.0)); // after its loading cover
        Key(f, i => i.MoveFocus(FocusMove.Next));
        // Checks the hierarchy, not a name, so the shop's layout may change; the name is only the
        // failure message.
        Assert.True(f.App.UI.Focused!.GameObject.Transform.IsChildOf(shop.Transform), Name(f.App.UI.Focused));
        f.G.Host.Back();
        f.G.Host.Step();
        Assert.False(shop.IsVisible);
        Assert.False(f.Game.exitPanel!.ActiveSelf);
    }

    [Fact]
    public void The_pointer_takes_the_highlight_away_and_start_pauses_only_when_no_window_claims_it()
    {
        using var f = new PlayFixture(Clear(40));
        Key(f, i => i.MoveFocus(FocusMove.Next));
        Assert.NotNull(f.App.UI.Focused);
        f.Click(f.Button(f.Ui.m_mainMenu!, "Settings"));
        // A window opened by a click shows no focus, whereas one opened with Enter has it on Close
        // at once.
        Assert.Null(f.App.UI.Focused);
        Assert.False(f.App.UI.ShowsFocus);

        // Start with the settings open presses their main control (close), it does not pause.
        Key(f, i => i.PressStart());
        // Start worked although the focus was hidden, so it does not depend on a highlighted
        // control.
        Assert.False(f.Ui.m_mainMenu!.SettingUi!.ActiveSelf);
        Assert.False(f.App.PausedByPlayer);
    }

    [Fact]
    public void M_switches_the_sound_off_and_on_as_the_settings_switch_does()
    {
        using var f = new PlayFixture(Clear(40));
        var menu = f.Ui.m_mainMenu!;
        Assert.False(f.Stats.muteSFX);
        Key(f, i => i.PressMute());
        Assert.True(f.Stats.muteSFX);
        Assert.True(Quenzel.Audio.SoundsMan.IsMuted);
        // The settings window is never opened here. ActiveSelf is the object's own flag, so the
        // switch's pictures can be checked while their window is closed.
        Assert.True(menu.MusicOff!.ActiveSelf);
        Key(f, i => i.PressMute());
        Assert.False(f.Stats.muteSFX);
        Assert.True(menu.MusicOn!.ActiveSelf);
    }

    [Fact]
    public void The_volume_buttons_step_by_ten_percent_within_bounds_and_the_level_is_stored()
    {
        using var f = new PlayFixture(Clear(40));
        var menu = f.Ui.m_mainMenu!;
        menu.onClickSettings();
        f.G.Host.Step();
        Assert.Equal(100, f.Stats.volume);
        f.Click(f.Button(menu, "VolumeUp"));
        // Already at the top, so one more step up must leave 100.
        Assert.Equal(100, f.Stats.volume);
        for (int i = 0; i < 3; i++) f.Click(f.Button(menu, "VolumeDown"));
        Assert.Equal(70, f.Stats.volume);
        Assert.Equal(0.7f, f.App.Audio.MasterVolume, 3);
        Assert.Equal("VOLUME 70%", menu.m_txtVolume!.Text);
        // From 70, seven presses reach 0 and the last two must leave it there.
        for (int i = 0; i < 9; i++) f.Click(f.Button(menu, "VolumeDown"));
        Assert.Equal(0, f.Stats.volume);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, f.App.Service<Quenzel.Platform.ISettingsStore>().GetInt("sfx_volume", -1));
    }

    [Fact]
    public void The_frame_rate_switch_chooses_the_monitors_rate_and_is_stored()
    {
        using var f = new PlayFixture(Clear(40));
        var menu = f.Ui.m_mainMenu!;
        menu.onClickSettings();
        f.G.Host.Step();
        Assert.False(f.App.Clock.UseDisplayRate);
        f.Click(f.Button(menu, "FrameRate"));
        Assert.True(f.App.Clock.UseDisplayRate);
        // The clock shows that the choice took effect, the stats that it was kept.
        Assert.True(f.Stats.displayFrameRate);
        Assert.Equal(WndMainMenu.FrameRateMonitor, menu.m_txtFrameRate!.Text);
        f.Click(f.Button(menu, "FrameRate"));
        Assert.False(f.App.Clock.UseDisplayRate);
        Assert.Equal(WndMainMenu.FrameRateGame, menu.m_txtFrameRate.Text);
    }
}
