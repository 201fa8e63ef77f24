using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Quenzel.Engine.Physics;

/// <summary>
/// One scene object's body: its Rigidbody (if any) and the colliders on that same object,
/// mapped onto one Jitter body.
/// </summary>
internal sealed class BodyRecord
{
    public BodyRecord(PhysicsWorld world, GameObject owner)
    {
        World = world;
        Reuse(owner);
    }

    /// <summary>A spare record, made ahead of need: as a released one is, until <see cref="Reuse"/> gives it an object.</summary>
    public BodyRecord(PhysicsWorld world)
    {
        World = world;
        Owner = null!;
        Transform = null!;
        Index = -1;
    }

    /// <summary>
    /// Puts a record that came back (see <see cref="Release"/>) into the state a new one for
    /// <paramref name="owner"/> has; the constructor makes a new one through it too.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Owner), nameof(Transform))]
    public void Reuse(GameObject owner)
    {
        Owner = owner; Transform = owner.Transform; Layer = owner.Layer;
        Colliders.Clear();
        Rigidbody = null; Jitter = null; Kind = default; FollowedBody = null;
        Offset = default; MassCentre = default; LastPosition = default; LastRotation = default;
        StepStartPosition = default; StepStartVelocity = default; ContactVelocity = default; CarriedContactVelocity = null;
        Driven = false; StillSteps = 0;
        Ballistic = false; BallisticCentre = default; BallisticVelocity = default; BallisticSpin = default;
        FlightStamp = -1; FlightParent = null; FlightShift = default;
        FlightTurn = Quaternion.Identity; FlightTurnSpin = default; FlightTurnStep = 0;
        FlightConstraints = default; FlightGravity = false; FlightDrag = 0; FlightSpinDrag = 0; FlightMaxSpin = 0;
        InFrame = false; ChainDepth = 0; StampSelf = 0; StampParent1 = 0; Parent1 = null; Parent2 = null;
        LaunchedAtStep = -1; Dirt = Dirt.None; Removed = false; Deferred = false; Index = -1;
        DeferPose = false; DeferScale = default;
    }

    /// <summary>Lets go of what a dropped record still points at, so it holds no destroyed object alive while it waits to be reused.</summary>
    public void Release()
    {
        Owner = null!; Transform = null!;
        Colliders.Clear();
        Rigidbody = null; Jitter = null; FollowedBody = null; FlightParent = null; Parent1 = null; Parent2 = null;
    }

