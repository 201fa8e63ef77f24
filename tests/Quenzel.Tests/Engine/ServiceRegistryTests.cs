/*
 * Checks which object an app's Services answers with, and for how long. Components marked as scene
 * singletons register when they become live in an app and leave when destroyed, while plain
 * objects are set or created once per type and disposed with the app. Probe asks for the Hub from
 * its own Awake, which shows that registration comes before waking. Template builds the probe and
 * hub tree that the tests instantiate or move into a scene.
 */
using Quenzel.Engine;
using Quenzel.Engine.Hosting;

namespace Quenzel.Tests.Engine;

/// <summary>The app's registry: scene singletons by liveness, plain singletons once per app, disposal with the app.</summary>
public class ServiceRegistryTests
{
    /// <summary>
    /// Without KeepFirst, the latest live Hub answers.
    /// </summary>
    [SceneSingleton]
    private sealed class Hub : Component
    {
        public string Label = "";
    }

    /// <summary>
    /// With KeepFirst, the earliest one still live answers, and later ones wait their turn.
    /// </summary>
    [SceneSingleton(KeepFirst = true)]
    private sealed class Keeper : Component;

    /// <summary>Records which hub its app answered with when it woke.</summary>
    private sealed class Probe : Component
    {
        [NotCopied] public Hub? SeenAtAwake;
        [NotCopied] public bool Woke;
        protected override void Awake()
        {
            Woke = true;
            // Asked during Awake, because a lookup made after the whole tree has woken could not
            // show the order.
            SeenAtAwake = App!.Services.Get<Hub>();
        }
    }

    /// <summary>
    /// Logs its name on disposal, so the log gives the order in which services were closed.
    /// </summary>
    private sealed class Closing(List<string> log, string name) : IDisposable
    {
        public void Dispose() => log.Add(name);
    }

    /// <summary>
    /// The tree belongs to no app until it is instantiated or moved under a live parent. The hub
    /// sits on a child, so registration has to reach below the root.
    /// </summary>
    private static (GameObject Root, Probe Probe, Hub Hub) Template(string label)
    {
        // The probe comes first: it wakes before the hub's own Awake, so it sees what registration alone gave.
        var root = new GameObject("t");
        var probe = root.AddComponent<Probe>();
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        var hub = child.AddComponent<Hub>();
        hub.Label = label;
        return (root, probe, hub);
    }

    [Fact]
    public void Templates_and_copies_under_templates_never_answer_and_a_live_copy_answers_before_anything_of_it_wakes()
    {
        using var host = new HeadlessHost();
        var app = host.App;
        var (template, _, _) = Template("copy");
        // The template already holds a Hub, yet it does not answer, since it is not live.
        Assert.Null(app.Services.Get<Hub>());

        var shelf = new GameObject("shelf"); // a template too
        var idle = app.Instantiate(template, shelf.Transform);
        Assert.False(idle.IsLive);
        Assert.Null(app.Services.Get<Hub>());

        var live = app.Instantiate(template);
        var probe = live.GetComponent<Probe>()!;
        Assert.True(probe.Woke);
        // The probe on the root wakes before the hub on the child, and still found it.
        Assert.Same(live.Transform.GetChild(0).GameObject.GetComponent<Hub>(), probe.SeenAtAwake);
        Assert.Same(probe.SeenAtAwake, app.Services.Get<Hub>());
        // Single also fails if the template's hub or the idle copy's had been registered.
        Assert.Same(probe.SeenAtAwake, host.App.Services.LiveOf<Hub>().Single());
    }

    [Fact]
    public void In_a_scene_being_built_a_singleton_answers_from_the_moment_it_is_added()
    {
        using var host = new HeadlessHost();
        Probe? probe = null;
        Hub? hub = null;
        // The builder runs during LoadScene, not here, so probe and hub stay null until then.
        host.App.RegisterScene("s", app =>
        {
            probe = app.CreateObject("probe").AddComponent<Probe>();
            hub = app.CreateObject("hub").AddComponent<Hub>();
            Assert.Same(hub, app.Services.Get<Hub>()); // nothing of the batch has woken yet
            Assert.False(probe.Woke);
        });
        host.App.LoadScene("s");
        // The probe was added before the hub but woke after the builder had finished, so it found
        // the hub.
        Assert.Same(hub, probe!.SeenAtAwake);
    }

