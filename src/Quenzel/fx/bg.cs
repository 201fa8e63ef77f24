// These two behaviours keep their scene names, which are lowercase.
#pragma warning disable CS8981

using Quenzel.Engine;
using Quenzel.Engine.Rendering;

namespace Quenzel.Fx;

/// <summary>Lays a randomly chosen picture over the backdrop; a new one on every restart or next level.</summary>
public sealed class bg : Component
{
    public BackdropRenderer? sp;
    public Texture[] animalDescriptions = [];

    protected override void Start()
    {
        Changebg();
        if (sp?.Overlay is { } picture) Engine.Log.Info($"background picture: {picture.Name}");
    }

    /// <summary>Puts a picture drawn uniformly from <see cref="animalDescriptions"/> on the backdrop (the same one may come again).</summary>
    public void Changebg()
    {
        if (sp == null || animalDescriptions.Length == 0) return;
        sp.Overlay = animalDescriptions[Engine.Random.Range(0, animalDescriptions.Length)];
    }
}
