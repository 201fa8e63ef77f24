namespace Quenzel.Engine.Rendering;

/// <summary>What the host draws: the live renderers, in the order they came on.</summary>
public sealed class RenderRegistry
{
    private readonly List<MeshRenderer> _meshes = new();
    private readonly HashSet<MeshRenderer> _set = new();

    public IReadOnlyList<MeshRenderer> Meshes => _meshes;
    public Camera? Camera { get; internal set; }
    public Light? Light { get; internal set; }
    public BackdropRenderer? Backdrop { get; internal set; }

    internal void Add(MeshRenderer r) { if (_set.Add(r)) _meshes.Add(r); }

    private readonly List<ParticleEmitter> _emitters = new();
    private readonly List<TrailRenderer> _trails = new();
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;
    public IReadOnlyList<TrailRenderer> Trails => _trails;
    internal void AddEmitter(ParticleEmitter e) { if (!_emitters.Contains(e)) _emitters.Add(e); }
    internal void RemoveEmitter(ParticleEmitter e) => _emitters.Remove(e);
    internal void AddTrail(TrailRenderer t) { if (!_trails.Contains(t)) _trails.Add(t); }
    internal void RemoveTrail(TrailRenderer t) => _trails.Remove(t);

    /// <summary>Render scale and detail chosen by the quality level (1 is full).</summary>
    public float RenderScale { get; set; } = 1f;
    public bool Antialiasing { get; set; } = true;

    internal void Simulate(float dt, float now)
    {
        for (int i = 0; i < _emitters.Count; i++)
        {
            var e = _emitters[i];
            e.Simulate(dt);
        }
        for (int i = 0; i < _trails.Count; i++) _trails[i].Simulate(now);
    }

    internal void Remove(MeshRenderer r) { if (_set.Remove(r)) ListX.RemoveOne(_meshes, r); }
}
