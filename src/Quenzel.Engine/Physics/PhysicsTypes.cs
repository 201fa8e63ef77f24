/*
 * Defines bit flags that lock a body's axes, and the contact report whose values are fixed at
 * construction.
 */
using System.Numerics;

namespace Quenzel.Engine.Physics;

/// <summary>Locks on a body's motion.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1, FreezePositionY = 2, FreezePositionZ = 4,
    FreezeRotationX = 8, FreezeRotationY = 16, FreezeRotationZ = 32,
    /// <summary>
    /// One bit per axis, so groups combine by OR: position gives 1 + 2 + 4 = 7, rotation 56,
    /// FreezeAll 63.
    /// </summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>What a solid contact reports to both sides.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider ownCollider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider; OwnCollider = ownCollider; Point = point; Normal = normal; RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; }
    /// <summary>The receiving side's own collider.</summary>
    public Collider OwnCollider { get; }
    public GameObject GameObject => Collider.GameObject;
    /// <summary>
    /// Looked up at each read; null when the other object has no body.
    /// </summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Vector3 Point { get; }
    /// <summary>
    /// Points from the other collider towards the receiving one.
    /// </summary>
    public Vector3 Normal { get; }
    /// <summary>
    /// The other side's velocity minus the receiving side's.
    /// </summary>
    public Vector3 RelativeVelocity { get; }
}
