using System.Numerics;

namespace Quenzel.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. A trigger lets others pass and reports the overlap; a
/// solid one stops them. Without a <see cref="Rigidbody"/> on its object it is static and
/// follows its object's placement; under a moving body's object it follows that body.
/// </summary>
/// <remarks>
/// The shape is built from the object's world (lossy) scale at the step after the collider is
/// switched on or one of its shape values changes; later scale changes alone (a pulse effect)
/// do not resize it. Changes to <see cref="IsTrigger"/> take effect at the next step.
/// </remarks>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeValuesChanged(rebuild: false); }
    }

    /// <summary>Offset of the shape from its object's origin, in local units.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; ShapeValuesChanged(rebuild: true); }
    }

    /// <summary>The body this collider belongs to: the one on its own object, if any.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponent<Rigidbody>();

    /// <summary>Physics' own record of this collider while it takes part; owned by <see cref="PhysicsWorld"/>.</summary>
    [NotCopied] internal ColliderRecord? Record;

    private protected void ShapeValuesChanged(bool rebuild) => Record?.Body.World.ColliderChanged(Record, rebuild);

    protected internal override void OnEnable() => Engine.Physics.AddCollider(this);
    protected internal override void OnDisable() => App?.Physics.RemoveCollider(this);
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units; the largest axis of the world scale scales it.</summary>
    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeValuesChanged(rebuild: true); }
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in local units.</summary>
    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; ShapeValuesChanged(rebuild: true); }
    }
}

/// <summary>A convex hull of points given in local units (for example a ring segment's corners).</summary>
/// <remarks>Assign a new array to change the shape: editing the array in place is not noticed.</remarks>
public sealed class ConvexCollider : Collider
{
    // Replaced, never edited: the segments of a whole tower share their template's points (and so its hull).
    [SharedOnCopy] private Vector3[] _points = [];

    public Vector3[] Points
    {
        get => _points;
        set { ArgumentNullException.ThrowIfNull(value); if (ReferenceEquals(_points, value)) return; _points = value; ShapeValuesChanged(rebuild: true); }
    }
}

/// <summary>A moving body. Velocities are in world units (and radians) per second.</summary>
/// <remarks>
/// <see cref="RigidbodyConstraints.FreezeAll"/> makes the body static while it holds; clearing it
/// makes the body dynamic at the next step, with the velocities set in the same frame. Frozen
/// position axes keep their coordinate and lose their velocity component after every step.
/// A kinematic body moves only where the game puts it (its transform, <see cref="MovePosition"/>).
/// </remarks>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private bool _continuousCollision;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private float _maxAngularVelocity = 50f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    /// <summary>Physics' own record of the body while it takes part; owned by <see cref="PhysicsWorld"/>.</summary>
    [NotCopied] internal BodyRecord? Record;
    // Set by the game since the last step; applied after the body's motion type is settled.
    [NotCopied] internal bool VelocityPending, AngularVelocityPending;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a mass must be positive and finite");
            if (_mass == value) return;
            _mass = value;
            Changed(kindMayChange: false);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { if (_useGravity == value) return; _useGravity = value; Changed(kindMayChange: false); }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; Changed(kindMayChange: true); }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { if (_constraints == value) return; _constraints = value; Changed(kindMayChange: true); }
    }

    /// <summary>Sweep fast, small bodies so they cannot pass through thin plates in one step.</summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set { if (_continuousCollision == value) return; _continuousCollision = value; Changed(kindMayChange: false); }
    }

    /// <summary>Linear drag per second: each step keeps (1 − drag × step) of the velocity.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set { if (_linearDamping == value) return; _linearDamping = Math.Max(0, value); Changed(kindMayChange: false); }
    }

    /// <summary>Angular drag per second: each step keeps (1 − drag × step) of the spin.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set { if (_angularDamping == value) return; _angularDamping = Math.Max(0, value); Changed(kindMayChange: false); }
    }

    /// <summary>
    /// Cap on the spin, in radians per second (50 by default). Debris is thrown with spins of
    /// hundreds of radians per second; beyond a few dozen a tumbling segment only flickers.
    /// </summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set { if (_maxAngularVelocity == value) return; _maxAngularVelocity = Math.Max(0, value); Changed(kindMayChange: false); }
    }

    /// <summary>World velocity: the value set takes effect at the next step; reading gives the body's current one.</summary>
    public Vector3 Velocity
    {
        get => !VelocityPending && Record?.CurrentVelocity() is { } v ? v : _velocity;
        set
        {
            _velocity = value;
            VelocityPending = true;
            Record?.World.BodyVelocityChanged(Record);
        }
    }

    /// <summary>World angular velocity in radians per second (capped by <see cref="MaxAngularVelocity"/> when applied).</summary>
    public Vector3 AngularVelocity
    {
        get => !AngularVelocityPending && Record?.CurrentAngularVelocity() is { } w ? w : _angularVelocity;
        set
        {
            _angularVelocity = value;
            AngularVelocityPending = true;
            Record?.World.BodyVelocityChanged(Record);
        }
    }

    /// <summary>Moves the body to a world position; the physics picks it up at the next step.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    internal Vector3 RawVelocity => _velocity;
    internal Vector3 RawAngularVelocity => _angularVelocity;

    /// <summary>Clears what the game asked for once it has been applied (or dropped for a static body).</summary>
    internal void ConsumeVelocities(Vector3 velocity, Vector3 angularVelocity)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
        VelocityPending = AngularVelocityPending = false;
    }

    private void Changed(bool kindMayChange) => Record?.World.BodySettingsChanged(Record, kindMayChange);

    protected internal override void OnEnable() => Engine.Physics.AddBody(this);
    protected internal override void OnDisable() => App?.Physics.RemoveBody(this);
}
