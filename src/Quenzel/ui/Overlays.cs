using Quenzel.Engine;
using Quenzel.Engine.UI;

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

    public void Show(string message)
    {
        if (m_text != null) m_text.Text = message;
        m_box?.SetActive(true);
        _left = Seconds;
    }

    protected override void Update()
    {
        if (_left <= 0) return;
        _left -= Engine.Clock.UnscaledDeltaTime;
        if (_left <= 0) m_box?.SetActive(false);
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
