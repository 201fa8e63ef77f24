using Quenzel.Engine;
using Quenzel.Engine.Rendering;

namespace Quenzel.Tower;

/// <summary>
/// The ring copies of one tower builder, kept to be used again. A broken ring comes back when its
/// debris' life is over, the rings of a cleared tower at once; a ring made later takes a spare one
/// of its template, refitted to be what a fresh copy would be, instead of copying the template
/// anew. A tall tower's run then makes its rings once, rather than a new ring (dozens of objects)
/// for every ring it opens, all of which a collection would find alive in the tower and promote.
/// </summary>
/// <remarks>
/// Spare copies wait switched off under one holder: nothing of them runs, draws or collides. A copy
/// that comes back in a frame is spare from the next frame on: the engine drops switched-off
/// components from its per-frame lists at the end of the frame, so a reused ring joins them last,
/// as a fresh copy does, and its components run in the order a fresh tower's would.
/// </remarks>
internal sealed class RingPool
{
    /// <summary>
    /// Spare copies kept per template at most: a window of rings and what a fast streak breaks in
    /// the debris' life (a 200-ring level has had about a hundred copies in play at once).
    /// </summary>
    public const int MaxSparePerTemplate = 128;

    /// <summary>
    /// Copies a pool makes ahead of need, one in a quiet frame, until it has this many in all (in
    /// the tower, in flight and spare): a streak then takes spare copies where it would copy new
    /// ones in its busiest frames.
    /// </summary>
    public const int CopiesMadeAhead = MaxSparePerTemplate;

    /// <summary>
    /// Objects the physics world keeps room for once the pool is full: every copy's segments in
    /// play at once (in the tower and in flight), and the few bodies besides (the ball, its
    /// fragments, the finish).
    /// </summary>
    public const int BodiesMadeAhead = CopiesMadeAhead * RoadBuilder.MaxParts + 64;

    /// <summary>Children the holder has room for: the copies a full pool keeps spare and the segments copies in play leave in it.</summary>
    private const int HolderRoom = 2 * CopiesMadeAhead * 4;

    /// <summary>Copies of a template's segment shape made ready in one quiet frame: a ring's.</summary>
    public const int ShapesMadeAheadPerFrame = RoadBuilder.MaxParts;

    private readonly App _app;
    private readonly Dictionary<GameObject, List<RingCopy>> _spare = new();
    private readonly List<RingCopy> _cooling = new();
    private int _coolingFrame = -1;
    private int _roomMade;
    // Templates whose copies cannot be refitted (a component that wakes or starts): made fresh, as before.
    private readonly HashSet<GameObject> _refused = new();
    private readonly HashSet<(GameObject From, GameObject To)> _refusedPairs = new();

    public RingPool(App app, Transform holder)
    {
        _app = app;
        Holder = holder;
        SplatHolder = app.CreateObject("retired splats", holder).Transform;
        // Room for every splat the ball makes ahead to wait here at once: a segment's return then grows nothing.
        SplatHolder.ReserveChildren(Inq.SplatsMadeAhead);
    }

    /// <summary>The switched-off object the spare copies wait under.</summary>
    public Transform Holder { get; }

    /// <summary>
    /// Where the splats laid on a copy wait, switched off, once the copy is back: the ball lays them
    /// again (apart from the spare copies, so a copy's segments stay the holder's last children).
    /// </summary>
    public Transform SplatHolder { get; }

    internal App App => _app;

    /// <summary>Copies this pool keeps track of: in a tower, in flight, cooling or spare.</summary>
    public int Copies { get; private set; }

    internal void Counted(int change) => Copies += change;

    /// <summary>
    /// Makes one more copy of <paramref name="template"/>, completed as a ring's colouring completes
    /// it, with segments for a ring of any template, spare from the next frame; false for a
    /// template whose copies cannot be refitted.
    /// </summary>
    public bool MakeSpare(GameObject template)
    {
        if (_refused.Contains(template)) return false;
        var go = _app.Instantiate(template, Holder, active: false);
        var ring = go.GetComponent<Figure>() ?? throw new ArgumentException($"ring template '{template.Name}' carries no Figure", nameof(template));
        var copy = new RingCopy(this, template, ring);
        ring.Copy = copy;
        ring.SetColors(Color.White);
        // Made over later as a ring of more segments, it then has them already.
        copy.MakeSegments(RoadBuilder.MaxParts);
        ring.m_parts.EnsureCapacity(RoadBuilder.MaxParts);
        copy.MadeAhead = true;
        copy.Cleared();
        return true;
    }

