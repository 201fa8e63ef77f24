namespace Quenzel.Engine.Rendering;

/// <summary>What the host draws: the live renderers, in the order they came on.</summary>
public sealed class RenderRegistry
{
    // A renderer that goes leaves a hole, closed up (in order) when the list is next read: a tower
    // taken down switches off hundreds of segments at once, and a search for each in a list of
    // hundreds was a third of a rebuild.
    // A renderer knows its place in the list (RenderSlot), so whether it is in needs no set.
    private readonly List<MeshRenderer?> _meshes = new();
    private int _holes;

    public IReadOnlyList<MeshRenderer> Meshes
    {
        get
        {
            if (_holes > 0) CloseHoles();
            return _meshes!;
        }
    }
    public Camera? Camera { get; internal set; }
    public Light? Light { get; internal set; }
    public BackdropRenderer? Backdrop { get; internal set; }

    internal void Add(MeshRenderer r)
    {
        if (Holds(r)) return;
        // Closed up here too when half is holes, for a host that never reads the list (headless).
        if (_holes > 16 && 2 * _holes > _meshes.Count) CloseHoles();
        // A full list with holes closes them rather than grow.
        else if (_holes > 0 && _meshes.Count == _meshes.Capacity) CloseHoles();
        r.RenderSlot = _meshes.Count;
        _meshes.Add(r);
    }

    // Particle arrays of emitters that went, by length: an emitter made later (a finish's
    // confetti, every level) takes one instead of a new array.
    private const int MaxSpareParticleArrays = 64;
    private readonly Dictionary<int, Stack<Particle[]>> _spareParticles = new();
    private int _spareParticleArrays;

    internal Particle[] TakeParticles(int length)
    {
        if (_spareParticles.TryGetValue(length, out var spare) && spare.TryPop(out var array))
        {
            _spareParticleArrays--;
            return array;
        }
        return new Particle[length];
    }

    internal void GiveBackParticles(Particle[] array)
    {
        if (array.Length == 0 || _spareParticleArrays >= MaxSpareParticleArrays) return;
        if (!_spareParticles.TryGetValue(array.Length, out var spare)) _spareParticles[array.Length] = spare = new Stack<Particle[]>();
        spare.Push(array);
        _spareParticleArrays++;
    }

    /// <summary>Makes room for <paramref name="renderers"/> renderers on at once, ahead of need.</summary>
    public void Reserve(int renderers) => _meshes.EnsureCapacity(renderers);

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

    internal void Remove(MeshRenderer r)
    {
        if (!Holds(r)) return;
        _meshes[r.RenderSlot] = null;
        r.RenderSlot = -1;
        _holes++;
    }

    private bool Holds(MeshRenderer r) => (uint)r.RenderSlot < (uint)_meshes.Count && ReferenceEquals(_meshes[r.RenderSlot], r);

    private void CloseHoles()
    {
        int n = 0;
        for (int i = 0; i < _meshes.Count; i++)
        {
            if (_meshes[i] is not { } r) continue;
            r.RenderSlot = n;
            _meshes[n++] = r;
        }
        _meshes.RemoveRange(n, _meshes.Count - n);
        _holes = 0;
    }
}
