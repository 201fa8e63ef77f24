/*
 * Holds a box's edge lengths; assigning a different size requests a shape rebuild, an equal one
 * nothing.
 */
using System.Numerics;

namespace Quenzel.Engine.Physics;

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
