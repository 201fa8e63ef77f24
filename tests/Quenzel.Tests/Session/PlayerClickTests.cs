using Quenzel.Engine;
using Quenzel.Engine.Hosting;
using Quenzel.Platform;
using Quenzel.Session;
using Quenzel.Tests.Support;
using Quenzel.Tower;

namespace Quenzel.Tests.Session;

/// <summary>
/// A player's press on RESTART or NEXT LEVEL reaches the game before its frame's physics steps;
/// the tower is taken down and built anew after those steps, where the bot's click (from its
/// Update) lands.
/// </summary>
public class PlayerClickTests
{
    /// <summary>Notes, before every physics step, which tower the step is about to run on (its finish platform).</summary>
    private sealed class StepWatch : Component
    {
        public RoadBuilder? Builder;
        public int Frame;
        public readonly List<(int Frame, GameObject? Finish)> Steps = new();
        protected override void FixedUpdate() => Steps.Add((Frame, Finish(Builder!)));
    }

    /// <summary>Clicks, from its Update, when armed: the bot's way of pressing a window's button.</summary>
    private sealed class UpdateClicker : Component
    {
        public Action? Armed;
        protected override void Update()
        {
            var click = Armed;
            Armed = null;
            click?.Invoke();
        }
    }

    // A rebuild makes a new finish platform, the container's last child.
    private static GameObject? Finish(RoadBuilder builder)
    {
        var core = builder.m_objCore!.Transform;
        return core.ChildCount > 0 ? core.GetChild(core.ChildCount - 1).GameObject : null;
    }

    private static RoadSettings Clear(int length) => new() { length = length, startEmpty = length, fillMain = 0, sectorFill = 0 };

    /// <summary>The play scene with the game-over window up after a crash, or the level-complete window after a finish.</summary>
    private static PlayFixture WindowUp(bool win)
    {
        var f = new PlayFixture(win ? Clear(12) : null, options: new GameOptions { Ads = AdMode.None });
        if (win)
        {
            f.Press();
            Assert.True(f.RunUntil(() => f.Game.m_finished, 4.0));
            f.Release();
            Assert.True(f.RunUntil(() => f.Ui.m_wndGameWin!.IsVisible, 5.0));
        }
        else
        {
            f.CrashIntoGameOver();
        }
        return f;
    }

    private static Component Window(PlayFixture f, bool win) => win ? f.Ui.m_wndGameWin! : f.Ui.m_wndGameOver!;

    private static Quenzel.Engine.UI.UIButton ButtonOf(PlayFixture f, bool win) => f.Button(Window(f, win), win ? "Next" : "Restart");

    /// <summary>
    /// A finger goes down on the window's button after <paramref name="lead"/> frames, stays
    /// <paramref name="tapFrames"/> frames and lifts on it; the frame that sees it lift is returned
    /// with the steps it ran and what every step before and after the rebuild ran on.
    /// </summary>
    private static (int StepsInClick, bool RebuiltInClick, List<(int Frame, GameObject? Finish)> Steps, GameObject? Old, GameObject? New)
        PointerClick(int fps, int tapFrames, bool win, int lead)
    {
        using var f = WindowUp(win);
        var host = f.G.Host;
        host.FrameSeconds = 1.0 / fps;
        var watch = f.App.CreateObject("watch").AddComponent<StepWatch>();
        watch.Builder = f.Builder;
        host.Step(1 + lead);
        var old = Finish(f.Builder);
        var at = f.App.UI.CenterInPixels(ButtonOf(f, win));
        host.Press(at);
        for (int i = 0; i < tapFrames; i++) { watch.Frame++; host.Step(); }
        Assert.True(Window(f, win).GameObject.ActiveSelf); // held down, not clicked yet
        host.Release();
        watch.Frame = 1000;
        long steps = f.App.Physics.StepCount;
        host.Step();
        int inClick = (int)(f.App.Physics.StepCount - steps);
        var rebuilt = Finish(f.Builder);
        bool hidden = !Window(f, win).GameObject.ActiveSelf;
        // On until the new tower has had its first step.
        watch.Frame = 2000;
        for (int i = 0; i < fps && watch.Steps.Count(s => s.Frame == 2000) == 0; i++) host.Step();
        return (inClick, hidden && rebuilt != old, watch.Steps, old, rebuilt);
    }

    [Theory]
    [InlineData(10, 1, false)]
    [InlineData(60, 1, false)]
    [InlineData(60, 2, false)]
    [InlineData(240, 1, false)]
    [InlineData(240, 2, false)]
    [InlineData(10, 2, true)]
    [InlineData(60, 1, true)]
    [InlineData(240, 1, true)]
    public void A_pointer_click_rebuilds_the_tower_after_the_steps_of_its_frame(int fps, int tapFrames, bool win)
    {
        bool stepped = false, quiet = false;
        // Different leads put the lift on frames that run steps and (at high rates) on frames that run none.
        for (int lead = 0; lead < (fps > 60 ? 6 : 2); lead++)
        {
            var (inClick, rebuiltInClick, steps, old, rebuilt) = PointerClick(fps, tapFrames, win, lead);
            Assert.True(rebuiltInClick, $"lead {lead}: the click's frame ended with the old tower or the window still up");
            Assert.NotNull(old);
            // Every step of the click's frame ran on the old tower; the next step is the new tower's first.
            Assert.Equal(inClick, steps.Count(s => s.Frame == 1000));
            Assert.All(steps.Where(s => s.Frame == 1000), s => Assert.Same(old, s.Finish));
            Assert.Same(rebuilt, steps.First(s => s.Frame == 2000).Finish);
            if (inClick > 0) stepped = true; else quiet = true;
        }
        Assert.True(stepped, "no click's frame ran a step: the case this guards never came");
        if (fps == 240) Assert.True(quiet, "every click's frame ran a step: the frame without one was never tried");
    }

