using Quenzel.Engine;
using Quenzel.Engine.UI;

namespace Quenzel.Ui;

/// <summary>
/// Fades a full-screen cover in rather than slamming it over the game: it stays clear for the
/// first moments (a crash's burst and splash stay in view), then eases to its full opacity. The
/// wait behind the cover is not changed; only what is seen of it.
/// </summary>
public sealed class CoverFade : Component
{
    [NotCopied] private readonly List<(Graphic Graphic, float Alpha)> _parts = new();
    private float _shownAt;

    /// <summary>The share of its full opacity the cover shows now, 0 … 1.</summary>
    public float Share { get; private set; }

    protected override void Awake() => Collect(GameObject);

    private void Collect(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is Graphic g) _parts.Add((g, g.Color.A));
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject);
    }

    protected override void OnEnable()
    {
        _shownAt = Engine.Clock.Time;
        Apply(0f);
    }

    protected override void Update()
    {
        bool reduced = Quenzel.Progress.Stats.Instance.reducedFlash;
        Apply(Quenzel.Fx.Flashes.CoverShare(Engine.Clock.Time - _shownAt, reduced));
    }

    private void Apply(float share)
    {
        Share = share;
        for (int i = 0; i < _parts.Count; i++)
        {
            var (g, a) = _parts[i];
            if (!g.IsDestroyed) g.Color = g.Color.WithAlpha(a * share);
        }
    }
}