    /// <summary>
    /// One small step of work ahead of need, for a frame in which no ring opened (a quiet frame):
    /// a copy of <paramref name="template"/> while the pool has fewer than
    /// <see cref="CopiesMadeAhead"/>; then the physics world's room and records for the bodies a
    /// full pool can put in play; the room of each catalogue template's spare list; the room of
    /// the lists a full pool's play fills (the holder's and the builder's children, the draw list,
    /// the timed removals), one a frame; all ten segments for the spare copies that lack some; and
    /// for each template, copies of its segment's shape. False when there was nothing left to do.
    /// </summary>
    /// <remarks>
    /// Once done, the rings of a template's first level, a long streak and the breaks of any
    /// level take what was made here: none of them makes a record, a shape or grows a list.
    /// </remarks>
    public bool QuietFrame(GameObject template)
    {
        bool busy = QuietWork(template);
        MadeAll = !busy;
        return busy;
    }

    /// <summary>The last quiet frame found nothing left to make ahead.</summary>
    public bool MadeAll { get; private set; }

    private bool QuietWork(GameObject template)
    {
        if (Copies < CopiesMadeAhead && MakeSpare(template)) return true;
        if (_app.Physics.MakeRecordsAhead(BodiesMadeAhead)) return true;
        if (_app.Services.Get<ShapeMan>()?.m_list is not { } catalogue) return false;
        for (int i = 0; i < catalogue.Count; i++)
        {
            var t = catalogue[i];
            if (t.IsDestroyed || _refused.Contains(t) || _spare.ContainsKey(t)) continue;
            _spare[t] = new List<RingCopy>(MaxSparePerTemplate);
            return true;
        }
        // Room in the lists a full pool's play fills, one list a frame.
        switch (_roomMade++)
        {
            // The holder's children: every spare copy, and the segments a copy in play does not use.
            case 0: Holder.ReserveChildren(HolderRoom); return true;
            // The builder's object, where the debris of broken rings flies: every copy's at once.
            case 1: Holder.Parent?.ReserveChildren(BodiesMadeAhead); return true;
            // Every copy's segments drawn at once.
            case 2: _app.Render.Reserve(BodiesMadeAhead); return true;
            // A broken ring's two timed returns for every copy, and the game's other removals.
            case 3: _app.ReserveRemovals(2 * CopiesMadeAhead + 64); return true;
        }
        foreach (var (_, list) in _spare)
            for (int i = 0; i < list.Count; i++)
                if (list[i].SegmentRoom < RoadBuilder.MaxParts && list[i].MakeSegments(RoadBuilder.MaxParts))
                {
                    list[i].Figure.m_parts.EnsureCapacity(RoadBuilder.MaxParts);
                    return true;
                }
        for (int i = 0; i < catalogue.Count; i++)
        {
            var t = catalogue[i];
            if (t.IsDestroyed || t.Transform.ChildCount == 0) continue;
            if (t.Transform.GetChild(0).GameObject.GetComponent<Engine.Physics.ConvexCollider>() is { } segment
                && _app.Physics.MakeShapesAhead(segment, ShapesMadeAheadPerFrame)) return true;
        }
        return false;
    }

    /// <summary>Spare copies of <paramref name="template"/> that a ring made now could take.</summary>
    public int SpareCount(GameObject template)
    {
        Promote();
        return _spare.TryGetValue(template, out var list) ? list.Count : 0;
    }

