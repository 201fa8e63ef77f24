using Quenzel.Engine;
using Quenzel.Engine.Rendering;

namespace Quenzel.Tower;

/// <summary>One paint splat: laid onto the surface under it, coloured once, faded out over 15–25 s.</summary>
public sealed class InqDot : Component
{
    public float m_lifeTime = 3f;
    public float m_time;
    public MeshRenderer? mr;
    public Decal? m_decal;
    public Color m_color;

    /// <summary>The emitter this splat goes back to when its life is over, or null: then it is destroyed.</summary>
    [NotCopied] internal Inq? m_pool;
    [NotCopied] private double _retireAt;
    [NotCopied] private bool _retired;
    // Copied ahead and never laid: its life begins when it wakes, at its first laying.
    [NotCopied] private bool _notLaid;
    [NotCopied] private bool _counted;

    /// <summary>A copy made ahead of need, switched off: its own material made now, as its first colouring would make it.</summary>
    internal void MadeAhead()
    {
        _notLaid = true;
        _retired = true;
        _counted = true;
        mr = GetComponent<MeshRenderer>();
        _ = mr?.Material;
    }

    protected override void Awake()
    {
        var app = Engine;
        mr = GetComponent<MeshRenderer>();
        if (m_pool != null && !_counted)
        {
            _counted = true;
            m_pool.Splats++;
        }
        BeginLife(app);
    }

    private void BeginLife(App app)
    {
        m_lifeTime = app.Random.Range(15f, 25f);
        m_time = 0f;
        _retired = false;
        // A pooled splat keeps the very moment a scheduled removal would have come.
        if (m_pool == null) app.Destroy(GameObject, m_lifeTime + 0.1f);
        else _retireAt = app.Clock.TimeAsDouble + (m_lifeTime + 0.1f);
    }

    /// <summary>Lays a retired splat again under <paramref name="parent"/>, with a new life, as a fresh copy would be.</summary>
    internal void Revive(Transform parent)
    {
        Transform.SetParent(parent, worldPositionStays: false);
        if (_notLaid)
        {
            // Its first laying: it wakes now, and its waking begins its life.
            _notLaid = false;
            GameObject.SetActive(true);
            return;
        }
        BeginLife(Engine);
        GameObject.SetActive(true);
    }

    /// <summary>Gone from sight, as a destroyed splat would be; a pooled one waits, switched off, to be laid again.</summary>
    private void End()
    {
        if (m_pool == null)
        {
            Engine.Destroy(GameObject);
            return;
        }
        if (_retired) return;
        _retired = true;
        GameObject.SetActive(false);
        m_pool.Retire(this);
    }

    /// <summary>
    /// The surface this splat lay on leaves play (debris whose life is over, a cleared tower): a
    /// pooled splat waits, switched off under <paramref name="holder"/>, to be laid again, as one
    /// whose own life ended would. False for a splat that is not pooled: it goes with the surface.
    /// </summary>
    internal bool RetireTo(Transform holder)
    {
        if (m_pool is not { IsDestroyed: false } pool || holder.GameObject.IsDestroyed) return false;
        if (!_retired)
        {
            _retired = true;
            GameObject.SetActive(false);
            pool.Retire(this);
        }
        Transform.SetParent(holder, worldPositionStays: false);
        return true;
    }

    /// <summary>
    /// Before <paramref name="surface"/> is destroyed (a finish platform cleared with its tower):
    /// the pooled splats lying anywhere on it wait under <paramref name="holder"/> to be laid again,
    /// rather than going with it and being copied anew at the next bounce. Others go with it.
    /// </summary>
    internal static void RetireUnder(Transform surface, Transform holder)
    {
        for (int i = surface.ChildCount - 1; i >= 0; i--)
        {
            var child = surface.GetChild(i);
            if (child.GameObject.GetComponent<InqDot>() is { } splat) splat.RetireTo(holder);
            else RetireUnder(child, holder);
        }
    }

    public void Build(Color c)
    {
        mr ??= GetComponent<MeshRenderer>();
        if (mr != null) mr.Material.Color = c;
        m_color = c;
        m_decal = GetComponent<Decal>();
        if (m_decal == null) return;
        var parent = Transform.Parent;
        // At a seam the ball touches two segments and each gets a splat, but only one of them is
        // under it: a splat on a segment is laid on whichever segment of its ring lies beneath,
        // and goes with that one. One that finds no surface at all would stand in the air: none.
        var ring = parent?.GameObject.GetComponent<FigurePart>() != null ? parent.Parent : null;
        bool laid = ring != null ? m_decal.Project(ring.GameObject) : m_decal.Project();
        if (!laid)
        {
            End();
            return;
        }
        if (m_decal.Surface is { } surface && surface.Transform != parent) Transform.SetParent(surface.Transform, worldPositionStays: true);
    }

    protected override void Update()
    {
        if (m_pool != null && _retireAt <= Engine.Clock.TimeAsDouble + 1e-9)
        {
            End();
            return;
        }
        m_time += Engine.Clock.DeltaTime;
        float k = Math.Clamp(m_time / m_lifeTime, 0f, 1f);
        if (mr != null) mr.Material.Color = new Color(m_color.R, m_color.G, m_color.B, 1 - k);
    }
}
