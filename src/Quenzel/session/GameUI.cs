using Quenzel.Engine;
using Quenzel.Engine.UI;
using Quenzel.Progress;

namespace Quenzel.Session;

/// <summary>The heads-up display during play: level numbers, progress, score, the fire bar and its warning.</summary>
[SceneSingleton]
public sealed class GameUI : Component
{

    public GameObject? m_core;
    public UIText? m_txtNumL;
    public UIText? m_txtNumR;
    public UIImage? m_imgBar;
    public UIText? m_txtScore;
    public GameObject? m_objWarning;
    public GameObject? m_circleBar;
    public UIImage? m_imgCircleBar;
    /// <summary>A ring of light around the fire meter that pulses while the ball burns.</summary>
    public UIImage? m_imgCircleGlow;
    public float m_targetCircleAmount;

    /// <summary>The meter's colour while the ball burns: a warm orange that holds on the dark backing.</summary>
    public static readonly Color FireColor = Color.FromHex("#FF9A1F");

    private bool _burning;

    // The texts change only when their numbers do, and are written in place: no strings in play.
    private int _shownLevel = int.MinValue, _shownScore = int.MinValue;

    public static GameUI? Instance => App.Current?.Services.Get<GameUI>();

    protected override void Start()
    {
        UpdateUI(0, Stats.Instance.scores);
        ShowFireBar(false, Color.White);
    }

    public void UpdateUI(float progress, int scores)
    {
        int level = Stats.Instance.level;
        if (level != _shownLevel)
        {
            _shownLevel = level;
            m_txtNumL?.SetNumber(level);
            m_txtNumR?.SetNumber(level + 1);
        }
        if (m_imgBar != null) m_imgBar.FillAmount = Math.Clamp(progress, 0f, 1f);
        if (scores != _shownScore)
        {
            _shownScore = scores;
            m_txtScore?.SetNumber(scores);
        }
    }

    /// <summary>Tints the decorative images with the ball colour, keeping each one's own transparency.</summary>
    public void SetColor(Color c)
    {
        if (m_core == null) return;
        var t = m_core.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var img = t.GetChild(i).GameObject.GetComponent<UIImage>();
            if (img != null) img.Color = new Color(c.R, c.G, c.B, img.Color.A);
        }
    }

    public void ShowFireBar(bool show, Color c)
    {
        if (m_circleBar != null && show != m_circleBar.ActiveSelf)
        {
            m_circleBar.SetActive(show);
            if (m_imgCircleBar != null) m_imgCircleBar.FillAmount = 0;
            m_targetCircleAmount = 0;
        }
        if (m_imgCircleBar != null) m_imgCircleBar.Color = new Color(c.R, c.G, c.B, 0.85f);
    }

    /// <summary>The meter burns (and pulses as it drains) or only fills.</summary>
    public void SetBurning(bool burning) => _burning = burning;

    /// <summary>The fire meter's pulse now, 0 … 1 (0 when not burning).</summary>
    public float PulseNow { get; private set; }

    protected override void Update()
    {
        if (m_circleBar == null) return;
        var rect = m_circleBar.GetComponent<UIRect>();
        if (!_burning || !m_circleBar.ActiveSelf)
        {
            PulseNow = 0;
            if (rect != null && rect.Scale != 1f) rect.Scale = 1f;
            if (m_imgCircleGlow != null && m_imgCircleGlow.Color.A != 0) m_imgCircleGlow.Color = m_imgCircleGlow.Color.WithAlpha(0);
            return;
        }
        bool reduced = Stats.Instance.reducedFlash;
        float hz = Quenzel.Fx.Flashes.PulseHz(reduced, m_targetCircleAmount < 0.3f);
        float p = Quenzel.Fx.Flashes.Pulse(Engine.Clock.Time, hz);
        PulseNow = p;
        if (rect != null) rect.Scale = 1f + (reduced ? 0.03f : 0.08f) * p;
        if (m_imgCircleGlow != null) m_imgCircleGlow.Color = FireColor.WithAlpha((reduced ? 0.35f : 0.8f) * p);
    }

    public void ShowWarningFire(bool show)
    {
        if (m_objWarning != null && show != m_objWarning.ActiveSelf) m_objWarning.SetActive(show);
    }

    public void UpdateFireBar(float progress) => m_targetCircleAmount = progress;

    public void SetScoreColor(Color c, bool bold)
    {
        if (m_txtScore == null) return;
        if (m_txtScore.Color != c) m_txtScore.Color = c;
        if (m_txtScore.Bold != bold) m_txtScore.Bold = bold;
    }

    protected override void FixedUpdate()
    {
        if (m_imgCircleBar == null) return;
        m_imgCircleBar.FillAmount = Math.Clamp((m_targetCircleAmount + m_imgCircleBar.FillAmount) * 0.5f, 0f, 1f);
    }
}
