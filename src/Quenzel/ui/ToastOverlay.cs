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
