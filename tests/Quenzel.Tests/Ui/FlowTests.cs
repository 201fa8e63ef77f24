/*
 * Drives the windows between runs as a player would: clicks, presses and keys go through the
 * headless host, and the tests read which window is visible and what the score and level have
 * become. PlayFixture supplies the play scene with a tower that has no walls of its own, and
 * WallUp puts one where a run should crash. Run, RunFor and RunUntil advance game time in frames,
 * so the short delays can be bracketed closely. The test that fetches remote settings also waits
 * on the real clock, because its answer comes from a local server.
 */
using Quenzel.Engine.Hosting;
using Quenzel.Platform;
using Quenzel.Tests.Support;
using Quenzel.Tower;
using Quenzel.Ui;

namespace Quenzel.Tests.Ui;

/// <summary>The flow between runs, driven by pressing the controls in the real play scene.</summary>
public class FlowTests
{
    /// <summary>
    /// The start stretch covers the whole tower and both fills are zero, so a run meets no wall
    /// unless a test adds one.
    /// </summary>
    private static RoadSettings Clear(int length) => new() { length = length, startEmpty = length, fillMain = 0, sectorFill = 0 };

    [Fact]
    public void The_splash_loads_the_play_scene_after_two_and_a_half_seconds()
    {
        using var host = new HeadlessHost();
        GameSetup.Install(host.App, new GameOptions());
        host.App.LoadScene(GameSetup.FirstScene);
        // The change at 2.5 s is bracketed: the splash is still there at 2.4 s and the play scene
        // at 2.6 s.
        host.RunFor(2.4);
        Assert.Equal("splash", host.App.Scene.Name);
        host.RunFor(0.2);
        Assert.Equal("game", host.App.Scene.Name);
        Assert.True(UIProc.Instance!.m_mainMenu!.IsVisible);
    }

    [Fact]
    public void The_first_fourth_and_seventh_play_go_through_the_loading_cover()
    {
        using var f = new PlayFixture(Clear(40));
        var menu = f.Ui.m_mainMenu!;
        var play = f.Button(menu, "Play");
        var covered = new List<bool>();
        for (int run = 1; run <= 7; run++)
        {
            // Brings the menu back for the next press without finishing a run, so the loop counts
            // presses of Play alone.
            f.Ui.ShowMainMenu(true);
            f.Click(play);
            bool cover = UIProc.LoadingPanel!.ActiveSelf;
            covered.Add(cover);
            // A covered start keeps the menu up for the 1.0 s of the cover and 0.08 s more, so 1.1
            // s in all is just enough. An uncovered one hides the menu within the click.
            if (cover)
            {
                Assert.True(menu.IsVisible);
                f.Run(1.0);
                Assert.False(UIProc.LoadingPanel.ActiveSelf);
                Assert.True(menu.IsVisible); // 0.08 s more before it goes
                f.Run(0.1);
            }
            Assert.False(menu.IsVisible);
        }
        // The cover comes when (run - 1) % 3 is 0, so on runs 1, 4 and 7.
        Assert.Equal([true, false, false, true, false, false, true], covered);
    }

