namespace Quenzel.Engine.Rendering;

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
