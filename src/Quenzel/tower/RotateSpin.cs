using System.Numerics;
using Quenzel.Engine;

namespace Quenzel.Tower;

/// <summary>
/// Sets its object's orientation from the game clock alone: a turn about the vertical axis of
/// game time × <see cref="m_speed"/> radians, so spinners of one speed always turn in step.
/// </summary>
public sealed class RotateSpin : Component
{
    /// <summary>Radians per second.</summary>
    public float m_speed;

    protected override void Update() =>
        Transform.Rotation = MathX.EulerRad(new Vector3(0, Engine.Clock.Time * m_speed, 0));
}