    /// <summary>
    /// The rows aim at the 0.08 s between the cover lifting and the menu going. That is 4.8 frames
    /// at 60 fps and 19.2 at 240, so a press 16 frames in and held for 2 still falls inside. At 10
    /// fps it is shorter than one frame.
    /// </summary>
    [Theory]
    [InlineData(60, 1, 1, false)]  // pressed in the frame after the cover lifts, a one-frame tap
    [InlineData(60, 2, 2, false)]  // a two-frame tap, lifted 4 frames after
    [InlineData(240, 1, 1, false)]
    [InlineData(240, 16, 2, false)] // late in the 0.08 s
    [InlineData(10, 0, 1, true)]   // at 10 fps only a key is quick enough: it presses in the frame the menu goes
    [InlineData(60, 2, 1, true)]   // the confirm key presses Play as a tap does
    public void A_second_play_while_the_covered_start_runs_starts_nothing_and_leaves_no_cover(int fps, int framesAfterLift, int tapFrames, bool key)
    {
        using var f = new PlayFixture(Clear(40));
        var host = f.G.Host;
        // Set before the first click, so that the cover and the gap after it both run at the row's
        // frame rate.
        host.FrameSeconds = 1.0 / fps;
        var menu = f.Ui.m_mainMenu!;
        var play = f.Button(menu, "Play");
        var cover = UIProc.LoadingPanel!;
        f.Click(play);
        Assert.True(cover.ActiveSelf);
        // Stops at the first frame in which the cover is down, which makes framesAfterLift count
        // from that moment.
        Assert.True(f.RunUntil(() => !cover.ActiveSelf, 1.5));
        host.Step(framesAfterLift);
        if (key) host.Submit();
        else host.Press(f.App.UI.CenterInPixels(play));
        // Keeps the press down for the row's number of frames; the step after the release lets the
        // interface see it end.
        host.Step(tapFrames);
        host.Release();
        host.Step();
        Assert.False(cover.ActiveSelf); // the press put no second cover up
        // Longer than a whole covered start of 1.08 s, so a second start set off by the extra
        // press would have shown itself by the end.
        f.Run(2.5);
        Assert.False(cover.ActiveSelf);
        Assert.False(menu.IsVisible);
        Assert.Equal(1, menu.count); // one run started
        f.Press(); // the play view answers again
        // A broken ring proves that input reaches the play view, which a leftover menu or cover
        // would prevent.
        Assert.True(f.RunUntil(() => f.Game.m_numKilled > 0, 1.0));
    }

    [Fact]
    public void Hiding_the_menu_while_its_cover_is_up_takes_the_cover_away()
    {
        using var f = new PlayFixture(Clear(40));
        var menu = f.Ui.m_mainMenu!;
        f.Click(f.Button(menu, "Play"));
        Assert.True(UIProc.LoadingPanel!.ActiveSelf);
        // Well inside the 1.0 s of the cover, so its own timer cannot be what removes it.
        f.Run(0.3);
        f.Ui.ShowMainMenu(false);
        // One frame is allowed for the cover to follow the menu.
        f.G.Host.Step();
        Assert.False(UIProc.LoadingPanel.ActiveSelf);
    }

    [Fact]
    public void Without_a_network_play_shows_the_toast_and_starts_nothing()
    {
        using var f = new PlayFixture(Clear(40));
        var device = (RecordingDeviceServices)f.App.Service<IDeviceServices>();
        device.IsNetworkReachable = false;
        var menu = f.Ui.m_mainMenu!;
        f.Click(f.Button(menu, "Play"));
        // The second click shows that a refused press leaves the control working and that the
        // toast is shown again.
        f.Click(f.Button(menu, "Play"));
        Assert.Equal(["Please Check Internet Connection", "Please Check Internet Connection"], device.Toasts);
        Assert.True(menu.IsVisible);
        // A refused press is not counted as a run, so count stays at 0.
        Assert.Equal(0, menu.count);
    }

