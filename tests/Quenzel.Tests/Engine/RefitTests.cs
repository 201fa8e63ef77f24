/*
 * Checks App.Refit, which turns a used, switched-off copy back into what its template describes
 * while keeping the copy's own component and collection objects. One test compares a refitted copy
 * with a fresh one, one covers the mismatches answered with false, and one covers the misuse
 * answered with an exception. Piece carries the kinds of field a refit has to restore, and
 * Template and Describe build and print that state. The last test concerns timed removals instead:
 * an ITimedRemoval has to share one order with the objects given to Destroy.
 */
using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Hosting;
using Quenzel.Engine.Rendering;

namespace Quenzel.Tests.Engine;

/// <summary>An object refitted from its template is what a fresh copy would be, without anything made anew.</summary>
public class RefitTests
{
    private sealed class Piece : Component
    {
        public int Value;
        public Color Tint;
        public List<int> Numbers = new();
        public List<Piece> Pieces = new();
        /// <summary>
        /// The comparer is not the default one, so Describe can tell whether a copy's dictionary
        /// still has it.
        /// </summary>
        public Dictionary<string, int> Counts = new(StringComparer.OrdinalIgnoreCase);
        public Material? Asset;
        public GameObject? Outside;
        public readonly List<float> Fixed = new();
        public int Calls;
        public void Ping() => Calls++;
    }

    private sealed class Other : Component;

    /// <summary>
    /// Overriding Awake is enough to make a refit refuse the object, even with an empty body;
    /// Starts does the same for Start.
    /// </summary>
    private sealed class Wakes : Component
    {
        protected override void Awake() { }
    }

    private sealed class Starts : Component
    {
        protected override void Start() { }
    }

    /// <summary>
    /// Made with new rather than through an app, the object serves as a template. The values differ
    /// from one another and from what the refit test later sets, so a field left unrestored shows
    /// in Describe.
    /// </summary>
    private static GameObject Template(GameObject outside)
    {
        var t = new GameObject("piece") { Layer = 3, Tag = "Brick" };
        t.Transform.LocalPosition = new Vector3(1, 2, 3);
        t.Transform.LocalScale = new Vector3(2, 2, 2);
        var p = t.AddComponent<Piece>();
        p.Value = 7;
        p.Tint = new Color(1, 0, 0);
        p.Numbers.AddRange([1, 2]);
        // The list refers to the template's own component; a copy has to hold its own Piece here
        // instead.
        p.Pieces.Add(p);
        p.Counts["a"] = 1;
        p.Asset = new Material("m");
        p.Outside = outside;
        p.Fixed.Add(0.5f);
        t.AddComponent<Other>().Enabled = false;
        return t;
    }

    /// <summary>
    /// Flattens the compared state into one string, so a single assertion covers it. References
    /// into the copy itself differ between two copies, so Pieces is printed as a count and whether
    /// each entry is the copy's own Piece.
    /// </summary>
    private static string Describe(GameObject go)
    {
        var p = go.GetComponent<Piece>()!;
        var o = go.GetComponent<Other>()!;
        return $"{go.Name} {go.Layer} {go.Tag} {go.ActiveSelf} {go.Transform.LocalPosition} {go.Transform.LocalRotation} {go.Transform.LocalScale} | " +
               $"{p.Value} {p.Tint} [{string.Join(",", p.Numbers)}] pieces {p.Pieces.Count} own {p.Pieces.All(x => x == p)} " +
               $"counts {string.Join(",", p.Counts)} comparer {p.Counts.Comparer == StringComparer.OrdinalIgnoreCase} {p.Asset?.Name} {p.Outside?.Name} " +
               $"[{string.Join(",", p.Fixed)}] enabled {p.Enabled} {o.Enabled}";
    }

    [Fact]
    public void A_refitted_copy_is_what_a_fresh_copy_is_and_keeps_its_own_collections()
    {
        using var host = new HeadlessHost();
        var app = host.App;
        var holder = app.CreateObject("holder");
        var template = Template(holder);
        var fresh = app.Instantiate(template, holder.Transform);
        var used = app.Instantiate(template, holder.Transform);

        // A life in play changes everything a copy holds.
        var p = used.GetComponent<Piece>()!;
        used.Name = "debris";
        used.Layer = 9;
        used.Tag = "Gone";
        used.Transform.LocalPosition = new Vector3(-5, 0, 4);
        used.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
        used.Transform.LocalScale = Vector3.One;
        p.Value = -1;
        p.Tint = Color.White;
        p.Numbers.Add(99);
        p.Pieces.Add(fresh.GetComponent<Piece>()!);
        p.Counts["b"] = 2;
        p.Asset = null;
        p.Outside = used;
        p.Fixed.Clear();
        p.Enabled = false;
        used.GetComponent<Other>()!.Enabled = true;
        // The collection objects are held from before the refit, so the checks below can tell
        // refilling from replacing.
        var numbers = p.Numbers;
        var pieces = p.Pieces;
        var counts = p.Counts;
        var fixedList = p.Fixed;
        // Falls due at 0.1 s, well inside the 0.3 s run below, so a call that outlived the refit
        // would be counted.
        p.Invoke(nameof(Piece.Ping), 0.1f);
        // Refit throws for an object that is still active, so the copy is switched off first.
        used.SetActive(false);

        Assert.True(app.Refit(used, template));

        // Describe includes ActiveSelf, so the refit must also have switched the copy on again to
        // match the fresh one.
        Assert.Equal(Describe(fresh), Describe(used));
        // Its own collections, refilled in place, none shared with the template.
        Assert.Same(numbers, p.Numbers);
        Assert.Same(pieces, p.Pieces);
        Assert.Same(counts, p.Counts);
        Assert.Same(fixedList, p.Fixed);
        Assert.NotSame(template.GetComponent<Piece>()!.Numbers, p.Numbers);
        Assert.Same(p, p.Pieces[0]); // a reference to the template's own component is its own
        // A call it had asked for in its earlier life never comes.
        host.RunFor(0.3);
        Assert.Equal(0, p.Calls);
        p.Numbers.Add(5);
        Assert.Equal([1, 2], template.GetComponent<Piece>()!.Numbers);
    }

