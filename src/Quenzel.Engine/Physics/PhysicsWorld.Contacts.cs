using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Quenzel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- solid contacts ---------------------------------------------------------------------

    private bool AcceptSolidPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (Find(proxyA) is not { } a || Find(proxyB) is not { } b) return false;
        if (a.IsTrigger || b.IsTrigger) return false; // triggers are found by the overlap tests
        // Jitter also hands over pairs of static or kinematic bodies (neighbouring segments).
        if (a.Body.Kind != BodyKind.Dynamic && b.Body.Kind != BodyKind.Dynamic) return false;
        return CanPair(a, b);
    }

    /// <summary>
    /// Which overlapping proxies the tree keeps as candidate pairs. Jitter only makes contacts
    /// where one side is simulated; other pairs, kept, would be handed to the filter every step
    /// for as long as they touch (neighbouring segments). A body that becomes dynamic wakes and
    /// moves, and its pairs are found again. Triggers are tested apart from the tree's pairs.
    /// </summary>
    private static bool KeepTreePair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // Kinematic counts as not simulated: followers, and static bodies the game keeps moving.
        if (a is RigidBodyShape sa && b is RigidBodyShape sb && sa.RigidBody is { } ba && sb.RigidBody is { } bb
            && ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        return World.DefaultDynamicTreeFilter(a, b);
    }

    private bool CanPair(ColliderRecord a, ColliderRecord b)
    {
        var ba = a.Body;
        var bb = b.Body;
        if (ReferenceEquals(ba, bb) || ReferenceEquals(ba.PairRoot, bb.PairRoot)) return false;
        if (ba.Kind == BodyKind.Static && bb.Kind == BodyKind.Static) return false;
        return LayersMeet(ba.Layer, bb.Layer);
    }

    private static ColliderRecord? Find(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && shape.RigidBody?.Tag is BodyRecord rec ? rec.FindCollider(shape) : null;

    // Jitter drops and remakes an arbiter now and then while two bodies stay in touch (a CCD
    // contact handing over to a resting one, a body settling on a slope); a contact that ended
    // this many steps ago or fewer and begins again is the same touch, not a new strike. Without
    // this, a ball held against a wall would strike it again and again: a pulse, a sound and a
    // splat each time, and the wall's grace time started afresh. The window does not hold for a
    // body the game has sent off with a new velocity since the contact ended: a fresh press
    // driving the ball back onto the wall that just stopped it is a strike of its own.
    private const int RecontactSteps = 3;

    private static ulong PairKey(ColliderRecord a, ColliderRecord b) =>
        a.Id < b.Id ? ((ulong)(uint)a.Id << 32) | (uint)b.Id : ((ulong)(uint)b.Id << 32) | (uint)a.Id;

    private static bool Resolve(Arbiter arbiter, out BodyRecord r1, out BodyRecord r2, out ColliderRecord? c1, out ColliderRecord? c2)
    {
        c1 = c2 = null;
        r1 = r2 = null!;
        if (arbiter.Body1.Tag is not BodyRecord b1 || arbiter.Body2.Tag is not BodyRecord b2) return false;
        r1 = b1;
        r2 = b2;
        ref var data = ref arbiter.Handle.Data;
        c1 = b1.FindColliderByKey(data.Key.Key1, data.Key.Key2);
        c2 = b2.FindColliderByKey(data.Key.Key2, data.Key.Key1);
        return c1 != null && c2 != null;
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Raised on both bodies of the pair.
        if (!_begunThisStep.Add(arbiter)) return;
        if (!Resolve(arbiter, out var r1, out var r2, out var c1, out var c2)) return;
        ulong key = PairKey(c1!, c2!);
        if (_recentEnds.Remove(key, out long ended) && _stepIndex - ended <= RecontactSteps
            && r1.LaunchedAtStep < ended && r2.LaunchedAtStep < ended) return;

        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        ref var data = ref arbiter.Handle.Data;
        Vector3 point, normal;
        uint used = data.UsageMask;
        if (used != 0)
        {
            var contact = (used & ContactData.MaskContact0) != 0 ? data.Contact0
                : (used & ContactData.MaskContact1) != 0 ? data.Contact1
                : (used & ContactData.MaskContact2) != 0 ? data.Contact2
                : data.Contact3;
            normal = contact.Normal; // from body 1 towards body 2
            // A CCD contact begins before the shapes meet: report the point on the surface that
            // was struck (the body that is not simulated), else halfway between the two.
            var onFirst = (Vector3)body1.Position + (Vector3)contact.RelativePosition1;
            var onSecond = (Vector3)body2.Position + (Vector3)contact.RelativePosition2;
            point = r1.Kind != BodyKind.Dynamic ? onFirst : r2.Kind != BodyKind.Dynamic ? onSecond : (onFirst + onSecond) * 0.5f;
        }
        else
        {
            point = ((Vector3)body1.Position + (Vector3)body2.Position) * 0.5f;
            var d = (Vector3)body2.Position - (Vector3)body1.Position;
            normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        }
        _events.Add(new ContactEvent(ContactKind.CollisionEnter, c1!, c2!, ToScenePoint(point), ToSceneDirection(normal),
            ToSceneDirection(r1.ContactVelocity), ToSceneDirection(r2.ContactVelocity)));
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        if (Resolve(arbiter, out _, out _, out var c1, out var c2)) _recentEnds[PairKey(c1!, c2!)] = _stepIndex;
    }

    private void ForgetRecentEnds()
    {
        if (_recentEnds.Count == 0) return;
        _staleKeys.Clear();
        foreach (var (key, ended) in _recentEnds)
            if (_stepIndex - ended > RecontactSteps) _staleKeys.Add(key);
        for (int i = 0; i < _staleKeys.Count; i++) _recentEnds.Remove(_staleKeys[i]);
        _staleKeys.Clear();
    }

    private sealed class SolidPairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        // Runs on the main thread: the world is stepped single-threaded.
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => world.AcceptSolidPair(proxyA, proxyB);
    }
}