    [Fact]
    public void Crash_continue_crash_restart()
    {
        // The development ads: a video is always ready and completes at once.
        using var f = new PlayFixture(Clear(60), options: new GameOptions { Ads = AdMode.Development });
        // Rings 0 to 11 are clear, so the streak breaks 12 rings before the wall, enough for the
        // offer to continue.
        f.WallUp(f.Ring(12));
        var over = f.Ui.m_wndGameOver!;

        // First crash after 12 rings: the offer stands, counting down from 6.
        f.Press();
        Assert.True(f.RunUntil(() => f.Mover.isStopped, 2));
        Assert.True(f.RunUntil(() => over.IsVisible, 3)); // holding on past the grace time
        Assert.True(over.m_continue!.ActiveSelf);
        Assert.False(over.m_restart!.ActiveSelf);
        Assert.False(over.m_noThanks!.ActiveSelf);
        // The countdown text is read in the frame the window appears, before any of the time has
        // run off.
        Assert.Equal("6", over.m_txtTimer!.Text);
        var seen = new List<string> { over.m_txtTimer.Text };
        // Ninety frames of 1/60 s make 1.5 s, just past the 1.4 s at which the refusal control
        // appears. At i = 82, 83 frames or about 1.38 s have passed.
        for (int i = 0; i < 90 && over.m_timeShow > 0; i++)
        {
            f.Run(1.0 / 60);
            // Stores a text when it differs from the last one, so the list holds the order of the
            // numbers and not one item per frame.
            if (seen[^1] != over.m_txtTimer.Text) seen.Add(over.m_txtTimer.Text);
            if (i == 82) Assert.False(over.m_noThanks.ActiveSelf); // before 1.4 s
        }
        Assert.True(over.m_noThanks.ActiveSelf); // from 1.4 s on
        Assert.Equal(["6", "5"], seen.Take(2));
        f.Release();

        f.Click(f.Button(over, "Continue"));
        Assert.False(over.IsVisible);
        // Continuing keeps the run alive but not its points: the score starts again from 0.
        Assert.Equal(0, f.Stats.scores);
        Assert.False(f.Mover.m_kill);

        // Second crash: no second offer, whatever the count. Ring 30 was made as the first streak broke rings.
        f.WallUp(f.Ring(30));
        // The run has to break its way down from ring 12 to ring 30, hence the longer limit of 6 s
        // below.
        f.Press();
        Assert.True(f.RunUntil(() => over.IsVisible, 6));
        f.Release();
        Assert.False(over.m_continue.ActiveSelf);
        Assert.True(over.m_restart.ActiveSelf);
        Assert.True(f.Game.m_numKilled > 10); // enough for an offer, were it not the second crash

        f.Click(f.Button(over, "Restart"));
        Assert.False(over.IsVisible);
        Assert.True(f.Ui.m_mainMenu!.IsVisible);
        Assert.Equal(0, f.Stats.scores);
        // The label is checked beside the stored score, since a reset that missed the display
        // would leave the old number on screen.
        Assert.Equal("0", f.Ui.m_gameUI!.m_txtScore!.Text);
        Assert.Equal(0, f.Game.m_numKilled);
    }

    [Fact]
    public void The_countdown_runs_out_into_the_restart_control()
    {
        using var f = new PlayFixture(Clear(60), options: new GameOptions { Ads = AdMode.Development });
        f.WallUp(f.Rings()[12]);
        var over = f.Ui.m_wndGameOver!;
        f.Press();
        Assert.True(f.RunUntil(() => over.IsVisible, 4));
        f.Release();
        // The end of the countdown is bracketed: the offer stands 5.4 s after the window appeared
        // and has given way at 5.6 s.
        f.Run(5.4);
        Assert.True(over.m_continue!.ActiveSelf);
        f.Run(0.2);
        Assert.False(over.m_continue.ActiveSelf);
        Assert.True(over.m_restart!.ActiveSelf);
    }

    [Fact]
    public void Finishing_shows_the_level_and_next_builds_the_next_tower_with_the_score_kept()
    {
        // Twelve clear rings let one held press carry the ball to the finish, and at one point per
        // ring the score is 12.
        using var f = new PlayFixture(Clear(12));
        var win = f.Ui.m_wndGameWin!;
        f.Press();
        Assert.True(f.RunUntil(() => win.IsVisible, 4));
        f.Release();
        Assert.Equal("Level 1\nCOMPLETED!", win.m_txtComplete!.Text);
        int score = f.Stats.scores;
        Assert.Equal(12, score);
        var oldRing = f.Rings()[0];
        // Remembered because the next build may take this very object from the pool; a changed
        // Life then marks it as a new ring.
        int oldLife = oldRing.Life;
        f.Click(f.Button(win, "Next"));
        Assert.False(win.IsVisible);
        Assert.Equal(2, f.Stats.level);
        Assert.Equal(2, Quenzel.Progress.Stats.Instance.GetParamInt("curr_level")); // stored
        // The old tower is gone: its rings destroyed or back in the builder's pool, none in play as it was.
        Assert.False(oldRing.GameObject.ActiveInHierarchy && oldRing.Life == oldLife);
        // The game's ring total must come from the settings of level 2, which shows that the tower
        // was rebuilt for the new level.
        Assert.Equal(f.Builder.GetSettings(2).length, f.Game.m_numBricks);
        // Next carries the score into the new level, whereas Restart sets it to 0.
        Assert.Equal(score, f.Stats.scores);
        Assert.Equal(score.ToString(), f.Ui.m_gameUI!.m_txtScore!.Text);
        Assert.Equal("2", f.Ui.m_gameUI.m_txtNumL!.Text);
        Assert.True(f.Ui.m_mainMenu!.IsVisible);
    }

