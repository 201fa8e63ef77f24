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
