using Quenzel.Engine;
using Quenzel.Engine.UI;
using Quenzel.Platform;

namespace Quenzel.Ui;

/// <summary>A short message over the game for about two seconds (no network, a copied share text).</summary>
[SceneSingleton]
public sealed class ToastOverlay : Component
{
    public const float Seconds = 2f;

    public UIText? m_text;
    public GameObject? m_box;
    private float _left;

    public static ToastOverlay? Instance => App.Current?.Services.Get<ToastOverlay>();

    /// <summary>The message shown now, or null.</summary>
    public string? Showing => _left > 0 ? m_text?.Text : null;

    public void Show(string message, float seconds = Seconds)
    {
        if (m_text != null) m_text.Text = message;
        m_box?.SetActive(true);
        _left = seconds;
    }

    protected override void Update()
    {
        if (_left <= 0) return;
        _left -= Engine.Clock.UnscaledDeltaTime;
        if (_left <= 0) m_box?.SetActive(false);
    }
}

/// <summary>
/// Tells the player, once, that progress is not reaching the disk (a full disk, a read-only
/// folder, a settings file that cannot be read); the game plays on.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>Longer than a toast: this one matters.</summary>
    public const float Seconds = 5f;

    public ToastOverlay? m_toast;

    protected override void Update()
    {
        if (m_toast == null || Engine.GetService<ISettingsStore>() is not SettingsStore store) return;
        if (store.TakeNotice() is { } notice) m_toast.Show(notice, Seconds);
    }
}

/// <summary>Turns a ring image round and round while the loading cover shows.</summary>
public sealed class LoadingSpinner : Component
{
    public UIImage? m_ring;

    protected override void Update()
    {
        if (m_ring == null) return;
        float t = Engine.Clock.UnscaledTime;
        m_ring.FillAmount = 0.15f + 0.7f * (0.5f + 0.5f * MathF.Sin(t * 4f));
    }
}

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

/// <summary>Shows the pause cover while the player has paused the game (it cannot wait for a frame: paused frames run no updates).</summary>
public sealed class PauseOverlay : Component
{
    public GameObject? m_cover;
    private Action<bool>? _onChange;
    private App? _app;

    protected override void Awake()
    {
        _app = Engine;
        _onChange = paused => m_cover?.SetActive(paused);
        _app.PlayerPauseChanged += _onChange;
        m_cover?.SetActive(_app.PausedByPlayer);
    }

    protected override void OnDestroy()
    {
        if (_app != null && _onChange != null) _app.PlayerPauseChanged -= _onChange;
    }
}
