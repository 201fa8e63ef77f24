namespace Quenzel.Engine.UI;

/// <summary>
/// The root of a screen-space UI tree, scaled to a portrait reference resolution: the canvas is
/// <see cref="ReferenceWidth"/> units wide and as tall as the play area's shape makes it.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1080;
    public float ReferenceHeight { get; set; } = 1920;
    /// <summary>Canvases with a higher order draw on top and get the pointer first.</summary>
    public int SortOrder { get; set; }
    /// <summary>While this canvas is live, the confirm key looks no further down (a full-screen card owns the input).</summary>
    public bool Modal { get; set; }

    protected internal override void OnEnable() => Engine.UI.AddCanvas(this);
    protected internal override void OnDisable() => App?.UI.RemoveCanvas(this);
}
