/*
 * Checks what App.Instantiate does with component fields when it copies an object tree, and when
 * copies wake and objects are destroyed. References into the copied tree must lead to the
 * counterparts in the copy, while outside objects and assets stay shared; collections and plain
 * data are duplicated. NotCopied and SharedOnCopy change that for a field, and an object that is
 * not plain data is refused. Templates are made with new GameObject instead of App.CreateObject,
 * which keeps them out of the scene and asleep.
 */
using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Hosting;
using Quenzel.Engine.Rendering;

namespace Quenzel.Tests.Engine;

public class CopyTests
{
    private sealed class Holder : Component
    {
        public GameObject? Inside;
        public GameObject? Outside;
        public Holder? Sibling;
        public List<int> Numbers = new();
        public List<GameObject> Objects = new();
        public Material? Asset;
        public int Value;
        /// <summary>
        /// Kept out of copies so that each instance counts its own wakes. Were it copied, a copy of
        /// an object that had woken once would start at 1 and end at 2.
        /// </summary>
        [NotCopied] public int AwakeCount;
        public event Action? Fired;
        protected override void Awake() => AwakeCount++;
        /// <summary>
        /// An event can be compared with null only inside the class that declares it, so the test
        /// asks through this property.
        /// </summary>
        public bool HasListeners => Fired != null;
    }