    /// <summary>
    /// After the window's button goes up under a finger (<paramref name="byPointer"/>), or the
    /// finger slides off it and the game clicks it from an Update in that same frame, the play
    /// with taps of one and two frames and a long press: every frame's ball, rings, counts and world.
    /// </summary>
    private static List<string> ClickThenPlay(int fps, int tapFrames, bool win, bool byPointer)
    {
        using var f = WindowUp(win);
        var host = f.G.Host;
        host.FrameSeconds = 1.0 / fps;
        var clicker = f.App.CreateObject("clicker").AddComponent<UpdateClicker>();
        host.Step();
        var physics = f.App.Physics;
        var trace = new List<string>();
        void Note(string what) =>
            trace.Add($"{what}: {f.Mover.Transform.Position.Y:R} rings {f.Game.m_numKilled} wall {f.Mover.m_wallTime:R} dead {f.Mover.m_kill} done {f.Game.m_finished} bodies {physics.BodyCount} colliders {physics.ColliderCount} contacts {physics.ContactPairCount} steps {physics.StepCount}");

        var at = f.App.UI.CenterInPixels(ButtonOf(f, win));
        host.Press(at);
        host.Step(tapFrames);
        if (byPointer) host.Release();
        else
        {
            // Lifted off the button: no click from the interface; the game clicks in Update.
            f.App.Input.SetPointer(false, PlayFixture.PlayPoint);
            clicker.Armed = win ? f.Ui.onClickNext : f.Ui.onClickRestart;
        }
        host.Step();
        Assert.False(Window(f, win).GameObject.ActiveSelf);
        Note("click");
        PlayFixture.PlayTaps(host, fps, Note, lastRest: fps / 2);
        return trace;
    }

    [Theory]
    [InlineData(10, 1, false)]
    [InlineData(60, 1, false)]
    [InlineData(60, 2, false)]
    [InlineData(240, 2, false)]
    [InlineData(60, 1, true)]
    [InlineData(240, 1, true)]
    public void The_game_after_a_pointer_click_plays_as_after_a_click_from_Update_in_that_frame(int fps, int tapFrames, bool win)
    {
        var fromUpdate = ClickThenPlay(fps, tapFrames, win, byPointer: false);
        var byPointer = ClickThenPlay(fps, tapFrames, win, byPointer: true);
        Assert.Equal(fromUpdate.Count, byPointer.Count);
        Assert.Equal(fromUpdate[0], byPointer[0]);
        // The frame after the click shows the ball where its bounce has it; clicked from an Update
        // that came after the ball's own, the bounce starts showing one frame later. Its counts
        // and world are the same, and from then on everything is.
        static string Past(string line) => line[line.IndexOf(" rings", StringComparison.Ordinal)..];
        Assert.Equal(Past(fromUpdate[1]), Past(byPointer[1]));
        for (int i = 2; i < fromUpdate.Count; i++) Assert.Equal(fromUpdate[i], byPointer[i]);
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(60, false)]
    [InlineData(240, true)]
    public void A_pointer_click_while_game_time_is_held_rebuilds_at_once(int fps, bool win)
    {
        using var f = WindowUp(win);
        var host = f.G.Host;
        host.FrameSeconds = 1.0 / fps;
        var watch = f.App.CreateObject("watch").AddComponent<StepWatch>();
        watch.Builder = f.Builder;
        host.Step();
        var old = Finish(f.Builder);
        var holder = new object(); // what a full-screen ad does while it is up
        f.App.HoldGameTime(holder, true);
        long steps = f.App.Physics.StepCount;
        f.Click(ButtonOf(f, win));
        Assert.Equal(steps, f.App.Physics.StepCount);
        var rebuilt = Finish(f.Builder);
        Assert.NotSame(old, rebuilt);
        Assert.False(Window(f, win).GameObject.ActiveSelf);
        f.App.HoldGameTime(holder, false);
        watch.Frame = 1;
        Assert.True(host.RunUntil(() => watch.Steps.Any(s => s.Frame == 1), 1.0));
        Assert.All(watch.Steps.Where(s => s.Frame == 1), s => Assert.Same(rebuilt, s.Finish));
        // And the new tower plays: a press breaks its rings.
        f.Press();
        Assert.True(f.RunUntil(() => f.Game.m_numKilled > 0, 3.0));
    }
}
