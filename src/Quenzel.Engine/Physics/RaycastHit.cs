using System.Numerics;

namespace Quenzel.Engine.Physics;

/// <summary>What a ray met first.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance;
    }

    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    /// <summary>World point where the ray enters the shape.</summary>
    public Vector3 Point { get; }
    /// <summary>Surface normal at <see cref="Point"/>; zero when the ray starts inside the shape.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance from the ray's origin along its (normalised) direction.</summary>
    public float Distance { get; }
}
