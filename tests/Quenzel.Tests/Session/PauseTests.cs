/*
 * Runs the game headless through a PlayFixture, stepping frames of a chosen length and reading the
 * game's state between them. The pause tests stop a run by key, lost focus, gamepad or exit panel,
 * compare a snapshot from the start of the stop with one from its end, then resume and check that
 * time moves again. The frame-rate tests instead play one fixed script at two rates and compare
 * the totals. Input set on the host or the app's input is followed by a step, so that a frame
 * handles it before the asserts look.
 */
using System.Numerics;
using Quenzel.Engine;
using Quenzel.Session;
using Quenzel.Tests.Support;
using Quenzel.Tower;
using Quenzel.Ui;

namespace Quenzel.Tests.Session;

/// <summary>A paused game stands still in every clock that runs in game time; real time goes on.</summary>
public class PauseTests
{
    private static RoadSettings Clear(int length) => new() { length = length, startEmpty = length, fillMain = 0, sectorFill = 0 };

    /// <summary>
    /// Record equality compares field by field with no tolerance, so a single frame of drift in any
    /// clock fails the test. A field added here is checked by both tests that compare snapshots.
    /// </summary>
    private readonly record struct Snapshot(float Time, Vector3 Ball, Vector3 BallVelocity, Quaternion Tower, int Broken, int Score, int SoundsPlayed, int Particles, float OldestParticle);

    private static Snapshot Take(PlayFixture f)
    {
        // The count alone would miss particles that age without dying, so the oldest age is kept
        // too; it stays 0 when there are none.
        int particles = 0;
        float oldest = 0;
        foreach (var e in f.App.Render.Emitters)
            foreach (var p in e.Particles) { particles++; oldest = MathF.Max(oldest, p.Age); }
        return new Snapshot(f.App.Clock.Time, f.Mover.Transform.Position, f.Mover.GetComponent<Quenzel.Engine.Physics.Rigidbody>()!.Velocity,
            f.Builder.m_objCore!.Transform.LocalRotation, f.Game.m_numKilled, f.Stats.scores, f.App.Audio.PlayCount, particles, oldest);
    }

    public enum How { PauseKey, FocusLost, GamepadStart }

    private static void Pause(PlayFixture f, How how)
    {
        switch (how)
        {
            case How.PauseKey: f.App.Input.PressPause(); f.G.Host.Step(); break;
            // Focus goes and comes straight back with no frame between; the caller then expects
            // the game to be paused still, so regaining focus must not resume it.
            case How.FocusLost: f.App.NotifyPause(true); f.App.NotifyPause(false); break;
            // No window is open during play: Start is free to pause.
            case How.GamepadStart: f.App.Input.PressStart(); f.G.Host.Step(); break;
        }
    }

    [Theory]
    [InlineData(How.PauseKey, 10)]
    [InlineData(How.PauseKey, 60)]
    [InlineData(How.FocusLost, 144)]
    [InlineData(How.GamepadStart, 240)]
    public void Two_seconds_of_pause_change_nothing_and_any_press_goes_on_with_the_run(How how, int fps)
    {
        // The tower has to be spinning, or its unchanged rotation during the pause would prove
        // nothing and the check after resuming would fail.
        using var f = new PlayFixture(Clear(60), spin: true);
        f.G.Host.FrameSeconds = 1.0 / fps;
        f.Press();
        f.Run(0.3); // smashing: rings breaking, debris flying, sounds playing
        // Guards the test itself: an idle game would pass the comparison below trivially.
        Assert.True(f.Game.m_numKilled > 0);
        Pause(f, how);
        Assert.True(f.App.PausedByPlayer);
        var before = Take(f);
        f.Release(); // the finger lifts during the pause: the ball must not notice until it goes on
        f.Run(2.0);
        Assert.Equal(before, Take(f));
        Assert.True(f.Ui.GameObject.GetComponentInChildren<PauseOverlay>()!.m_cover!.ActiveSelf);

        // The press that resumes is spent on resuming: it does not drive the ball.
        f.App.Input.PressAnyKey();
        f.G.Host.Step();
        Assert.False(f.App.PausedByPlayer);
        Assert.False(f.Ui.GameObject.GetComponentInChildren<PauseOverlay>()!.m_cover!.ActiveSelf);
        f.Run(0.5);
        var after = Take(f);
        // Half a second is run and 0.4 asked for; the 0.1 s of slack is one frame at 10 fps, the
        // slowest rate here.
        Assert.True(after.Time > before.Time + 0.4f);
        Assert.NotEqual(before.Tower, after.Tower); // the tower turns again
        Assert.False(f.Mover.m_moveUp); // the release during the pause reached the ball afterwards
    }

