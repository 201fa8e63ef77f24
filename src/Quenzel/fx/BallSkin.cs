using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Physics;
using Quenzel.Engine.Rendering;

namespace Quenzel.Fx;

/// <summary>
/// One look of the ball: an intact core, an optional trail and a template of fragments it
/// bursts into on a crash. Takes the level's ball colour unless it has a colour of its own.
/// </summary>
public class BallSkin : Component
{
    public GameObject? m_prefParts;
    public GameObject? m_objCore;
    public GameObject? m_trail;
    public bool m_hasCustomColor;
    public Color m_color = Color.White;
    public GameObject? m_objParts;

    public void SetColor(Color c)
    {
        if (!m_hasCustomColor)
        {
            var mr = m_objCore?.GetComponent<MeshRenderer>();
            if (mr != null) mr.Material.Color = c;
            m_color = c;
        }
        m_color = m_color.WithAlpha(0.8f);
        var trail = GetComponentInChildren<TrailRenderer>();
        if (trail != null) trail.StartColor = m_color;
    }

    public Color GetColor() => m_color;

    public void SetTrailOn(bool on) => m_trail?.SetActive(on);

    [NotCopied] private Color? _coreBeforeFire;
    [NotCopied] private (Color Start, Color End, float Width)? _trailBeforeFire;

    /// <summary>True while the skin wears the fire look.</summary>
    public bool IsFireLook => _coreBeforeFire != null;

    /// <summary>
    /// The burning look: the core glows in the fire colour and the trail becomes a wide flame
    /// fading to red. Off puts back the colours it found.
    /// </summary>
    public void SetFireLook(bool on, Color fire)
    {
        var mr = m_objCore?.GetComponent<MeshRenderer>();
        var trail = m_trail?.GetComponent<TrailRenderer>();
        if (on)
        {
            if (_coreBeforeFire != null) return;
            _coreBeforeFire = mr?.Material.Color ?? Color.White;
            if (mr != null) mr.Material.Color = fire;
            if (trail != null)
            {
                _trailBeforeFire = (trail.StartColor, trail.EndColor, trail.StartWidth);
                trail.StartColor = Color.Lerp(fire, Color.White, 0.35f).WithAlpha(0.95f);
                trail.EndColor = new Color(0.9f, 0.12f, 0f, 0f);
                trail.StartWidth = _trailBeforeFire.Value.Width * 1.5f;
            }
            m_trail?.SetActive(true);
            return;
        }
        if (_coreBeforeFire is { } core && mr != null) mr.Material.Color = core;
        _coreBeforeFire = null;
        if (_trailBeforeFire is { } t && trail != null)
        {
            trail.StartColor = t.Start;
            trail.EndColor = t.End;
            trail.StartWidth = t.Width;
        }
        _trailBeforeFire = null;
    }

    public void Reset()
    {
        m_objCore?.SetActive(true);
        if (m_objParts != null) Engine.DestroyImmediate(m_objParts);
        m_objParts = null;
        if (m_hasCustomColor) SetColor(m_color);
    }

    /// <summary>The crash: the core disappears and its fragments fly off under physics.</summary>
    public void Kill()
    {
        m_objCore?.SetActive(false);
        if (m_prefParts == null) return;
        var app = Engine;
        m_objParts = app.Instantiate(m_prefParts, Transform);
        m_objParts.Transform.LocalPosition = Vector3.Zero;
        var rnd = app.Random;
        var parts = m_objParts.Transform;
        // Their bodies join at the next step: made now, in the crash's own frame.
        app.Physics.MakeBodiesReady(parts.ChildCount);
        bool single = parts.ChildCount == 1;
        for (int i = 0; i < parts.ChildCount; i++)
        {
            var frag = parts.GetChild(i).GameObject;
            if (!m_hasCustomColor && frag.GetComponent<MeshRenderer>() is { } mr) mr.Material.Color = m_color;
            var body = frag.GetComponent<Rigidbody>();
            if (body == null) continue;
            float u2 = rnd.Range(0.2f, 0.6f);
            float u1 = rnd.Range(-0.6f, 0.6f);
            body.Velocity = new Vector3(u1, u2, -1);
            float s2, s1;
            if (single) { s2 = rnd.Range(-88f, 88f); s1 = rnd.Range(-88f, 88f); }
            else { s2 = rnd.Range(-4.5f, 4.6f); s1 = rnd.Range(-4.6f, 4.6f); }
            body.AngularVelocity = new Vector3(s1, s2, -1);
        }
    }

    /// <summary>A little spin of the core on every bounce.</summary>
    public virtual void onJump()
    {
        if (m_objCore == null) return;
        var e = m_objCore.Transform.LocalEulerAngles;
        var rnd = Engine.Random;
        float r1 = rnd.Range(-99f, 99f), r2 = rnd.Range(-99f, 99f);
        var proc = m_objCore.GetComponent<EffectProc>();
        if (proc == null) return;
        var to = new Vector3(e.X + r1, e.Y, e.Z + r2);
        // One spin is kept and set up again on every bounce, so bouncing leaves no garbage. A spin
        // still running at the back of the queue is overtaken in place: a new one queued behind it
        // would run in the same frames and overwrite every angle it set. Anywhere else in the queue
        // it still counts, so a new one is made.
        var queue = proc.listEffects;
        int at = _turn == null ? -1 : queue.IndexOf(_turn);
        if (_turn == null || (at >= 0 && at < queue.Count - 1))
        {
            _turn = new FxRotateXYZ(e, to, 0.33f, true);
            proc.AddEffect(_turn);
        }
        else
        {
            _turn.Restart(e, to);
            if (at < 0) proc.AddEffect(_turn);
        }
    }

    [NotCopied] private FxRotateXYZ? _turn;
}
