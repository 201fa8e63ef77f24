using System.Numerics;

namespace Quenzel.Engine.Physics;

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
