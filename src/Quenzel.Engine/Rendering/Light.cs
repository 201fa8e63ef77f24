namespace Quenzel.Engine.Rendering;

/// <summary>A directional light shining along its object's +z axis, plus the scene's ambient term.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);

    protected internal override void OnEnable() => Engine.Render.Light ??= this;
    protected internal override void OnDisable() { if (App?.Render.Light == this) App.Render.Light = null; }
}
