namespace Quenzel.Engine.Physics;

/// <summary>How a body moves.</summary>
internal enum BodyKind : byte
{
    /// <summary>Placed by its object's transform; no Rigidbody, or one frozen on every axis.</summary>
    Static,
    /// <summary>Simulated; its pose is written back to its transform after each step.</summary>
    Dynamic,
    /// <summary>A Rigidbody with IsKinematic: moved only by the game.</summary>
    Kinematic,
    /// <summary>Colliders without a Rigidbody of their own under a moving body's object: they follow it.</summary>
    Follower,
}
