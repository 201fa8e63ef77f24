/*
 * Checks when App.AfterSteps runs the work handed to it: after the frame's physics steps and
 * before Update when asked for ahead of the steps, and at once otherwise. Recorder writes its
 * callbacks into the same list as the work does, so comparing one list shows the whole order.
 * Setup hands out the host, the component and that shared list. App.Post gets a test's code to run
 * inside the next frame, ahead of its steps.
 */
using Quenzel.Engine;
using Quenzel.Engine.Hosting;

namespace Quenzel.Tests.Engine;

public class AfterStepsTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Setup assigns this after AddComponent and before the first step; a callback that ran
        /// earlier would fail on null.
        /// </summary>
        public List<string>? Calls;
        public Action? OnUpdate;
        protected override void FixedUpdate() => Calls!.Add("step");
        protected override void Update()
        {
            Calls!.Add("update");
            var then = OnUpdate;
            // Cleared before the call, so the hook runs in one Update and not again in later
            // frames.
            OnUpdate = null;
            then?.Invoke();
        }
    }

    private static (HeadlessHost Host, Recorder Rec, List<string> Calls) Setup(double frameSeconds)
    {
        var host = new HeadlessHost { FrameSeconds = frameSeconds };
        var calls = new List<string>();
        var rec = host.App.CreateObject("r").AddComponent<Recorder>();
        rec.Calls = calls;
        host.Step();
        // Drops what the first frame recorded, so a test sees just the frames it steps itself.
        calls.Clear();
        return (host, rec, calls);
    }

    [Theory]
    [InlineData(0.1)]   // 10 fps: five steps in the frame
    [InlineData(0.02)]  // one step a frame
    [InlineData(1.0 / 240)] // mostly frames without a step
    public void Work_asked_for_before_the_steps_waits_for_them_and_runs_in_order_before_Update(double frameSeconds)
    {
        var (host, rec, calls) = Setup(frameSeconds);
        using var _ = host;
        var app = host.App;
        app.Post(() =>
        {
            calls.Add("asked");
            app.AfterSteps(rec, () => calls.Add("a"));
            app.AfterSteps(rec, () =>
            {
                calls.Add("b");
                app.AfterSteps(rec, () => calls.Add("inner")); // the steps have run: at once
            });
            app.AfterSteps(rec, () => calls.Add("c"));
        });
        long before = app.Physics.StepCount;
        host.Step();
        // Read from the physics counter because the count varies with the frame length: 0.1 s
        // holds five steps, while at 1/240 s there is often none and "a" follows "asked" directly.
        int steps = (int)(app.Physics.StepCount - before);
        var expected = new List<string> { "asked" };
        expected.AddRange(Enumerable.Repeat("step", steps));
        expected.AddRange(["a", "b", "inner", "c", "update"]);
        Assert.Equal(expected, calls);

        // Nothing waits into the next frame.
        calls.Clear();
        host.Step();
        Assert.DoesNotContain("a", calls);
    }

    [Fact]
    public void Work_asked_for_in_Update_between_frames_or_with_game_time_held_runs_at_once()
    {
        var (host, rec, calls) = Setup(0.02);
        using var _ = host;
        var app = host.App;
        app.AfterSteps(rec, () => calls.Add("between"));
        Assert.Equal(["between"], calls);

        calls.Clear();
        rec.OnUpdate = () => { app.AfterSteps(rec, () => calls.Add("work")); calls.Add("after ask"); };
        host.Step();
        // "work" stands before "after ask", which shows that it ran inside the AfterSteps call and
        // was not queued.
        Assert.Equal(["step", "update", "work", "after ask"], calls);

        calls.Clear();
        var holder = new object();
        app.HoldGameTime(holder, true);
        app.Post(() => { app.AfterSteps(rec, () => calls.Add("held")); calls.Add("after ask"); });
        host.Step();
        // With game time held there is no "step" and no "update", so work that waited for the
        // steps would have nothing to wait for.
        Assert.Equal(["held", "after ask"], calls);
    }

    [Fact]
    public void An_error_in_waiting_work_is_reported_against_its_owner_and_the_work_after_it_still_runs()
    {
        var (host, rec, calls) = Setup(0.02);
        using var _ = host;
        var app = host.App;
        void Ask() => app.Post(() =>
        {
            app.AfterSteps(rec, () => throw new InvalidOperationException("rebuild broke"));
            app.AfterSteps(rec, () => calls.Add("next"));
        });

        app.ThrowOnComponentError = false; // a shipped game logs and goes on
        Ask();
        host.Step();
        Assert.Equal(["step", "next", "update"], calls);
        Assert.Single(app.Log.Recent, l => l.Contains($"error in {rec}") && l.Contains("rebuild broke"));

        // Where component errors are thrown, the frame throws it, naming the owner, after the rest ran.
        calls.Clear();
        app.ThrowOnComponentError = true;
        Ask();
        var e = Assert.Throws<ComponentException>(() => host.Step());
        Assert.Same(rec, e.Owner);
        Assert.Equal("rebuild broke", e.InnerException!.Message);
        // "update" is missing here: the exception leaves the frame after the waiting work and
        // before Update.
        Assert.Equal(["step", "next"], calls);
    }
}