    [Fact]
    public void The_confirm_key_presses_the_main_control_of_the_topmost_window()
    {
        using var f = new PlayFixture(Clear(40));
        var menu = f.Ui.m_mainMenu!;
        // The back key lays the exit panel over the visible menu, so two windows now have a main
        // control to press.
        f.G.Host.Back();
        f.G.Host.Step();
        var exit = f.Game.exitPanel!;
        Assert.True(exit.ActiveSelf);
        f.G.Host.Submit(); // the exit panel is on top: its safe choice, play on
        f.G.Host.Step();
        Assert.False(exit.ActiveSelf);
        Assert.False(f.App.QuitRequested);
        // The first confirm went to the panel alone. Had it reached the menu as well, Play would
        // have been pressed.
        Assert.True(menu.IsVisible);
        f.G.Host.Submit(); // now the menu's play
        f.G.Host.Step();
        Assert.True(UIProc.LoadingPanel!.ActiveSelf);
    }

    [Fact]
    public void The_back_key_opens_the_exit_panel_whose_confirm_quits()
    {
        using var f = new PlayFixture(Clear(40));
        var exit = f.Game.exitPanel!;
        f.G.Host.Back();
        f.G.Host.Step();
        Assert.True(exit.ActiveSelf);
        f.Click(f.Button(exit.GetComponent<WndExit>()!, "No"));
        Assert.False(exit.ActiveSelf);
        // The panel has to open a second time after being refused, and this time the answer is
        // yes.
        f.G.Host.Back();
        f.G.Host.Step();
        f.Click(f.Button(exit.GetComponent<WndExit>()!, "Yes"));
        Assert.True(f.App.QuitRequested);
    }

    [Fact]
    public void The_thirty_sixth_debug_line_clears_the_log()
    {
        using var f = new PlayFixture(Clear(40));
        // Lines are taken while the text object is active; the last part of the test switches it
        // off and sees a line dropped.
        f.Ui.m_txtDebug!.GameObject.SetActive(true);
        for (int i = 1; i <= 35; i++) UIProc.DebugOut("line " + i);
        Assert.Equal(35, f.Ui.m_txtDebugLines);
        // The log holds 35 lines. The next one empties it first and is then written, which leaves
        // a count of 1 and that line alone as the text.
        UIProc.DebugOut("line 36");
        Assert.Equal(1, f.Ui.m_txtDebugLines);
        Assert.Equal("line 36\n", f.Ui.m_txtDebug.Text);
        f.Ui.m_txtDebug.GameObject.SetActive(false);
        UIProc.DebugOut("dropped");
        Assert.Equal(1, f.Ui.m_txtDebugLines);
    }

