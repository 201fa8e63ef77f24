/*
 * Checks which component callbacks come, in what order and how often, from waking through
 * switching, pausing and quitting to destruction and scene loads. Recorder components add each
 * callback's name to a list, which the tests compare after driving a HeadlessHost. Some callbacks
 * run inside the call that causes them, such as SetActive, while Start and the updates need
 * host.Step. Where a test steps or clears the list therefore matters as much as what it calls.
 */
using Quenzel.Engine;
using Quenzel.Engine.Hosting;

namespace Quenzel.Tests.Engine;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Read at the moment of the callback, so the prefix shows whether the field had been set
        /// before that callback ran.
        /// </summary>
        public string Tag = "";
        protected override void Awake() => Calls.Add(Tag + "Awake");
        protected override void OnEnable() => Calls.Add(Tag + "OnEnable");
        protected override void Start() => Calls.Add(Tag + "Start");
        protected override void FixedUpdate() => Calls.Add(Tag + "FixedUpdate");
        protected override void Update() => Calls.Add(Tag + "Update");
        protected override void LateUpdate() => Calls.Add(Tag + "LateUpdate");
        protected override void OnDisable() => Calls.Add(Tag + "OnDisable");
        protected override void OnDestroy() => Calls.Add(Tag + "OnDestroy");
        protected override void OnApplicationPause(bool paused) => Calls.Add(Tag + "Pause" + paused);
        protected override void OnApplicationQuit() => Calls.Add(Tag + "Quit");
    }

    private sealed class Busy : Component
    {
        protected override void Update()
        {
            // Spins for a thousandth of the timer's frequency, which is 1 ms, so the time measured
            // for behaviours is sure to be above zero.
            var until = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 1000;
            while (System.Diagnostics.Stopwatch.GetTimestamp() < until) { }
        }
    }

    [Fact]
    public void A_frame_with_game_time_held_reports_its_own_phases_not_the_last_running_frames()
    {
        using var host = new HeadlessHost();
        host.App.CreateObject("busy").AddComponent<Busy>();
        host.Step(2);
        Assert.True(host.App.LastPhases.Behaviours > 0);

        var holder = new object();
        // The hold is tied to the holder object, so the same one has to be passed again to release
        // it.
        host.App.HoldGameTime(holder, true);
        host.Step();
        // An exact zero is expected because neither phase ran in this frame; a leftover from the
        // busy frames before would be above it.
        Assert.Equal(0, host.App.LastPhases.Behaviours);
        Assert.Equal(0, host.App.LastPhases.Physics);

        host.App.HoldGameTime(holder, false);
        host.Step();
        Assert.True(host.App.LastPhases.Behaviours > 0);
    }

    [Fact]
    public void Callbacks_come_in_the_documented_order()
    {
        using var host = new HeadlessHost();
        host.FrameSeconds = 0.02; // exactly one physics step per frame
        var go = host.App.CreateObject("r");
        var r = go.AddComponent<Recorder>();
        host.Step(2);
        // Takes effect at the end of the next frame, so the object still gets a third full round
        // of updates before OnDisable and OnDestroy. Start appears in the first round alone.
        host.App.Destroy(go);
        host.Step();
        Assert.Equal(
            ["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "FixedUpdate", "Update", "LateUpdate",
             "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy"],
            r.Calls);
    }

    // The callbacks live on a base class: a type that only inherits them (as each collider kind
    // inherits the collider's) must get every one of them all the same.
    private class OnOffRecorder : Component
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    private sealed class InheritsOnOff : OnOffRecorder { }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switching_on_and_off_and_destroying_call_the_callbacks_a_type_has_or_inherits(bool inherited)
    {
        using var host = new HeadlessHost();
        var parent = host.App.CreateObject("p");
        var go = host.App.CreateObject("r", parent.Transform);
        // A component with none of these callbacks shares the object: it must not stop the others'.
        go.AddComponent<Plain>();
        OnOffRecorder r = inherited ? go.AddComponent<InheritsOnOff>() : go.AddComponent<OnOffRecorder>();
        host.Step();
        // From here no step is taken, so the callbacks must run inside the calls themselves.
        // Enabled gives one OnDisable and OnEnable pair, and the parent's switch gives the second.
        r.Enabled = false;
        r.Enabled = true;
        parent.SetActive(false);
        parent.SetActive(true);
        go.SetActive(false);
        // The object is already off, so destroying it adds OnDestroy without another OnDisable.
        host.App.DestroyImmediate(go);
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable", "OnDisable", "OnEnable", "OnDisable", "OnDestroy"], r.Calls);
    }

    private sealed class Plain : Component { }

    [Fact]
    public void A_scene_built_in_a_batch_wakes_after_it_is_wired()
    {
        using var host = new HeadlessHost();
        Recorder? seen = null;
        string tagAtAwake = "";
        host.App.RegisterScene("s", app =>
        {
            // The builder runs to its end before its components wake. Outside a scene build the
            // component could wake within AddComponent, and the tag set below would come too late.
            var r = app.CreateObject("a").AddComponent<Recorder>();
            Assert.Empty(r.Calls); // not awake while the scene is being built
            r.Tag = "wired:";
            seen = r;
        });
        // Asked for outside a frame, the load is carried out before the call returns, so seen is
        // set and its first callback recorded by the next line.
        host.App.LoadScene("s");
        tagAtAwake = seen!.Calls[0];
        Assert.Equal("wired:Awake", tagAtAwake);
    }

    [Fact]
    public void Switching_an_object_off_disables_its_subtree_and_stops_updates()
    {
        using var host = new HeadlessHost();
        var parent = host.App.CreateObject("p");
        var child = host.App.CreateObject("c", parent.Transform);
        var r = child.AddComponent<Recorder>();
        host.Step();
        r.Calls.Clear();
        parent.SetActive(false);
        // ActiveSelf is the object's own switch, and ActiveInHierarchy also needs its parents to
        // be on. The parent's change must leave the child's own switch alone, so that the child
        // comes back with it.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        host.Step(3);
        // OnDisable must come first, and the three frames stepped while the object was off must
        // add no Update after it.
        Assert.Equal(["OnDisable"], r.Calls.Take(1));
        Assert.DoesNotContain("Update", r.Calls);
        parent.SetActive(true);
        host.Step();
        Assert.Contains("OnEnable", r.Calls);
        Assert.Contains("Update", r.Calls);
        Assert.DoesNotContain("Start", r.Calls); // Start runs once in a lifetime
    }

    [Fact]
    public void A_child_switched_off_itself_stays_off_through_its_parents_changes_and_comes_on_with_its_own()
    {
        using var host = new HeadlessHost();
        var parent = host.App.CreateObject("p");
        var on = host.App.CreateObject("on", parent.Transform).AddComponent<OnOffRecorder>();
        var offGo = host.App.CreateObject("off", parent.Transform);
        var off = offGo.AddComponent<OnOffRecorder>();
        var under = host.App.CreateObject("under", offGo.Transform).AddComponent<OnOffRecorder>();
        // Stands after the switched-off child, as "on" stands before it, so a walk that stopped at
        // that child instead of passing over its branch would miss this one.
        var last = host.App.CreateObject("last", parent.Transform).AddComponent<OnOffRecorder>();
        offGo.SetActive(false);
        host.Step();
        // Forgets the callbacks from the set-up, so the lists below hold just what the parent's
        // and the child's switches cause.
        foreach (var r in new[] { on, off, under, last }) r.Calls.Clear();

        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["OnDisable", "OnEnable"], on.Calls);
        Assert.Equal(["OnDisable", "OnEnable"], last.Calls);
        // Both were already off before the parent changed, "under" through its own parent, so the
        // parent's switch alters nothing for them and no callback is due.
        Assert.Empty(off.Calls);
        Assert.Empty(under.Calls);

        // The parent is on again at this point, so this one switch enables the object and the one
        // beneath it; switching the parent off then disables both.
        offGo.SetActive(true);
        parent.SetActive(false);
        Assert.Equal(["OnEnable", "OnDisable"], off.Calls);
        Assert.Equal(["OnEnable", "OnDisable"], under.Calls);
        Assert.False(under.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_component_added_under_a_switched_off_parent_wakes_only_when_switched_on()
    {
        using var host = new HeadlessHost();
        var parent = host.App.CreateObject("p");
        parent.SetActive(false);
        var r = host.App.CreateObject("c", parent.Transform).AddComponent<Recorder>();
        host.Step();
        // Even Awake is held back, and a frame passing does not bring it on.
        Assert.Empty(r.Calls);
        parent.SetActive(true);
        // Start is absent because no frame has been stepped since; it comes with the next one.
        Assert.Equal(["Awake", "OnEnable"], r.Calls);
    }

    [Fact]
    public void Pause_and_quit_reach_every_live_component_once()
    {
        using var host = new HeadlessHost();
        var r = host.App.CreateObject("a").AddComponent<Recorder>();
        bool raised = false;
        host.App.Quitting += () => raised = true;
        host.App.NotifyPause(true);
        // Repeats the state already reported and must cause no callback: a change of state is what
        // counts. The second Quit below is likewise ignored.
        host.App.NotifyPause(true);
        host.App.NotifyPause(false);
        host.App.Quit();
        host.App.Quit();
        Assert.Equal(["PauseTrue", "PauseFalse", "Quit"], r.Calls.Where(c => c.StartsWith("Pause") || c == "Quit"));
        Assert.True(raised);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_a_scene_load_and_others_go()
    {
        using var host = new HeadlessHost();
        host.App.RegisterScene("a", app => app.CreateObject("scene-a").AddComponent<Recorder>());
        host.App.RegisterScene("b", app => app.CreateObject("scene-b"));
        host.App.LoadScene("a");
        var kept = host.App.CreateObject("kept");
        host.App.KeepAcrossLoads(kept);
        // Fetched before the load, since the object can no longer be found afterwards. Its list of
        // calls stays readable after the component is destroyed.
        var gone = host.App.Scene.Find("scene-a")!.GetComponent<Recorder>()!;
        host.App.LoadScene("b");
        Assert.Contains("OnDestroy", gone.Calls);
        Assert.NotNull(host.App.Scene.Find("kept"));
        Assert.NotNull(host.App.Scene.Find("scene-b"));
        Assert.Null(host.App.Scene.Find("scene-a"));
        Assert.Equal("b", host.App.Scene.Name);
    }

    [Fact]
    public void A_scene_load_asked_during_a_frame_happens_at_its_end()
    {
        using var host = new HeadlessHost();
        host.App.RegisterScene("next", app => app.CreateObject("next-root"));
        var go = host.App.CreateObject("loader");
        go.AddComponent<LoadOnUpdate>();
        // The load is asked for in Update during this step and must be complete when the step
        // returns.
        host.Step();
        Assert.Equal("next", host.App.Scene.Name);
        Assert.NotNull(host.App.Scene.Find("next-root"));
    }

    private sealed class LoadOnUpdate : Component
    {
        protected override void Update()
        {
            // Asks in each Update, but the loader belongs to the old scene and goes with it, so
            // the request is not repeated in the new one.
            Engine.LoadScene("next");
            Assert.Equal("", Engine.Scene.Name); // still the old scene while the frame runs
        }
    }
}
