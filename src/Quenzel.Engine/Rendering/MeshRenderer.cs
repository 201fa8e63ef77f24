namespace Quenzel.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's world placement.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared;
    private bool _ownsInstance;
    /// <summary>Where it stands in its registry's list while it draws (-1 while it does not).</summary>
    [NotCopied] internal int RenderSlot = -1;

    public Mesh? Mesh { get; set; }

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _shared;
        set { _shared = value; _ownsInstance = false; }
    }

    private const string InstanceSuffix = " (instance)";

    /// <summary>This renderer's own material: made as a copy of the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            if (_shared == null) { _shared = new Material("default"); _ownsInstance = true; }
            else if (!_ownsInstance) { _shared = new Material(_shared) { Name = _shared.Name + InstanceSuffix }; _ownsInstance = true; }
            return _shared;
        }
        set { _shared = value; _ownsInstance = true; }
    }

    /// <summary>
    /// <see cref="Material"/>, but the copy of the shared material is made in <paramref name="spare"/>
    /// rather than anew: a material nothing shows any more (this object's own, in an earlier life).
    /// </summary>
    public Material MaterialMadeIn(Material spare)
    {
        ArgumentNullException.ThrowIfNull(spare);
        if (_shared == null || _ownsInstance || ReferenceEquals(spare, _shared) || spare.IsDestroyed) return Material;
        var name = spare.Name;
        var source = _shared.Name;
        spare.CopyFrom(_shared);
        // The same name as before, if it is the one a copy of this material gets: no new text for it.
        bool same = name.Length == source.Length + InstanceSuffix.Length && name.StartsWith(source, StringComparison.Ordinal) && name.EndsWith(InstanceSuffix, StringComparison.Ordinal);
        spare.Name = same ? name : source + InstanceSuffix;
        _shared = spare;
        _ownsInstance = true;
        return spare;
    }

    /// <summary>A copy shares the material of its original, as copies of a template do.</summary>
    protected internal override void OnCopied(Component original) => _ownsInstance = false;

    protected internal override void OnEnable() => Engine.Render.Add(this);
    protected internal override void OnDisable() => App?.Render.Remove(this);
}
