using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quenzel.Engine.Physics;

/// <summary>One collider taking part in the world.</summary>
internal sealed class ColliderRecord
{
    public ColliderRecord(Collider collider, BodyRecord body, int id) => Reuse(collider, body, id);

    /// <summary>A spare record, made ahead of need: it takes part only once <see cref="Reuse"/> gives it a collider.</summary>
    public ColliderRecord()
    {
        Collider = null!;
        Body = null!;
    }

    /// <summary>Puts a record that came back into the state a new one has, with a new <paramref name="id"/>.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Collider), nameof(Body))]
    public void Reuse(Collider collider, BodyRecord body, int id)
    {
        Collider = collider; Body = body; Id = id;
        Shape = null; ShapeHull = null; IsTrigger = false; Live = true;
        Waiting = false; WaitReach = -1; WaitBoxKnown = false; WaitBox = default; WaitPosition = default; WaitOrientation = default;
        DeferBoxKnown = false;
    }

    public Collider Collider;
    public BodyRecord Body;
    /// <summary>Unique for the world's lifetime (a record reused gets a new one): keys the pairs it is in, orders the two sides of a trigger pair.</summary>
    public int Id;
    /// <summary>The shape in the Jitter body; null while it is out of the world (layer that meets nothing, bad shape, not built yet).</summary>
    public RigidBodyShape? Shape;
    /// <summary>The hull <see cref="Shape"/> is a copy of, to which it goes back when it leaves its body.</summary>
    public ShapeFactory.Hull? ShapeHull;
    /// <summary>The trigger flag as of the last step (changes take effect at the next one).</summary>
    public bool IsTrigger;
    /// <summary>False once the collider left the world: it causes and receives nothing more.</summary>
    public bool Live;
    /// <summary>
    /// A static collider's <see cref="Shape"/> is made and its body placed, but the shape waits
    /// to go into its body (and Jitter's tree) until a moving body comes near or its turn comes.
    /// </summary>
    public bool Waiting;
    /// <summary>While waiting: how far the shape reaches from its body's origin (a hull's farthest vertex, scaled), or −1 for a shape tested by its box.</summary>
    public float WaitReach;
    /// <summary>While waiting: the shape's box at the body's pose <see cref="WaitPosition"/>, <see cref="WaitOrientation"/>.</summary>
    public bool WaitBoxKnown;
    public JBoundingBox WaitBox;
    public JVector WaitPosition;
    public JQuaternion WaitOrientation;
    /// <summary>
    /// While its body's making waits (it has no shape, so <see cref="WaitBox"/> is free): that box
    /// holds the collider's box from its own points at the pose its body record keeps (see
    /// <see cref="BodyRecord.DeferPose"/>); false for a kind without points.
    /// </summary>
    public bool DeferBoxKnown;
}