    /// <summary>
    /// A ring of <paramref name="template"/>, switched off, last under <paramref name="parent"/>, with
    /// its one segment: a spare copy refitted, or else a fresh copy. Either is completed by the ring's
    /// own colouring, which takes its other segments back from the copy where it can.
    /// </summary>
    /// <remarks>
    /// With none of its own spare, a spare copy of another template is made over as this one's:
    /// the templates differ only in their values (segment count, mesh, hull), so the first level
    /// of a template not played yet makes no new rings, where it would make a hundred.
    /// </remarks>
    public Figure Take(GameObject template, Transform parent)
    {
        Promote();
        if (_spare.TryGetValue(template, out var list))
            while (list.Count > 0)
            {
                var copy = list[^1];
                list.RemoveAt(list.Count - 1);
                if (copy.TryRefit(template, parent)) return copy.Figure;
                copy.Discard();
                if (_refused.Contains(template)) break;
            }
        if (!_refused.Contains(template))
            while (TakeOther(template) is { } other)
            {
                if (other.TryRefit(template, parent)) return other.Figure;
                other.Discard();
            }
        var go = _app.Instantiate(template, parent, active: false);
        var ring = go.GetComponent<Figure>() ?? throw new ArgumentException($"ring template '{template.Name}' carries no Figure", nameof(template));
        if (!_refused.Contains(template)) ring.Copy = new RingCopy(this, template, ring);
        return ring;
    }

    /// <summary>A copy is whole again and out of play: spare from the next frame on, or let go when enough are kept.</summary>
    internal void Back(RingCopy copy)
    {
        Promote();
        _coolingFrame = _app.Clock.FrameCount;
        _cooling.Add(copy);
    }

    /// <summary>Refitting failed for this template: its rings are made fresh from now on.</summary>
    internal void Refuse(GameObject template) => _refused.Add(template);

    /// <summary>A copy of one template could not be made over as a ring of another: no copy of the first is offered to the second again.</summary>
    internal void Refuse(GameObject from, GameObject to) => _refusedPairs.Add((from, to));

    /// <summary>
    /// A spare copy of another template for a ring of <paramref name="template"/>: of the template
    /// with the most segments, so that a copy seldom lacks one (a copy keeps those it has).
    /// </summary>
    private RingCopy? TakeOther(GameObject template)
    {
        List<RingCopy>? best = null;
        int most = -1;
        foreach (var (other, list) in _spare)
        {
            if (list.Count == 0 || ReferenceEquals(other, template) || other.IsDestroyed || _refusedPairs.Contains((other, template))) continue;
            int parts = list[^1].SegmentRoom;
            if (parts > most) { most = parts; best = list; }
        }
        if (best == null) return null;
        var copy = best[^1];
        best.RemoveAt(best.Count - 1);
        return copy;
    }

    private void Promote()
    {
        if (_cooling.Count == 0 || _coolingFrame == _app.Clock.FrameCount) return;
        foreach (var copy in _cooling)
        {
            if (!_spare.TryGetValue(copy.Template, out var list)) _spare[copy.Template] = list = new List<RingCopy>(MaxSparePerTemplate);
            if (list.Count >= MaxSparePerTemplate || copy.Template.IsDestroyed) copy.Discard();
            // Copies made ahead wait under those back from play, which are taken first, last back first.
            else if (copy.MadeAhead) list.Insert(0, copy);
            else list.Add(copy);
        }
        _cooling.Clear();
    }
}

/// <summary>
/// One ring copy a pool keeps track of: the ring object and its segments by their place in the
/// ring, while in play and while spare, and the timed removals of a broken ring, which bring its
/// shell back after a second and its debris when their life is over.
/// </summary>
internal sealed class RingCopy
{
    private readonly RingPool _pool;
    // Room for a ring of any template: a copy made over for a template of fewer segments keeps the
    // rest (they wait in the holder while it plays) for one of more segments later.
    private readonly GameObject?[] _segments;
    private int _made; // segments this copy has: the first _made places
    private readonly Removal _shellGoes, _debrisGoes;
    private bool _shellOut = true, _debrisOut = true; // in play (or on their way back)
    private bool _broken, _ruined, _discarded;

    public RingCopy(RingPool pool, GameObject template, Figure ring)
    {
        _pool = pool;
        Template = template;
        Figure = ring;
        _segments = new GameObject?[Math.Max(RoadBuilder.MaxParts, ring.m_numParts)];
        _shellGoes = new Removal(this, shell: true);
        _debrisGoes = new Removal(this, shell: false);
        pool.Counted(+1);
    }