    [Theory]
    // a template moved under a live parent goes live with it; one moved under another template does not
    [InlineData(true)]
    [InlineData(false)]
    public void A_template_moved_into_the_scene_registers_there(bool underLiveParent)
    {
        using var host = new HeadlessHost();
        var (template, probe, hub) = Template("moved");
        var parent = underLiveParent ? host.App.CreateObject("parent") : new GameObject("other template");
        // Parenting alone decides it: under a live parent the tree registers and wakes within this
        // call, and under another template neither happens.
        template.Transform.SetParent(parent.Transform, false);
        Assert.Equal(underLiveParent ? hub : null, host.App.Services.Get<Hub>());
        Assert.Equal(underLiveParent ? hub : null, probe.SeenAtAwake);
    }

    [Fact]
    public void The_latest_live_one_answers_and_the_one_before_answers_again_once_it_is_destroyed()
    {
        using var host = new HeadlessHost();
        var first = host.App.CreateObject("a").AddComponent<Hub>();
        var second = host.App.CreateObject("b").AddComponent<Hub>();
        Assert.Same(second, host.App.Services.Get<Hub>());
        // Destroy takes effect in a frame, hence the step; DestroyImmediate below needs none and
        // is given the component alone.
        host.App.Destroy(second.GameObject);
        host.Step();
        Assert.Same(first, host.App.Services.Get<Hub>());
        host.App.DestroyImmediate(first);
        Assert.Null(host.App.Services.Get<Hub>());
    }

    [Fact]
    public void A_keep_first_singleton_answers_until_it_goes_whatever_comes_after()
    {
        using var host = new HeadlessHost();
        var first = host.App.CreateObject("a").AddComponent<Keeper>();
        var second = host.App.CreateObject("b").AddComponent<Keeper>();
        var third = host.App.CreateObject("c").AddComponent<Keeper>();
        Assert.Same(first, host.App.Services.Get<Keeper>());
        host.App.DestroyImmediate(first.GameObject);
        // The next in order of arrival takes over, not the latest, as would happen with Hub.
        Assert.Same(second, host.App.Services.Get<Keeper>());
        Assert.NotSame(third, host.App.Services.Get<Keeper>());
    }

    [Fact]
    public void Two_apps_keep_their_own_singletons_and_plain_objects()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        var hubA = a.App.CreateObject("hub").AddComponent<Hub>();
        var hubB = b.App.CreateObject("hub").AddComponent<Hub>();
        var listA = a.App.Services.GetOrCreate(static _ => new List<int>());
        var listB = b.App.Services.GetOrCreate(static _ => new List<int>());

        Assert.NotSame(listA, listB);
        Assert.Same(listA, a.App.Services.GetOrCreate(static _ => new List<int>())); // made once per app
        // Stepping an app makes it App.Current, so the same lookup gives a different hub after
        // each step.
        a.Step();
        Assert.Same(hubA, App.Current!.Services.Get<Hub>());
        b.Step();
        Assert.Same(hubB, App.Current!.Services.Get<Hub>());
        // Destroying one app's hub must leave the other app's registration alone.
        b.App.DestroyImmediate(hubB.GameObject);
        Assert.Same(hubA, a.App.Services.Get<Hub>());
    }

    [Fact]
    public void Services_are_disposed_with_their_app_latest_first_and_the_registry_is_empty_after()
    {
        var log = new List<string>();
        // Declared without using, because the test disposes the host itself and looks at the
        // registry afterwards.
        var host = new HeadlessHost();
        host.App.SetService(new Closing(log, "first"));
        // Closing is already registered, so the factory does not run and "replaced" never reaches
        // the log.
        host.App.Services.GetOrCreate(_ => new Closing(log, "replaced")); // same type: the earlier stays
        // Registered under IDisposable, a different key from Closing, so both services stay and
        // the order of disposal can be seen.
        host.App.Services.Set<IDisposable>(new Closing(log, "second"));
        var hub = host.App.CreateObject("hub").AddComponent<Hub>();
        Assert.Empty(log);

        host.Dispose();
        // The reverse of the order they were registered in, so a later service closes before those
        // it may rely on.
        Assert.Equal(["second", "first"], log);
        Assert.Null(host.App.Services.Get<Closing>());
        Assert.Null(host.App.Services.Get<Hub>());
        Assert.False(hub.IsDestroyed); // components go with their scene, not with the registry
        // After disposal a lookup gives null, but registering something new throws.
        Assert.Throws<ObjectDisposedException>(() => host.App.Services.Set(new object()));
    }
}