    /// <summary>
    /// Unforced, the window needs level 99, with 98 as the nearest refusal. Forcing skips the level
    /// but not the rule of showing once.
    /// </summary>
    [Theory]
    [InlineData(false, 98, false)]
    [InlineData(false, 99, true)]
    [InlineData(true, 1, true)]
    public void The_rate_us_window_opens_once_per_installation(bool force, int level, bool shows)
    {
        using var f = new PlayFixture(Clear(40));
        f.Stats.level = level;
        Assert.Equal(shows, f.Ui.ShowRateUS(force));
        Assert.Equal(shows, f.Ui.m_wndRateUS!.IsVisible);
        // Hidden first, so the call below is refused because the window was shown before and not
        // because it is still open.
        f.Ui.m_wndRateUS.Hide();
        if (shows) Assert.False(f.Ui.ShowRateUS(true)); // once shown, never again, even when forced
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void Stars_light_up_to_the_one_pressed_and_only_five_opens_the_store(int stars, bool opens)
    {
        using var f = new PlayFixture(Clear(40));
        var rate = f.Ui.m_wndRateUS!;
        f.Ui.ShowRateUS(force: true);
        var confirm = rate.m_btnRateUs!;
        // The confirm control stays locked until a star has been chosen.
        Assert.False(confirm.Interactable);
        f.Click(f.Button(rate, "Star3"));
        // The children of m_stars are read in order, where alpha 1 is a lit star and 0.36 an unlit
        // one. Pressing the third lights the first three.
        var alphas = Enumerable.Range(0, 5).Select(i => rate.m_stars!.Transform.GetChild(i).GameObject.GetComponent<Quenzel.Engine.UI.UIImage>()!.Color.A).ToArray();
        Assert.Equal([1f, 1f, 1f, 0.36f, 0.36f], alphas);
        // A later press replaces the earlier choice: the outcome follows the 4 or 5 chosen here
        // and not the 3 before it.
        f.Click(f.Button(rate, "Star" + stars));
        Assert.True(confirm.Interactable);
        f.Click(confirm);
        Assert.False(rate.IsVisible);
        var device = (RecordingDeviceServices)f.App.Service<IDeviceServices>();
        // Both ratings close the window, but with four stars nothing is opened.
        Assert.Equal(opens ? [WndMainMenu.GetMyURL()] : Array.Empty<string>(), device.Opened);
    }

    /// <summary>
    /// The first row is opened as it was received. Another scheme, or a space inside the address,
    /// makes the default page open in its place.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/quenzel", "https://example.org/quenzel")]
    [InlineData("javascript:alert(1)", Links.DefaultSocialPage)]
    [InlineData("file:///etc/passwd", Links.DefaultSocialPage)]
    [InlineData("https://a.example/x y", Links.DefaultSocialPage)]
    public void The_social_page_opens_only_a_web_address(string remote, string opened)
    {
        // The reply is serialized from a dictionary so that the address is escaped as valid JSON.
        // The key must match, letter for letter, the one the game reads.
        using var server = new Quenzel.Tests.Platform.LoopbackServer(new Quenzel.Tests.Platform.Reply(200, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["url_instargam"] = remote })));
        using var f = new PlayFixture(Clear(12), options: new GameOptions { RemoteSettingsUrl = server.Address });
        f.App.Service<RemoteSettings>().Fetch();
        var deadline = DateTime.UtcNow.AddSeconds(8);
        // The answer arrives outside game time, so frames are stepped until the key is there. The
        // limit of 8 s of real time keeps a lost reply from hanging the test, and the short sleep
        // leaves time for the server.
        while (!f.App.Service<RemoteSettings>().HasKey("url_instargam") && DateTime.UtcNow < deadline) { f.G.Host.Step(); Thread.Sleep(5); }
        f.Stats.level = 5;
        f.Ui.ShowWin(5);
        var win = f.Ui.m_wndGameWin!;
        Assert.True(win.m_instagram!.ActiveSelf);
        f.Click(f.Button(win, "Social"));
        var device = (RecordingDeviceServices)f.App.Service<IDeviceServices>();
        Assert.Equal([opened], device.Opened);
        Assert.False(win.m_instagram.ActiveSelf);
        // The next win would offer the page again if the press had not been remembered.
        win.Show(6);
        Assert.False(win.m_instagram.ActiveSelf); // pressed once: never again
    }

    [Fact]
    public void The_sound_and_vibration_switches_start_from_and_keep_the_stored_choice()
    {
        // Both launches share this folder, so the choice can pass from one to the other. The
        // random name keeps it apart from other runs.
        string dir = Path.Combine(Path.GetTempPath(), "quenzel-switch-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var f = new GameHost(dataDirectory: dir))
            {
                var menu = UIProc.Instance!.m_mainMenu!;
                Assert.True(menu.MusicOn!.ActiveSelf); // sound is on by default
                menu.onClickMute();                    // the first press mutes
                Assert.True(menu.MusicOff!.ActiveSelf);
                Assert.True(Quenzel.Progress.Stats.Instance.muteSFX);
                Assert.False(Quenzel.Audio.SoundsMan.Play("jump"));
            }
            // The first host is already disposed here, so what this one knows of the choice has
            // come from the stored settings.
            using (var g = new GameHost(dataDirectory: dir))
            {
                var menu = UIProc.Instance!.m_mainMenu!;
                Assert.True(menu.MusicOff!.ActiveSelf); // the next launch remembers
                Assert.Equal(0, menu.CountForMusic);
                Assert.False(Quenzel.Audio.SoundsMan.Play("jump"));
                // The fallback of -1 tells a stored 0, which means muted, from a value that was
                // never written.
                Assert.Equal(0, g.App.Service<ISettingsStore>().GetInt("GetValueForMusic", -1));
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Theory]
    [InlineData(Showcase.GameOver)]
    [InlineData(Showcase.Win)]
    [InlineData(Showcase.Fire)]
    [InlineData(Showcase.Break)]
    [InlineData(Showcase.Splats)]
    [InlineData(Showcase.Burst)]
    [InlineData(Showcase.Crash)]
    public void The_showcase_stages_reach_their_moment(string stage)
    {
        using var g = new GameHost(new GameOptions { Stage = stage });
        var ui = UIProc.Instance!;
        // Counts the paint dots under the scene's roots afresh at each call, since the condition
        // below is tested again and again while the ball bounces.
        int Splats()
        {
            var list = new List<InqDot>();
            foreach (var root in g.App.Scene.Roots) root.GetComponentsInChildren(list);
            return list.Count;
        }
        // Picks the condition that marks a stage's moment; GameOver takes the default arm. Several
        // ask for a time scale of 0, so they hold once the stage has frozen the game and not while
        // it merely passes through.
        Func<bool> reached = stage switch
        {
            Showcase.Win => () => ui.m_wndGameWin!.IsVisible,
            Showcase.Fire => () => Quenzel.Session.Game.Instance.m_ball!.IsFireMode,
            // Time stops with the debris in the air, or over the paint of many bounces.
            Showcase.Break => () => g.App.Clock.TimeScale == 0 && Quenzel.Session.Game.Instance.m_numKilled >= 2,
            Showcase.Splats => () => g.App.Clock.TimeScale == 0 && Splats() >= 5 && !ui.m_mainMenu!.IsVisible,
            // A streak frozen just after its tenth break, its flash still in the air.
            Showcase.Burst => () => g.App.Clock.TimeScale == 0 && Quenzel.Session.Game.Instance.m_numKilled >= 10
                && Quenzel.Session.Game.Instance.m_breakFx!.m_flash!.ParticleCount > 0,
            // The ball burst on the wall, and the cover not yet over it.
            Showcase.Crash => () => g.App.Clock.TimeScale == 0 && Quenzel.Session.Game.Instance.m_ballMover!.m_kill
                && UIProc.LoadingPanel!.GetComponent<CoverFade>()!.Share < 0.05f,
            _ => () => ui.m_wndGameOver!.IsVisible,
        };
        Assert.True(g.Host.RunUntil(reached, 8));
        // The game over stage has to show the version with the offer, not the one with the restart
        // control.
        if (stage == Showcase.GameOver) Assert.True(ui.m_wndGameOver!.m_continue!.ActiveSelf);
    }
}
