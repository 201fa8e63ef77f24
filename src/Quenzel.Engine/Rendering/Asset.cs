namespace Quenzel.Engine.Rendering;

/// <summary>A shared resource (mesh, material, texture, clip). Copies of objects share assets; removing one frees it for the renderer.</summary>
public abstract class Asset
{
    public string Name { get; set; } = "";
    public bool IsDestroyed { get; private set; }

    /// <summary>Raised once when the asset is removed, so a renderer can free what it uploaded.</summary>
    public event Action<Asset>? Destroyed;

    internal void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Destroyed?.Invoke(this);
    }
}
