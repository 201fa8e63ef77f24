using System.Numerics;

namespace Quenzel.Engine.Physics;

/// <summary>
/// What a solid contact reports to both sides. A value, so that a wall strike in play makes no
/// garbage, and a copy kept past the call still says what it said.
/// </summary>
public readonly struct Collision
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
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>World contact point, on the surface between the two shapes.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit contact normal pointing from the other collider towards the receiving one (up for a ball landing on a plate).</summary>
    public Vector3 Normal { get; }
    /// <summary>The other side's velocity minus the receiving side's, taken at the start of the step the contact began in.</summary>
    public Vector3 RelativeVelocity { get; }
}