    /// <summary>
    /// Each name selects a case in the switch below. A name without a case would leave copy and
    /// template alike, and the expected refusal would not come.
    /// </summary>
    public static TheoryData<string> Misfits => new() { "other components", "fewer components", "wakes", "starts" };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void A_copy_that_could_not_be_made_like_a_fresh_one_is_refused_and_left_as_it_was(string misfit)
    {
        using var host = new HeadlessHost();
        var app = host.App;
        var template = new GameObject("t");
        template.AddComponent<Piece>().Value = 3;
        template.AddComponent<Other>();
        // Made inactive so that Refit gets as far as comparing the components; an active copy
        // would throw instead of returning false.
        var copy = app.Instantiate(template, null, active: false);
        copy.GetComponent<Piece>()!.Value = 11;
        copy.Name = "mine";
        switch (misfit)
        {
            // Both sides have three components, so the numbers agree and just the last type
            // differs.
            case "other components": copy.AddComponent<Wakes>(); template.AddComponent<Starts>(); break;
            case "fewer components": app.DestroyImmediate(copy.GetComponent<Other>()!); break;
            // The component lists match here, which leaves the Awake override as the reason for
            // refusal.
            case "wakes": template.AddComponent<Wakes>(); copy.AddComponent<Wakes>(); break;
            case "starts": template.AddComponent<Starts>(); copy.AddComponent<Starts>(); break;
        }

        Assert.False(app.Refit(copy, template));
        // The copy still has 11, not the template's 3, so nothing was written before the refusal.
        Assert.Equal(11, copy.GetComponent<Piece>()!.Value);
        Assert.Equal("mine", copy.Name);
        Assert.False(copy.ActiveSelf);
    }

    [Fact]
    public void Only_a_live_switched_off_copy_can_be_refitted()
    {
        using var host = new HeadlessHost();
        var app = host.App;
        var template = new GameObject("t");
        template.AddComponent<Piece>();
        var on = app.Instantiate(template);
        Assert.Throws<InvalidOperationException>(() => app.Refit(on, template));
        var parent = app.CreateObject("off");
        var under = app.Instantiate(template, parent.Transform);
        // The copy's own switch stays on; it is inactive through its parent alone, and that is
        // enough for Refit.
        parent.SetActive(false);
        Assert.True(app.Refit(under, template)); // switched off where it stands, by its parent
        // An object made with new belongs to no app, so it is refused as an argument, as is the
        // copy from another app below.
        Assert.Throws<ArgumentException>(() => app.Refit(new GameObject("template"), template));
        using var other = new HeadlessHost();
        var theirs = other.App.Instantiate(template, null, active: false);
        Assert.Throws<ArgumentException>(() => app.Refit(theirs, template));
    }

    /// <summary>
    /// Removes itself by writing its name to the log, which makes its place among destroyed objects
    /// visible.
    /// </summary>
    private sealed class Comes(List<string> log, string name) : ITimedRemoval
    {
        public void Remove(App app) => log.Add(name);
    }

    [Fact]
    public void A_timed_removal_that_removes_itself_keeps_the_moment_and_the_order_of_a_destroy()
    {
        using var host = new HeadlessHost();
        var app = host.App;
        var log = new List<string>();
        var a = app.CreateObject("a");
        var b = app.CreateObject("b");
        a.AddComponent<LogsDestroy>().Log = log;
        b.AddComponent<LogsDestroy>().Log = log;
        // Three removals share the moment 0.5 s, with the ITimedRemoval between two objects.
        // Separate queues for the two kinds would give an order other than a, first, b.
        app.Destroy(a, 0.5f);
        app.Destroy(new Comes(log, "first"), 0.5f);
        app.Destroy(b, 0.5f);
        app.Destroy(new Comes(log, "later"), 1f);
        // The runs end near 0.45, 0.55 and 1.05 s: before the first moment, between the two, and
        // after the last.
        host.RunFor(0.45);
        Assert.Empty(log);
        host.RunFor(0.1);
        Assert.Equal(["a", "first", "b"], log);
        host.RunFor(0.5);
        Assert.Equal(["a", "first", "b", "later"], log);
        // Remove has run by the time DestroyImmediate returns, so no step is needed before the
        // check.
        app.DestroyImmediate(new Comes(log, "now"));
        Assert.Equal("now", log[^1]);
    }

    private sealed class LogsDestroy : Component
    {
        public List<string>? Log;
        protected override void OnDestroy() => Log?.Add(Name);
    }
}
