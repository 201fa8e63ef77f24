namespace Quenzel.Engine.Rendering;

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