    public readonly PhysicsWorld World;
    public GameObject Owner;
    public Transform Transform;
    public readonly List<ColliderRecord> Colliders = new(1);
    public Rigidbody? Rigidbody;
    public RigidBody? Jitter;
    public BodyKind Kind;
    /// <summary>For a follower: the moving body it follows (it never pairs with that body's colliders).</summary>
    public BodyRecord? FollowedBody;
    /// <summary>The object's layer as of the last step.</summary>
    public int Layer;
    /// <summary>Body position minus object position, in the object's rotated, scaled frame: the centre of mass of a dynamic body, zero otherwise.</summary>
    public Vector3 Offset;
    /// <summary>Centre of mass of the shapes last built, in the object's rotated, scaled frame; kept when the shapes go (debris).</summary>
    public Vector3 MassCentre;
    /// <summary>The transform's world pose when it was last pushed into or read from the body.</summary>
    public Vector3 LastPosition;
    public Quaternion LastRotation;
    /// <summary>Body position at the start of the step (frozen axes return to it).</summary>
    public Vector3 StepStartPosition;
    /// <summary>Body velocity at the start of the step: the move the continuous-collision guard checks.</summary>
    public Vector3 StepStartVelocity;
    /// <summary>Velocity reported with contacts that begin in this step: the solver has already changed the body's own by the time a contact begins.</summary>
    public Vector3 ContactVelocity;
    /// <summary>A velocity the guard removed on meeting a surface; reported with the contact that begins at the next step.</summary>
    public Vector3? CarriedContactVelocity;
    /// <summary>A static body the game keeps moving (a turning tower): carried by Jitter as kinematic, driven by velocity onto its object's pose each step.</summary>
    public bool Driven;
    /// <summary>Steps a driven static body has stood still; after a while it is static again.</summary>
    public int StillSteps;
    /// <summary>
    /// A dynamic body with no shape in the world (debris): it can touch nothing, so it stays out
    /// of Jitter and the world moves it itself, by <see cref="BallisticVelocity"/> and <see cref="BallisticSpin"/>.
    /// </summary>
    public bool Ballistic;
    /// <summary>A ballistic body's centre of mass in world space (its object's origin plus <see cref="Offset"/>).</summary>
    public Vector3 BallisticCentre;
    public Vector3 BallisticVelocity;
    public Vector3 BallisticSpin;
    /// <summary>A ballistic body's local placement stamp, parent and the parent's shift when it was last written under a parent that only moves it; a different one means the game placed it.</summary>
    public int FlightStamp;
    public Transform? FlightParent;
    public Vector3 FlightShift;
    /// <summary>The turn of one step of <see cref="FlightTurnStep"/> seconds at the spin <see cref="FlightTurnSpin"/>.</summary>
    public Quaternion FlightTurn;
    public Vector3 FlightTurnSpin;
    public float FlightTurnStep;
    /// <summary>The Rigidbody's settings a ballistic body flies by, as of its last refresh.</summary>
    public RigidbodyConstraints FlightConstraints;
    public bool FlightGravity;
    public float FlightDrag, FlightSpinDrag, FlightMaxSpin;
    /// <summary>Under the world's frame: its physics pose is its pose in that frame, which the frame's own moves leave alone.</summary>
    public bool InFrame;
    /// <summary>Levels between the body's object and the frame, and what they were when last read (see <c>PhysicsWorld.StillInPlace</c>).</summary>
    public int ChainDepth, StampSelf, StampParent1;
    public Transform? Parent1, Parent2;
    /// <summary>The step after which the game last sent the body off with a velocity: its touches from then on are strikes of their own.</summary>
    public long LaunchedAtStep;
    public Dirt Dirt;
    public bool Removed;
    /// <summary>New and still, far from anything moving: its refresh waits in the changes for a later step.</summary>
    public bool Deferred;
    /// <summary>
    /// While deferred: its colliders' boxes are worked out for the physics pose kept in
    /// <see cref="LastPosition"/> and <see cref="LastRotation"/> (unused until it has a body) and
    /// for this scale; a change of the record forgets them.
    /// </summary>
    public bool DeferPose;
    public Vector3 DeferScale;
    /// <summary>Index in the world's record list, for removal by swapping.</summary>
    public int Index;

    public ColliderRecord? FindCollider(RigidBodyShape shape)
    {
        var list = Colliders;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].Shape, shape)) return list[i];
        return null;
    }

    public ColliderRecord? FindCollider(ulong shapeId)
    {
        var list = Colliders;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Shape is { } s && s.ShapeId == shapeId) return list[i];
        return null;
    }

    /// <summary>The collider whose shape has id <paramref name="first"/>, else <paramref name="second"/>.</summary>
    public ColliderRecord? FindColliderByKey(ulong first, ulong second) => FindCollider(first) ?? FindCollider(second);

    /// <summary>The body whose colliders this one never pairs with: the followed body, or itself.</summary>
    public BodyRecord PairRoot => FollowedBody ?? this;

    /// <summary>The body's velocity; zero while it does not move by velocity; null before it is built.</summary>
    public Vector3? CurrentVelocity() =>
        Ballistic ? BallisticVelocity : Jitter == null ? null : Kind == BodyKind.Dynamic ? World.VelocityToScene(Jitter.Velocity) : Vector3.Zero;

    public Vector3? CurrentAngularVelocity() =>
        Ballistic ? BallisticSpin : Jitter == null ? null : Kind == BodyKind.Dynamic ? World.VelocityToScene(Jitter.AngularVelocity) : Vector3.Zero;
}