    /// <summary>The template this copy is a ring of, in this life.</summary>
    public GameObject Template { get; private set; }
    public Figure Figure { get; }

    /// <summary>Made ahead of need and not played yet.</summary>
    public bool MadeAhead { get; set; }

    /// <summary>Segments this copy has, to refit as a ring's.</summary>
    public int SegmentRoom => _made;

    /// <summary>The ring's brick material of its last life, made over as the next life's instead of a new one.</summary>
    public Material? Brick { get; private set; }

    public void KeepBrick(Material? brick) => Brick = brick is { IsDestroyed: false } ? brick : null;

    /// <summary>The ring made or took segment <paramref name="index"/>.</summary>
    public void Made(int index, GameObject segment)
    {
        if ((uint)index < (uint)_segments.Length)
        {
            _segments[index] = segment;
            if (index >= _made) _made = index + 1;
        }
        else _ruined = true;
    }

    /// <summary>Gives the copy <paramref name="count"/> segments, copies of its first, those past its ring's own left in place under it; false when it made none.</summary>
    public bool MakeSegments(int count)
    {
        var first = _segments[0];
        if (first == null || first.IsDestroyed || _ruined) return false;
        bool made = false;
        for (int i = _made; i < count && i < _segments.Length; i++)
        {
            Made(i, _pool.App.Instantiate(first, Figure.Transform));
            made = true;
        }
        return made;
    }

    /// <summary>
    /// Spare segment <paramref name="index"/>, refitted as a fresh copy of the ring's first segment
    /// <paramref name="first"/> would be and put last under the ring; null when it has none to give.
    /// </summary>
    /// <remarks>A spare copy waits as a built ring, switched off under the holder, its segments under it.</remarks>
    public GameObject? TakeSegment(int index, GameObject first)
    {
        if ((uint)index >= (uint)_segments.Length) return null;
        var seg = _segments[index];
        if (seg == null || seg.IsDestroyed || seg.Transform.Parent != _pool.Holder) return null;
        if (!_pool.App.Refit(seg, first))
        {
            _pool.App.DestroyImmediate(seg);
            _segments[index] = null;
            return null;
        }
        seg.Transform.SetParent(Figure.Transform, worldPositionStays: false);
        return seg;
    }

    /// <summary>
    /// Makes this spare copy a ring of <paramref name="template"/> (its own, or another of the same
    /// make), last under <paramref name="parent"/>, switched off, with its first segment; false
    /// when it cannot be.
    /// </summary>
    public bool TryRefit(GameObject template, Transform parent)
    {
        var app = _pool.App;
        var root = Figure.GameObject;
        var first = _segments[0];
        if (_ruined || root.IsDestroyed || first == null || first.IsDestroyed || first.Transform.Parent != root.Transform || template.Transform.ChildCount != 1) return false;
        if (!app.Refit(root, template) || !app.Refit(first, template.Transform.GetChild(0).GameObject))
        {
            if (ReferenceEquals(template, Template)) _pool.Refuse(template);
            else _pool.Refuse(Template, template);
            return false;
        }
        Template = template;
        MadeAhead = false;
        Figure.BeginLife();
        root.SetActive(false);
        // The other segments wait at the end of the holder, last first, until the ring's colouring
        // takes them back one by one: each is then the holder's last child, found at once.
        var holder = _pool.Holder;
        for (int i = _segments.Length - 1; i >= 1; i--)
            if (_segments[i] is { IsDestroyed: false } seg && seg.Transform.Parent == root.Transform) seg.Transform.SetParent(holder, worldPositionStays: false);
        root.Transform.SetParent(parent, worldPositionStays: false);
        _shellOut = _debrisOut = true;
        _broken = false;
        return true;
    }

    /// <summary>
    /// The ring broke and handed its segments to debris: the shell comes back when a destroyed ring
    /// would have gone (after a second), the segments when their debris life is over.
    /// </summary>
    public void Broken(float debrisLife, float shellLife)
    {
        if (_broken) return;
        _broken = true;
        var app = _pool.App;
        _debrisGoes.Pending = true;
        app.Destroy(_debrisGoes, debrisLife);
        _shellGoes.Pending = true;
        app.Destroy(_shellGoes, shellLife);
    }

