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
