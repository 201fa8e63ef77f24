using Quenzel.Engine;

namespace Quenzel.Ui;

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
