// These two behaviours keep their scene names, which are lowercase.
#pragma warning disable CS8981

using Quenzel.Engine;
using Quenzel.Engine.Rendering;

namespace Quenzel.Fx;

/// <summary>Puts one randomly chosen picture on a renderer before the first frame.</summary>
public sealed class bgchange : Component
{
    public BackdropRenderer? renderre;
    public Texture[] bgs = [];
    public Texture[] animalDescriptions = [];

    protected override void Start() => bgchanges();

    public void bgchanges()
    {
        if (renderre == null || bgs.Length == 0) return;
        renderre.Overlay = bgs[Engine.Random.Range(0, bgs.Length)];
    }
}