    [Fact]
    public void A_pointer_press_resumes_without_reaching_the_play_area()
    {
        using var f = new PlayFixture(Clear(60));
        f.App.Input.PressPause();
        f.G.Host.Step();
        // Counted while paused and before the press, so any ring broken afterwards shows up as a
        // difference.
        int killed = f.Game.m_numKilled;
        f.Press();
        f.G.Host.Step();
        Assert.False(f.App.PausedByPlayer);
        f.Run(0.5);
        Assert.Equal(killed, f.Game.m_numKilled); // still held, yet no drive: that press only resumed
        Assert.True(f.Ui.m_mainMenu!.IsVisible);
    }

    [Fact]
    public void Real_time_calls_keep_their_time_while_game_time_waits()
    {
        using var f = new PlayFixture(Clear(40));
        int realCalls = 0;
        // Both waits last 0.5 s and start before the pause, which runs for 1.0 s: long enough for
        // either to end if its clock were moving.
        TimerCall.RunLater(() => realCalls++, 0.5f);
        bool gameTimeDone = false;
        f.Game.StartRoutine(Wait());
        System.Collections.IEnumerator Wait()
        {
            yield return new WaitSeconds(0.5f);
            gameTimeDone = true;
        }
        f.App.Input.PressPause();
        f.G.Host.Step();
        f.Run(1.0);
        Assert.Equal(1, realCalls);
        Assert.False(gameTimeDone);
        f.App.Input.PressAnyKey();
        f.G.Host.Step();
        // Longer than the whole 0.5 s wait, so the routine finishes even if almost none of it had
        // passed before the pause.
        f.Run(0.6);
        Assert.True(gameTimeDone);
    }

    [Fact]
    public void The_exit_panel_stops_the_game_while_it_is_open_and_its_buttons_still_work()
    {
        using var f = new PlayFixture(Clear(60), spin: true);
        f.Press();
        f.Run(0.2);
        f.G.Host.Back();
        f.G.Host.Step();
        var exit = f.Game.exitPanel!;
        Assert.True(exit.ActiveSelf);
        // Stopped game time and a player's pause are separate states: the panel sets the first
        // without the second.
        Assert.True(f.App.GameTimeStopped);
        Assert.False(f.App.PausedByPlayer); // no pause cover over the question
        var before = Take(f);
        f.Run(1.0);
        Assert.Equal(before, Take(f));
        // The click has to work while game time is stopped, since it is what starts time again.
        f.Click(f.Button(exit.GetComponent<WndExit>()!, "No"));
        Assert.False(exit.ActiveSelf);
        Assert.False(f.App.GameTimeStopped);
        f.Run(0.3);
        Assert.True(f.App.Clock.Time > before.Time + 0.2f);
    }
}

/// <summary>The monitor's frame rate must play and score as the game's own does.</summary>
public class FrameRateTests
{
    private static RoadSettings Clear(int length) => new() { length = length, startEmpty = length, fillMain = 0, sectorFill = 0 };

    /// <summary>
    /// Three rounds of 0.4 s held and 0.6 s released. Broken rings and score must match exactly,
    /// while the height is rounded to two decimals, so 1.231 and 1.234 count as equal. At 60 fps a
    /// press is 24 frames, but at 144 it would be 57.6, so presses cannot line up perfectly between
    /// rates.
    /// </summary>
    private static (int Broken, int Score, float Y) Play(int fps)
    {
        using var f = new PlayFixture(Clear(60));
        f.G.Host.FrameSeconds = 1.0 / fps;
        for (int i = 0; i < 3; i++)
        {
            f.Press();
            f.Run(0.4);
            f.Release();
            f.Run(0.6);
        }
        return (f.Game.m_numKilled, f.Stats.scores, MathF.Round(f.Mover.LastKillPos.Y, 2));
    }

    /// <summary>
    /// The 60 fps run is played afresh for each case instead of being stored as numbers, so
    /// retuning the game moves both sides together.
    /// </summary>
    [Theory]
    [InlineData(120)]
    [InlineData(144)]
    [InlineData(240)]
    public void The_same_presses_break_and_score_the_same_at_the_monitors_rate(int fps) =>
        Assert.Equal(Play(60), Play(fps));
}