    /// <summary>The tower is cleared: the ring comes back at once, its debris (if broken) when due.</summary>
    public void Cleared()
    {
        if (!_broken) SegmentsBack();
        ShellBack();
        TryComplete();
    }

    private void ShellBack()
    {
        if (!_shellOut) return;
        _shellOut = false;
        var root = Figure.GameObject;
        if (root.IsDestroyed) { _ruined = true; return; }
        // Anything still under the shell that is not one of its segments goes, as with the shell destroyed.
        var t = root.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).GameObject;
            if (!IsSegment(child)) _pool.App.DestroyImmediate(child);
        }
        if (!_pool.Holder.GameObject.IsDestroyed) t.SetParent(_pool.Holder, worldPositionStays: false);
    }

    private bool IsSegment(GameObject go)
    {
        foreach (var seg in _segments)
            if (ReferenceEquals(seg, go)) return true;
        return false;
    }

    private void SegmentsBack()
    {
        if (!_debrisOut) return;
        _debrisOut = false;
        var app = _pool.App;
        var holder = _pool.Holder;
        var shell = Figure.Transform;
        bool shellHome = !_shellOut && !Figure.GameObject.IsDestroyed;
        // Debris went in the order it was thrown; an unbroken ring goes last segment first, as a destroyed one did.
        for (int k = 0; k < _segments.Length; k++)
        {
            int i = _broken ? k : _segments.Length - 1 - k;
            var seg = _segments[i];
            if (seg == null) continue;
            if (seg.IsDestroyed || holder.GameObject.IsDestroyed) { _segments[i] = null; _ruined = true; continue; }
            var t = seg.Transform;
            if (t.Parent == holder) continue; // never taken into this ring
            // A splat laid on the segment leaves it, as it would with the segment destroyed: a pooled
            // one goes back to the ball to be laid again, any other is destroyed.
            while (t.ChildCount > 0)
            {
                var child = t.GetChild(t.ChildCount - 1).GameObject;
                if (child.GetComponent<InqDot>() is not { } splat || !splat.RetireTo(_pool.SplatHolder)) app.DestroyImmediate(child);
            }
            // Debris goes back under its shell, in the order thrown (the ring's); an unbroken ring's segments stay where they are, switched off.
            if (_broken) t.SetParent(shellHome ? shell : holder, worldPositionStays: false);
            else seg.SetActive(false);
        }
    }

    private void TryComplete()
    {
        if (_shellOut || _debrisOut || _shellGoes.Pending || _debrisGoes.Pending) return;
        if (_ruined || Figure.GameObject.IsDestroyed || _pool.Holder.GameObject.IsDestroyed) { Discard(); return; }
        // Spare, a copy is a built ring: its segments under it in their places (one that came back
        // before its shell, or was never taken, joins it now).
        var shell = Figure.Transform;
        for (int i = 0; i < _made; i++)
        {
            if (_segments[i] is not { } seg) { Discard(); return; }
            if (i < shell.ChildCount && shell.GetChild(i) == seg.Transform) continue;
            seg.Transform.SetParent(shell, worldPositionStays: false);
            seg.Transform.SetSiblingIndex(i);
        }
        _pool.Back(this);
    }

    /// <summary>Destroys what is left of the copy: it is not kept.</summary>
    public void Discard()
    {
        if (!_discarded) _pool.Counted(-1);
        _discarded = true;
        _ruined = true;
        var app = _pool.App;
        foreach (var seg in _segments)
            if (seg is { IsDestroyed: false }) app.DestroyImmediate(seg);
        if (!Figure.GameObject.IsDestroyed) app.DestroyImmediate(Figure.GameObject);
        if (Brick != null) app.DestroyImmediate(Brick);
        Brick = null;
    }

    /// <summary>One of a broken ring's timed returns, handed to the app's removals so it keeps their moment and order.</summary>
    private sealed class Removal(RingCopy copy, bool shell) : ITimedRemoval
    {
        public bool Pending;

        public void Remove(App app)
        {
            if (!Pending) return;
            Pending = false;
            if (shell) copy.ShellBack(); else copy.SegmentsBack();
            copy.TryComplete();
        }
    }
}
