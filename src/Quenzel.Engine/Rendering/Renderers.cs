namespace Quenzel.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's world placement.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared;
    private bool _ownsInstance;

    public Mesh? Mesh { get; set; }

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _shared;
        set { _shared = value; _ownsInstance = false; }
    }

    /// <summary>This renderer's own material: made as a copy of the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            if (_shared == null) { _shared = new Material("default"); _ownsInstance = true; }
            else if (!_ownsInstance) { _shared = new Material(_shared) { Name = _shared.Name + " (instance)" }; _ownsInstance = true; }
            return _shared;
        }
        set { _shared = value; _ownsInstance = true; }
    }

    /// <summary>A copy shares the material of its original, as copies of a template do.</summary>
    protected internal override void OnCopied(Component original) => _ownsInstance = false;

    protected internal override void OnEnable() => Engine.Render.Add(this);
    protected internal override void OnDisable() => App?.Render.Remove(this);
}

/// <summary>Fills the view behind the scene with its material (a <see cref="ShaderKind.Gradient"/> material, typically).</summary>
public sealed class BackdropRenderer : Component
{
    public Material? Material { get; set; }
    /// <summary>Optional picture laid over the gradient, tinted by <see cref="OverlayColor"/>.</summary>
    public Texture? Overlay { get; set; }
    public Color OverlayColor { get; set; } = Color.White;

    protected internal override void OnEnable() => Engine.Render.Backdrop = this;
    protected internal override void OnDisable() { if (App?.Render.Backdrop == this) App.Render.Backdrop = null; }
}

/// <summary>The view into the scene; looks along its object's +z axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 200f;
    public Color Background { get; set; } = Color.Black;

    protected internal override void OnEnable() => Engine.Render.Camera ??= this;
    protected internal override void OnDisable() { if (App?.Render.Camera == this) App.Render.Camera = null; }
}

/// <summary>A directional light shining along its object's +z axis, plus the scene's ambient term.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);

    protected internal override void OnEnable() => Engine.Render.Light ??= this;
    protected internal override void OnDisable() { if (App?.Render.Light == this) App.Render.Light = null; }
}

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

    internal void Remove(MeshRenderer r) { if (_set.Remove(r)) _meshes.Remove(r); }
}
