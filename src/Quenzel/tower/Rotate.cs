using System.Numerics;
using Quenzel.Engine;

namespace Quenzel.Tower;

/// <summary>Turns its object about the world's vertical axis at 100 degrees a second, keeping the tilt it started with.</summary>
public sealed class Rotate : Component
{
    public const float DegreesPerSecond = 100f;

    /// <summary>World Euler angles in degrees, taken before the first frame and advanced every frame.</summary>
    public Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += Engine.Clock.DeltaTime * DegreesPerSecond;
        Transform.EulerAngles = angle;
    }
}
