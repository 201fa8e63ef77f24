using System.Numerics;
using Quenzel.Audio;
using Quenzel.Engine;
using Quenzel.Engine.Physics;
using Quenzel.Engine.Rendering;
using Quenzel.Fx;
using Quenzel.Progress;
using Quenzel.Tower;

namespace Quenzel.Session;

/// <summary>The ball's identity and look: its skin and colour, fire mode, death, and the splashes it leaves.</summary>
[SceneSingleton]
public sealed class Ball : Component
{

    /// <summary>The splash, copied for each bounce and for a death.</summary>
    public ParticleEmitter? m_particles;
    /// <summary>The flames while on fire.</summary>
    public ParticleEmitter? m_partsFire;
    /// <summary>The burst when the fire starts.</summary>
    public ParticleEmitter? m_partsFireStart;
    public BallSkin? m_skin;
    public Color m_color;
    public bool m_fireMode;
    public bool m_killed;

    public static Ball Instance => App.Current?.Services.Get<Ball>() ?? throw new InvalidOperationException("no ball in the scene");

    public bool IsFireMode => m_fireMode;
    public bool IsKilled => m_killed;

    /// <summary>Rings broken since the current press began.</summary>
    public int KillCounter { get; set; }

    protected override void Start() => ChangeSkin();

    /// <summary>Puts on the stored skin and colours it for the current level.</summary>
    public void ChangeSkin()
    {
        var old = m_skin;
        var template = BallSkinMan.Instance.GetSkinInd(Stats.Instance.skin);
        if (template != null)
        {
            var copy = Engine.Instantiate(template, Transform);
            var skin = copy.GetComponent<BallSkin>();
            if (skin != null)
            {
                m_skin = skin;
                if (old != null) Engine.DestroyImmediate(old.GameObject);
            }
        }
        SetColor(SkinMan.Instance.GetSkin(Stats.Instance.level).colBall);
    }

    public void SetColor(Color c)
    {
        if (m_skin == null) return;
        m_skin.SetColor(c);
        m_color = m_skin.GetColor();
        if (m_particles != null)
        {
            // The splash starts in the skin's own colour, its 0.8 alpha included, and fades from there.
            m_particles.StartColor = m_color;
            m_particles.EndColor = m_color.WithAlpha(0f);
        }
    }

    public Color GetColor() => m_skin?.GetColor() ?? m_color;

    /// <summary>The glow of a burning ball: a hot orange that reads as fire on every sky.</summary>
    public static readonly Color FireGlow = Color.FromHex("#FF8A1C");

    public void SetFireMode(bool fm)
    {
        bool starting = fm && !m_fireMode;
        m_fireMode = fm;
        // The flame trail replaces the ball's own while it burns.
        m_skin?.SetFireLook(fm, FireGlow);
        if (!fm) m_skin?.SetTrailOn(!m_killed);
        if (fm)
        {
            SoundsMan.Play("fire_start");
            SoundsMan.Play("fire_loop", 0.2f);
            m_partsFire?.Play();
            if (starting && m_partsFireStart != null)
            {
                // A short flare; gentler with reduced flash (fewer sparks, blended rather than added light).
                bool reduced = Stats.Instance.reducedFlash;
                m_partsFireStart.Burst = reduced ? 18 : 44;
                m_partsFireStart.Additive = !reduced;
                m_partsFireStart.Play();
            }
        }
        else
        {
            SoundsMan.Stop("fire_loop");
            m_partsFire?.Stop();
        }
        var col = GetComponent<Collider>();
        if (col != null) col.IsTrigger = fm;
    }

    /// <summary>Alive again, out of fire mode, counting from zero.</summary>
    public void Reset()
    {
        m_killed = false;
        m_skin?.Reset();
        m_skin?.SetFireLook(false, FireGlow);
        m_skin?.SetTrailOn(true);
        m_fireMode = false;
        KillCounter = 0;
    }

    /// <summary>Splash copies that have finished playing are played again rather than copied anew,
    /// so a bouncing ball leaves no garbage behind; a few are enough, as a splash lasts half a second.</summary>
    [NotCopied] private readonly List<ParticleEmitter> _splashes = new();
    internal const int MaxSplashes = 6;

