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
}
