using System.Numerics;

namespace Quenzel.Engine.Physics;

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
