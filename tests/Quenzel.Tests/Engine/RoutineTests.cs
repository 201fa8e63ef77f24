using System.Collections;
using Quenzel.Engine;
using Quenzel.Engine.Hosting;

namespace Quenzel.Tests.Engine;

public class RoutineTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> Log = new();
        public void Ping() => Log.Add("ping@" + Engine.Clock.Time.ToString("0.00"));

        public IEnumerator Seq()
        {
            Log.Add("start");
            yield return new WaitSeconds(0.5f);
            Log.Add("game");
            yield return new WaitRealtime(0.5f);
            Log.Add("real");
            yield return Inner();
            Log.Add("end");
        }

        private IEnumerator Inner()
        {
            yield return null;
            Log.Add("inner");
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_then_resumes_after_each_wait()
    {
        using var host = new HeadlessHost();
        var r = host.App.CreateObject("r").AddComponent<Runner>();
        host.Step();
        var routine = r.StartRoutine(r.Seq());
        Assert.Equal(["start"], r.Log);
        host.RunFor(0.45);
        Assert.Equal(["start"], r.Log);
        host.RunFor(0.1);
        Assert.Equal(["start", "game"], r.Log);
        host.RunFor(0.6);
        Assert.Equal(["start", "game", "real", "inner", "end"], r.Log);
        Assert.True(routine.IsDone);
    }

    /// <summary>Starts a routine that yields null once, from the lifecycle call or button it is told to, and notes the frames.</summary>
    private sealed class NextFrame : Component
    {
        public string From = "";
        public int Started = -1, Resumed = -1;

        private void Begin()
        {
            if (Started >= 0) return;
            Started = Engine.Clock.FrameCount;
            StartRoutine(Body());
        }

        private IEnumerator Body()
        {
            yield return null;
            Resumed = Engine.Clock.FrameCount;
        }

        protected override void Start() { if (From == "Start") Begin(); }
        protected override void Update() { if (From == "Update") Begin(); }
        protected override void FixedUpdate() { if (From == "FixedUpdate") Begin(); }
        protected override void LateUpdate() { if (From == "LateUpdate") Begin(); }
        public void OnButton() => Begin();
    }

    [Theory]
    [InlineData("Start", 60)]
    [InlineData("Update", 60)]
    [InlineData("FixedUpdate", 60)]
    [InlineData("FixedUpdate", 10)]  // several physics steps in one frame
    [InlineData("FixedUpdate", 240)] // frames without a physics step
    [InlineData("LateUpdate", 60)]
    [InlineData("button", 60)]
    [InlineData("button", 240)]
    public void Yielding_null_resumes_in_the_next_frame_wherever_the_routine_started(string from, int fps)
    {
        using var host = new HeadlessHost { FrameSeconds = 1.0 / fps };
        var app = host.App;
        app.Lifecycle.BeginBatch();
        var canvasObj = app.CreateObject("canvas");
        canvasObj.AddComponent<Quenzel.Engine.UI.Canvas>();
        canvasObj.AddComponent<Quenzel.Engine.UI.UIRect>().Stretch();
        var buttonObj = app.CreateObject("button", canvasObj.Transform);
        buttonObj.AddComponent<Quenzel.Engine.UI.UIRect>().Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(300, 300));
        buttonObj.AddComponent<Quenzel.Engine.UI.UIImage>();
        var button = buttonObj.AddComponent<Quenzel.Engine.UI.UIButton>();
        var r = app.CreateObject("r").AddComponent<NextFrame>();
        r.From = from;
        button.Click += r.OnButton;
        app.Lifecycle.EndBatch();
        host.Step(3);
        if (from == "button")
        {
            host.Press(app.UI.CenterInPixels(button));
            host.Step();
            host.Release();
        }
        Assert.True(host.RunUntil(() => r.Resumed >= 0, 1.0));
        Assert.True(r.Started >= 0);
        Assert.Equal(r.Started + 1, r.Resumed);
    }

    [Fact]
    public void A_routine_started_between_frames_resumes_in_the_coming_frame_not_later()
    {
        using var host = new HeadlessHost();
        var r = host.App.CreateObject("r").AddComponent<NextFrame>();
        host.Step(2);
        r.OnButton(); // as a test or a host callback does, outside any frame
        host.Step();
        Assert.Equal(r.Started, r.Resumed); // the frame counter already names the coming frame
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_do_not()
    {
        using var host = new HeadlessHost();
        var r = host.App.CreateObject("r").AddComponent<Runner>();
        host.App.Clock.TimeScale = 0.5f;
        r.StartRoutine(r.Seq());
        host.RunFor(0.6);
        Assert.Equal(["start"], r.Log); // only 0.3 s of game time
        host.RunFor(0.45);
        Assert.Equal(["start", "game"], r.Log);
        host.RunFor(0.55);
        Assert.Contains("real", r.Log);
    }

    [Fact]
    public void Switching_the_object_off_stops_its_routines_but_disabling_the_component_does_not()
    {
        using var host = new HeadlessHost();
        var a = host.App.CreateObject("a").AddComponent<Runner>();
        var b = host.App.CreateObject("b").AddComponent<Runner>();
        a.StartRoutine(a.Seq());
        b.StartRoutine(b.Seq());
        a.GameObject.SetActive(false);
        b.Enabled = false;
        a.GameObject.SetActive(true);
        host.RunFor(0.6);
        Assert.Equal(["start"], a.Log);
        Assert.Equal(["start", "game"], b.Log);
    }

    [Fact]
    public void Scheduled_calls_run_once_or_repeat_until_cancelled()
    {
        using var host = new HeadlessHost();
        var r = host.App.CreateObject("r").AddComponent<Runner>();
        r.Invoke(nameof(Runner.Ping), 0.2f);
        host.RunFor(0.3);
        Assert.Single(r.Log);
        r.Log.Clear();
        r.InvokeRepeating(nameof(Runner.Ping), 0.1f, 0.25f);
        host.RunFor(0.9);
        Assert.Equal(4, r.Log.Count); // 0.1, 0.35, 0.6, 0.85
        r.CancelInvoke(nameof(Runner.Ping));
        Assert.False(r.IsInvoking());
        host.RunFor(0.5);
        Assert.Equal(4, r.Log.Count);
        Assert.Throws<ArgumentException>(() => r.Invoke("NoSuchMethod", 1));
    }

    /// <summary>Each case calls a method of its own by name: what reflection builds for a method on its first calls is built once per process.</summary>
    private sealed class Named : Component
    {
        public int Calls;
        public void Due10() => Calls++;
        public void Due60() => Calls++;
        public void Due240() => Calls++;
        public int Counted() => ++Calls; // a method with a result is called by name too
        public void Fails() => throw new InvalidOperationException("named call failed");
    }

    [Theory]
    [InlineData(10, nameof(Named.Due10))]
    [InlineData(60, nameof(Named.Due60))]
    [InlineData(240, nameof(Named.Due240))]
    public void A_named_call_allocates_nothing_in_the_frame_it_falls_due(int fps, string method)
    {
        using var host = new HeadlessHost { FrameSeconds = 1.0 / fps };
        var n = host.App.CreateObject("n").AddComponent<Named>();
        host.Step(3);
        var dueFrames = new List<long>();
        for (int k = 0; k < 5; k++)
        {
            n.Invoke(method, 0.05f);
            int before = n.Calls;
            for (int frame = 0; frame < 2 * fps && n.Calls == before; frame++)
            {
                long at = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                if (n.Calls != before) dueFrames.Add(GC.GetAllocatedBytesForCurrentThread() - at);
            }
            Assert.Equal(before + 1, n.Calls);
        }
        Assert.Equal(5, dueFrames.Count);
        Assert.All(dueFrames, b => Assert.Equal(0, b));
        Assert.False(n.IsInvoking());
    }

    /// <summary>
    /// Entries of calls that ran out are kept for the calls after them: a repeating call
    /// cancelled, then a call once by name on its entry, then a delegate's call on that one's,
    /// each must run as on a new entry: once, when due, and cancelled only by its own name.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void A_call_scheduled_on_a_kept_entry_runs_as_on_a_new_one(int fps)
    {
        using var host = new HeadlessHost { FrameSeconds = 1.0 / fps };
        var n = host.App.CreateObject("n").AddComponent<Named>();
        var clock = host.App.Clock;
        n.InvokeRepeating(nameof(Named.Due60), 0.05f, 0.05f);
        host.RunFor(0.3);
        n.CancelInvoke(nameof(Named.Due60));
        host.Step();
        Assert.False(n.IsInvoking());

        int before = n.Calls;
        double from = clock.TimeAsDouble;
        n.Invoke(nameof(Named.Due10), 0.2f);
        var at = new List<double>();
        for (int i = 0; i < fps && at.Count < 2; i++)
        {
            host.Step();
            if (n.Calls > before + at.Count) at.Add(clock.TimeAsDouble - from);
        }
        Assert.Single(at); // once, though its entry last served a repeating call
        Assert.InRange(at[0], 0.2 - 1e-6, 0.2 + 1.0 / fps + 1e-6);
        Assert.False(n.IsInvoking());

        bool ran = false;
        n.Invoke(() => ran = true, 0.1f);
        // A call by delegate has no name: cancelling the name the entry's last call had leaves it.
        n.CancelInvoke(nameof(Named.Due10));
        Assert.True(n.IsInvoking());
        host.RunFor(0.1 + 2.0 / fps);
        Assert.True(ran);
        Assert.False(n.IsInvoking());
    }

    [Fact]
    public void A_named_call_with_a_result_runs_and_one_that_throws_is_reported_as_its_own_error()
    {
        using var host = new HeadlessHost(throwOnComponentError: false);
        var n = host.App.CreateObject("n").AddComponent<Named>();
        n.Invoke(nameof(Named.Counted), 0.1f);
        n.InvokeRepeating(nameof(Named.Fails), 0.1f, 0.1f);
        host.RunFor(0.35);
        Assert.Equal(1, n.Calls);
        var failures = host.App.Log.Recent.Where(l => l.Contains("named call failed")).ToList();
        Assert.Equal(3, failures.Count); // a repeating call that throws goes on repeating
        Assert.All(failures, l => Assert.DoesNotContain("TargetInvocationException", l));
        Assert.All(failures, l => Assert.Contains("InvalidOperationException", l));
    }

    [Fact]
    public void Scheduled_calls_of_a_destroyed_component_never_run()
    {
        using var host = new HeadlessHost();
        var r = host.App.CreateObject("r").AddComponent<Runner>();
        r.Invoke(nameof(Runner.Ping), 0.2f);
        host.App.Destroy(r.GameObject);
        host.RunFor(0.5);
        Assert.Empty(r.Log);
    }

    [Theory]
    // the object itself switched off, or one of its parents
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_on_a_switched_off_object_is_refused_with_one_log_line(bool parentOff)
    {
        using var host = new HeadlessHost(); // component errors would be rethrown here: none is raised
        var parent = host.App.CreateObject("parent");
        var go = host.App.CreateObject("r", parent.Transform);
        var r = go.AddComponent<Runner>();
        host.Step();
        (parentOff ? parent : go).SetActive(false);
        int lines = host.App.Log.Recent.Count(l => l.Contains("routine refused"));

        var routine = r.StartRoutine(r.Seq());
        Assert.True(routine.IsDone);
        Assert.Empty(r.Log); // not even the part before the first wait ran
        Assert.Equal(0, host.App.Routines.Count);
        Assert.Equal(lines + 1, host.App.Log.Recent.Count(l => l.Contains("routine refused") && l.Contains("'r'")));

        (parentOff ? parent : go).SetActive(true);
        host.RunFor(0.6);
        Assert.Empty(r.Log); // switched on again, the refused routine stays over
    }
}
