using Quenzel.Engine;

namespace Quenzel.Tower;

/// <summary>Marks the ball's splat emitter and names the splat template.</summary>
public sealed class Inq : Component
{
    public GameObject? m_prefInq;

    /// <summary>
    /// Splats an emitter makes ahead of need, one a frame, in the first frames of its life: more
    /// than a ball lays in a splat's longest life (laid ones come back when it ends).
    /// </summary>
    public const int SplatsMadeAhead = 64;

    /// <summary>Splats left by this emitter whose life is over, switched off where they lay, to be laid again.</summary>
    [NotCopied] private readonly List<InqDot> _spare = new();

    /// <summary>The switched-off object the splats made ahead wait under until first laid.</summary>
    [NotCopied] private Transform? _ahead;

    /// <summary>Splats this emitter has had made, laid or waiting.</summary>
    [NotCopied] internal int Splats;

    [NotCopied] private int _laidFrame = -1;

    /// <summary>Whether this emitter makes splats ahead (on by default; tests compare with it off).</summary>
    [NotCopied] internal bool MakesAhead = true;

    internal void Retire(InqDot dot) => _spare.Add(dot);

    /// <summary>A retired splat still in this app, or null; one gone with the segment it lay on is dropped.</summary>
    internal InqDot? TakeSpare()
    {
        _laidFrame = Engine.Clock.FrameCount;
        while (_spare.Count > 0)
        {
            var dot = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            if (!dot.IsDestroyed && dot.GameObject.App == App) return dot;
        }
        return null;
    }

    /// <summary>In a frame that laid no splat, one more made ahead while there are fewer than <see cref="SplatsMadeAhead"/>.</summary>
    protected override void LateUpdate()
    {
        if (MakesAhead && Splats < SplatsMadeAhead && _laidFrame != Engine.Clock.FrameCount) MakeSpareAhead();
    }

    /// <summary>
    /// One step towards <see cref="SplatsMadeAhead"/> splats of this emitter in all (laid or
    /// waiting): first the room for all of them to wait at once (retiring one then grows
    /// nothing), then one splat copied, switched off; false when it has them. A bounce that finds
    /// none spare copies one in the frame it lands.
    /// </summary>
    /// <remarks>
    /// The copy has not woken: it wakes, and its life begins, when it is first laid, as a fresh
    /// copy's does, so the game's random numbers come in the same order.
    /// </remarks>
    internal bool MakeSpareAhead()
    {
        if (m_prefInq == null || m_prefInq.IsDestroyed || App is not { } app || Splats >= SplatsMadeAhead) return false;
        if (_spare.Capacity < SplatsMadeAhead) { _spare.Capacity = SplatsMadeAhead; return true; }
        if (_ahead is not { GameObject.IsDestroyed: false })
        {
            var holder = app.CreateObject("splats made ahead", Transform);
            holder.SetActive(false);
            _ahead = holder.Transform;
            _ahead.ReserveChildren(SplatsMadeAhead);
            return true;
        }
        var go = app.Instantiate(m_prefInq, _ahead, active: false);
        if (go.GetComponent<InqDot>() is not { } dot) { app.DestroyImmediate(go); return false; }
        dot.m_pool = this;
        dot.MadeAhead();
        Splats++;
        // Under those laid and retired: they are laid again first.
        _spare.Insert(0, dot);
        return true;
    }
}
