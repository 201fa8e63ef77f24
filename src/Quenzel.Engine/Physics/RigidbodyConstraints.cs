/*
 * Gives each axis lock its own bit, so locks combine with a bitwise or.
 */
namespace Quenzel.Engine.Physics;

/// <summary>Locks on a body's motion.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1, FreezePositionY = 2, FreezePositionZ = 4,
    FreezeRotationX = 8, FreezeRotationY = 16, FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    /// <summary>
    /// 7 | 56 = 63: a value equals this only with all six bits set.
    /// </summary>
    FreezeAll = FreezePosition | FreezeRotation,
}