    /// <summary>
    /// Splash copies made ahead, switched off, one a frame in the ball's first frames: the first
    /// splash that finds no spent one switches one on, so it joins the drawing (and the draws of
    /// random numbers that go with it) where a fresh copy would, and copies nothing.
    /// </summary>
    [NotCopied] private readonly List<ParticleEmitter> _splashesAhead = new();
    [NotCopied] private int _splashFrame = -1;
    [NotCopied] private bool _splashesWoken;

    /// <summary>Splash copies made ahead and not yet switched on.</summary>
    internal int SplashesWaiting => _splashesAhead.Count;

    /// <summary>Whether the copies made ahead are all made and woken.</summary>
    internal bool SplashesReady => _splashesWoken;

    /// <summary>Whether the ball makes its splash copies ahead (on by default; tests compare with it off).</summary>
    [NotCopied] internal bool MakesSplashesAhead = true;

    /// <summary>In a frame that made no splash, one more copy made ahead while the ball has fewer than <see cref="MaxSplashes"/>.</summary>
    protected override void LateUpdate()
    {
        if (!MakesSplashesAhead || m_particles == null || _splashFrame == Engine.Clock.FrameCount) return;
        if (_splashes.Capacity < MaxSplashes) { _splashes.Capacity = MaxSplashes; _splashesAhead.Capacity = MaxSplashes; return; }
        if (_splashes.Count + _splashesAhead.Count < MaxSplashes)
        {
            // A copy of the switched-off template is switched off too, and has not woken.
            _splashesAhead.Add(Engine.Instantiate(m_particles.GameObject, Transform.Parent).GetComponent<ParticleEmitter>()!);
            return;
        }
        if (_splashesWoken) return;
        // All of them at once: woken (their particles' room taken), and the drawing given room
        // for all six playing; then out of the drawing again until each one's first splash.
        _splashesWoken = true;
        foreach (var e in _splashesAhead) e.GameObject.SetActive(true);
        foreach (var e in _splashesAhead) e.GameObject.SetActive(false);
    }

    /// <summary>A splash copy made ahead, switched on as a fresh copy would be (the last of its parent's children), or null.</summary>
    private ParticleEmitter? TakeSplashAhead()
    {
        while (_splashesAhead.Count > 0)
        {
            var e = _splashesAhead[^1];
            _splashesAhead.RemoveAt(_splashesAhead.Count - 1);
            if (e.IsDestroyed || e.Transform.Parent != Transform.Parent) continue;
            e.Transform.SetSiblingIndex(int.MaxValue);
            e.GameObject.SetActive(true);
            return e;
        }
        return null;
    }

    private void RunParticles()
    {
        if (m_particles == null) return;
        _splashFrame = Engine.Clock.FrameCount;
        ParticleEmitter? e = null;
        int oldest = -1;
        for (int i = 0; i < _splashes.Count; i++)
        {
            var s = _splashes[i];
            if (s.IsDestroyed) { _splashes.RemoveAt(i--); continue; }
            if (!s.IsAlive) { e = s; break; }
            if (oldest < 0) oldest = i;
        }
        if (e == null && _splashes.Count >= MaxSplashes && oldest >= 0) e = _splashes[oldest];
        if (e == null && MakesSplashesAhead && TakeSplashAhead() is { } ahead)
        {
            e = ahead;
            _splashes.Add(e);
        }
        if (e == null)
        {
            var copy = Engine.Instantiate(m_particles.GameObject, Transform.Parent);
            copy.SetActive(true);
            e = copy.GetComponent<ParticleEmitter>()!;
            _splashes.Add(e);
        }
        // The most recent splash goes to the back, so the oldest is the one taken when all are busy.
        _splashes.Remove(e);
        _splashes.Add(e);
        e.Transform.Position = Transform.Position - new Vector3(0, 0.1f, 0);
        e.StartColor = m_particles.StartColor;
        e.EndColor = m_particles.EndColor;
        e.Clear();
        e.Play();
    }

    public void Kill()
    {
        RunParticles();
        RunParticles();
        if (m_killed) return;
        m_killed = true;
        m_skin?.Kill();
        m_skin?.SetTrailOn(false);
    }

    public void onJump()
    {
        RunParticles();
        m_skin?.onJump();
    }
}