    [Fact]
    public void A_copy_remaps_inner_references_and_shares_outer_ones_and_assets()
    {
        using var host = new HeadlessHost();
        var outside = host.App.CreateObject("outside");
        var template = new GameObject("t");
        var child = new GameObject("child");
        child.Transform.SetParent(template.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var h = template.AddComponent<Holder>();
        var childHolder = child.AddComponent<Holder>();
        h.Inside = child;
        h.Outside = outside;
        h.Sibling = childHolder;
        h.Numbers.Add(7);
        h.Objects.Add(child);
        h.Asset = new Material("m");
        h.Value = 42;
        // A listener on the template must not come along, or the copy's event would call code that
        // subscribed to the original.
        h.Fired += () => { };

        // The outside object is also made the copy's parent here. That does not make it part of
        // the copied tree, so the reference to it must stay as it is.
        var copy = host.App.Instantiate(template, outside.Transform);
        var ch = copy.GetComponent<Holder>()!;
        // The template has one child, so child 0 of the copy is the counterpart that the remapped
        // references are compared with.
        var copiedChild = copy.Transform.GetChild(0).GameObject;

        Assert.Same(copiedChild, ch.Inside);
        Assert.Same(outside, ch.Outside);
        Assert.Same(copiedChild.GetComponent<Holder>(), ch.Sibling);
        Assert.NotSame(h.Numbers, ch.Numbers);
        Assert.Equal([7], ch.Numbers);
        Assert.Same(copiedChild, ch.Objects[0]);
        Assert.Same(h.Asset, ch.Asset);
        Assert.Equal(42, ch.Value);
        Assert.False(ch.HasListeners);
        Assert.Equal(new Vector3(1, 2, 3), copiedChild.Transform.LocalPosition);
        ch.Numbers.Add(8);
        Assert.Equal([7], h.Numbers);
    }

    private sealed class Shapes : Component
    {
        /// <summary>
        /// Sharing suits an array that is replaced as a whole. Writing to an element in place would
        /// show in the template and in the other copies.
        /// </summary>
        [SharedOnCopy] public Vector3[] Replaced = [Vector3.One];
        public Vector3[] Edited = [Vector3.One];
        /// <summary>
        /// The field is readonly, yet a copy must still end up with a list of its own.
        /// </summary>
        public readonly List<int> Kept = [1];
    }

    [Fact]
    public void Copies_share_an_array_marked_as_only_replaced_and_one_copy_inside_another_keeps_its_own_bookkeeping()
    {
        using var host = new HeadlessHost();
        var template = new GameObject("t");
        var shapes = template.AddComponent<Shapes>();
        var a = host.App.Instantiate(template).GetComponent<Shapes>()!;
        var b = host.App.Instantiate(template).GetComponent<Shapes>()!;
        Assert.Same(shapes.Replaced, a.Replaced);
        Assert.Same(shapes.Replaced, b.Replaced);
        Assert.NotSame(shapes.Edited, a.Edited);
        Assert.NotSame(a.Edited, b.Edited);
        Assert.NotSame(shapes.Kept, a.Kept);

        // A copy that makes another copy while it is being made: each keeps its own references.
        var outer = new GameObject("outer");
        var inner = new GameObject("inner");
        inner.Transform.SetParent(outer.Transform, worldPositionStays: false);
        var spawner = outer.AddComponent<SpawnsOnAwake>();
        spawner.Template = template;
        spawner.Inside = inner;
        spawner.Host = host.App;
        // Copying outer triggers OnCopied, which instantiates the template before this call
        // returns. If the nested copy overwrote the outer one's record of which original became
        // which copy, Inside would no longer lead to the copied child.
        var copy = host.App.Instantiate(outer);
        var s = copy.GetComponent<SpawnsOnAwake>()!;
        Assert.Same(copy.Transform.GetChild(0).GameObject, s.Inside);
        Assert.NotNull(s.Made);
        Assert.Same(shapes.Replaced, s.Made!.Replaced);
        // A second copy of the same object must start its bookkeeping afresh; otherwise its Inside
        // could still lead to the first copy's child.
        var again = host.App.Instantiate(outer).GetComponent<SpawnsOnAwake>()!;
        Assert.NotSame(s.Inside, again.Inside);
        Assert.Same(again.GameObject.Transform.GetChild(0).GameObject, again.Inside);
    }

    private sealed class SpawnsOnAwake : Component
    {
        public GameObject? Template;
        public GameObject? Inside;
        public App? Host;
        /// <summary>
        /// Not copied, so a value found here was made by this instance's own OnCopied.
        /// </summary>
        [NotCopied] public Shapes? Made;
        /// <summary>
        /// The spawning happens in OnCopied, not in Awake. Host must already be filled in by then,
        /// since a null Host leaves Made null; Template lies outside the copied tree and so stays
        /// the shared one.
        /// </summary>
        protected override void OnCopied(Component original) => Made = Host?.Instantiate(Template!).GetComponent<Shapes>();
    }

    [Fact]
    public void A_template_never_wakes_and_each_copy_wakes_once()
    {
        using var host = new HeadlessHost();
        var template = new GameObject("t");
        var h = template.AddComponent<Holder>();
        var a = host.App.Instantiate(template).GetComponent<Holder>()!;
        // Copies a copy, so the wake count must start from zero again even when the source has
        // been through a wake of its own.
        var b = host.App.Instantiate(a.GameObject).GetComponent<Holder>()!;
        host.Step();
        Assert.Equal(0, h.AwakeCount);
        Assert.Equal(1, a.AwakeCount);
        Assert.Equal(1, b.AwakeCount);
    }

    [Fact]
    public void A_copy_made_switched_off_wakes_when_switched_on()
    {
        using var host = new HeadlessHost();
        var template = new GameObject("t");
        template.AddComponent<Holder>();
        var copy = host.App.Instantiate(template, null, active: false);
        var h = copy.GetComponent<Holder>()!;
        Assert.Equal(0, h.AwakeCount);
        // No step comes between this call and the next assertion, so Awake has to run inside
        // SetActive.
        copy.SetActive(true);
        Assert.Equal(1, h.AwakeCount);
    }

    [Fact]
    public void A_copied_renderer_shares_its_originals_material_until_it_asks_for_its_own()
    {
        using var host = new HeadlessHost();
        var original = host.App.CreateObject("o");
        var mr = original.AddComponent<MeshRenderer>();
        mr.SharedMaterial = new Material("base");
        // Reading Material has a side effect: it makes an instance and leaves it as the renderer's
        // SharedMaterial, which is why the copy below is expected to share this one and not
        // "base".
        var own = mr.Material; // the original takes an instance of its own
        var copy = host.App.Instantiate(original).GetComponent<MeshRenderer>()!;
        // Must be checked before the next line, because reading the copy's Material gives the copy
        // an instance of its own.
        Assert.Same(own, copy.SharedMaterial);
        Assert.NotSame(own, copy.Material);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_or_its_delay()
    {
        using var host = new HeadlessHost();
        var a = host.App.CreateObject("a");
        var b = host.App.CreateObject("b");
        host.App.Destroy(a);
        host.App.Destroy(b, 0.5f);
        // Destroy just marks the object: it can still be used until the frame ends.
        Assert.False(a.IsDestroyed);
        host.Step();
        Assert.True(a.IsDestroyed);
        Assert.False(b.IsDestroyed);
        // Together with the frame stepped above, this takes the game past the 0.5 s delay.
        host.RunFor(0.5);
        Assert.True(b.IsDestroyed);
    }

    /// <summary>Plain data: numbers, a text, a list of numbers and another data object.</summary>
    private sealed class Tuning
    {
        public int Rings = 40;
        public string Name = "main";
        public List<int> Mask = [1, 2];
        /// <summary>
        /// Nests the type in itself, so a copy that stops after one level would still share this
        /// object.
        /// </summary>
        public Tuning? Next;
    }

    /// <summary>An object that is not plain data: it holds behaviour.</summary>
    private sealed class Session
    {
        public Action? Done;
    }

    private sealed class Carrier : Component
    {
        public Tuning? Tuning;
        public List<Tuning> Tunings = new();
        public Session? Session;
        /// <summary>
        /// The same type is refused when the Session field holds it; here the attribute lets the
        /// template hold one and leaves the copy with null.
        /// </summary>
        [NotCopied] public Session? Own;
    }

    private sealed class Palette : Component
    {
        public List<Color> Shades = [Color.White];
        /// <summary>
        /// The comparer is part of what must be copied. A dictionary rebuilt with the default one
        /// would hold "base" but not find "BASE".
        /// </summary>
        public Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase) { ["base"] = Color.Black };
        public Dictionary<string, GameObject> Parts = new();
    }

    [Fact]
    public void Lists_and_dictionaries_of_plain_values_are_copied_whole_with_their_comparer_and_stay_apart()
    {
        using var host = new HeadlessHost();
        var template = new GameObject("t");
        var child = new GameObject("part");
        child.Transform.SetParent(template.Transform);
        var p = template.AddComponent<Palette>();
        p.Parts["part"] = child;

        var copyObject = host.App.Instantiate(template);
        var copy = copyObject.GetComponent<Palette>()!;
        Assert.NotSame(p.Shades, copy.Shades);
        Assert.NotSame(p.Named, copy.Named);
        Assert.Equal(Color.Black, copy.Named["BASE"]); // looked up as the original looks up
        Assert.Same(copyObject.Transform.GetChild(0).GameObject, copy.Parts["part"]); // references inside still remapped

        // Adds to the copies and then counts the originals, which must still have their one entry.
        copy.Shades.Add(Color.Black);
        copy.Named["top"] = Color.White;
        Assert.Single(p.Shades);
        Assert.Single(p.Named);
    }

    [Fact]
    public void Plain_data_in_fields_and_lists_is_copied_not_shared()
    {
        using var host = new HeadlessHost();
        var template = new GameObject("t");
        var c = template.AddComponent<Carrier>();
        c.Tuning = new Tuning { Rings = 7, Next = new Tuning { Rings = 8 } };
        c.Tunings.Add(new Tuning { Rings = 9 });
        c.Own = new Session(); // kept out of copies: fine

        var copy = host.App.Instantiate(template).GetComponent<Carrier>()!;
        Assert.NotSame(c.Tuning, copy.Tuning);
        Assert.NotSame(c.Tuning.Mask, copy.Tuning!.Mask);
        Assert.NotSame(c.Tuning.Next, copy.Tuning.Next);
        Assert.Equal((7, "main", 8), (copy.Tuning.Rings, copy.Tuning.Name, copy.Tuning.Next!.Rings));
        Assert.NotSame(c.Tunings[0], copy.Tunings[0]);
        Assert.Null(copy.Own);

        copy.Tuning.Rings = 1;
        copy.Tuning.Mask.Add(3);
        copy.Tunings[0].Rings = 2;
        // The template keeps 7 rings, its two default mask entries and 9 rings, although the copy
        // now has 1, three entries and 2.
        Assert.Equal((7, 2, 9), (c.Tuning.Rings, c.Tuning.Mask.Count, c.Tunings[0].Rings));
    }

    [Fact]
    public void A_template_holding_an_object_that_is_not_plain_data_is_refused_naming_the_field()
    {
        using var host = new HeadlessHost();
        var template = new GameObject("t");
        var c = template.AddComponent<Carrier>();
        host.App.Instantiate(template); // null: nothing to share
        c.Session = new Session { Done = () => { } };

        var e = Assert.Throws<InvalidOperationException>(() => host.App.Instantiate(template));
        Assert.Contains("Carrier.Session", e.Message);
        Assert.Contains("Session", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // The one root is the copy made while Session was still null; a half-built second copy
        // would make it two.
        Assert.Single(host.App.Scene.Roots); // the refused copy left nothing behind
    }
}
