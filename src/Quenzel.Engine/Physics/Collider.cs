using System.Numerics;

namespace Quenzel.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. A trigger lets others pass and reports the overlap; a
/// solid one stops them. Without a <see cref="Rigidbody"/> on its object it is static and
/// follows its object's placement.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; App?.Physics.OnColliderChanged(this); }
    }

    /// <summary>Offset of the shape from its object's origin, in local units.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The body this collider belongs to: the one on its own object, if any.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponent<Rigidbody>();

    /// <summary>Physics' own record of the body; owned by <see cref="PhysicsWorld"/>.</summary>
    [NotCopied] internal object? Handle = null;

    protected internal override void OnEnable() => Engine.Physics.AddCollider(this);
    protected internal override void OnDisable() => App?.Physics.RemoveCollider(this);
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>A convex hull of points given in local units (for example a ring segment's corners).</summary>
public sealed class ConvexCollider : Collider
{
    public Vector3[] Points { get; set; } = [];
}

/// <summary>A moving body. Velocities are in world units (and radians) per second.</summary>
public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public RigidbodyConstraints Constraints { get; set; }
    /// <summary>Sweep fast, small bodies so they cannot pass through thin plates in one step.</summary>
    public bool ContinuousCollision { get; set; }
    public float LinearDamping { get; set; }
    public float AngularDamping { get; set; } = 0.05f;

    [NotCopied] internal object? Handle = null;

    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }

    /// <summary>Moves the body to a world position during the next physics step (kinematic motion).</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    protected internal override void OnEnable() => Engine.Physics.AddBody(this);
    protected internal override void OnDisable() => App?.Physics.RemoveBody(this);
}
