using Jitter2.Dynamics;

namespace Quenzel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Spare records made per call of <see cref="MakeRecordsAhead"/>: a ring's segments.</summary>
    public const int RecordsMadeAheadPerCall = 10;

    /// <summary>
    /// Room in the lists of the bodies that move, for this many at once: the ball, a crash's
    /// fragments (up to 14) and the finish, with some to spare.
    /// </summary>
    public const int MovingBodiesRoom = 64;

    /// <summary>Room for this many contacts, overlaps and their events in one step.</summary>
    public const int ContactsRoom = 128;

    /// <summary>
    /// One small step towards room for <paramref name="bodies"/> objects in the world at once: the
    /// room of one of the world's tables, or up to <see cref="RecordsMadeAheadPerCall"/> spare body
    /// and collider records; false when there is room for them all already.
    /// </summary>
    /// <remarks>
    /// For frames with time to spare. A long streak keeps more debris in flight than a build's
    /// <see cref="Reserve"/> makes records for, and the rings that open then made new ones (and grew
    /// the tables) in the busiest frames of play; made here a little at a time, no frame carries a lump.
    /// </remarks>
    public bool MakeRecordsAhead(int bodies)
    {
        if (_disposed || !Recycles || bodies <= 0) return false;
        // Each table grows in a call of its own.
        if (_byObject.EnsureCapacity(0) < bodies) { _byObject.EnsureCapacity(bodies); return true; }
        if (_records.Capacity < bodies) { _records.Capacity = bodies; return true; }
        if (_dirty.Capacity < bodies) { _dirty.Capacity = bodies; return true; }
        if (_leftRecords.Capacity < bodies) { _leftRecords.Capacity = bodies; return true; }
        if (_leftColliders.Capacity < bodies) { _leftColliders.Capacity = bodies; return true; }
        if (_bodied.Capacity < bodies) { _bodied.Capacity = bodies; return true; }
        if (_ballistic.Capacity < bodies) { _ballistic.Capacity = bodies; return true; }
        if (_freeRecords.EnsureCapacity(0) < bodies) { _freeRecords.EnsureCapacity(bodies); return true; }
        if (_freeColliders.EnsureCapacity(0) < bodies) { _freeColliders.EnsureCapacity(bodies); return true; }
        // A tower taken down puts its still shapes and bodies here, a few hundred in one frame.
        if (_leaving.Capacity < bodies) { _leaving.Capacity = bodies; return true; }
        if (_freeBodies.EnsureCapacity(0) < bodies) { _freeBodies.EnsureCapacity(bodies); return true; }
        // A crash's fragments move: they fill these lists in the step they join.
        if (_dynamic.Capacity < MovingBodiesRoom) { _dynamic.Capacity = MovingBodiesRoom; return true; }
        if (_moving.Capacity < MovingBodiesRoom) { _moving.Capacity = MovingBodiesRoom; return true; }
        if (_movers.Capacity < MovingBodiesRoom) { _movers.Capacity = MovingBodiesRoom; return true; }
        // The contacts and overlaps of a crash's fragments tumbling through the tower.
        if (_triggerPairs.EnsureCapacity(0) < ContactsRoom) { _triggerPairs.EnsureCapacity(ContactsRoom); return true; }
        if (_events.Capacity < ContactsRoom) { _events.Capacity = ContactsRoom; return true; }
        if (_dispatching.Capacity < ContactsRoom) { _dispatching.Capacity = ContactsRoom; return true; }
        if (_staleKeys.Capacity < ContactsRoom) { _staleKeys.Capacity = ContactsRoom; return true; }
        if (_hits.Capacity < ContactsRoom) { _hits.Capacity = ContactsRoom; return true; }
        if (_begunThisStep.EnsureCapacity(0) < ContactsRoom) { _begunThisStep.EnsureCapacity(ContactsRoom); return true; }
        if (_recentEnds.EnsureCapacity(0) < ContactsRoom) { _recentEnds.EnsureCapacity(ContactsRoom); return true; }
        bool made = false;
        for (int i = 0; i < RecordsMadeAheadPerCall && _records.Count + _leftRecords.Count + _freeRecords.Count < bodies; i++)
        {
            _freeRecords.Push(new BodyRecord(this));
            made = true;
        }
        for (int i = 0; i < RecordsMadeAheadPerCall && _colliderCount + _leftColliders.Count + _freeColliders.Count < bodies; i++)
        {
            _freeColliders.Push(new ColliderRecord());
            made = true;
        }
        return made;
    }

    /// <summary>
    /// Makes sure that at least <paramref name="count"/> Jitter bodies wait for reuse, making the
    /// ones missing now: for a burst of moving bodies about to join (a crash's fragments), made in
    /// the frame that makes their objects rather than in the step they join. Those that came back
    /// may all be in use then, and a moving body that leaves is not kept.
    /// </summary>
    public void MakeBodiesReady(int count)
    {
        if (_disposed || !Recycles) return;
        while (_freeBodies.Count < count) _freeBodies.Push(SpareJitterBody());
    }

    /// <summary>A new Jitter body as <see cref="DestroyJitterBody"/> keeps one for reuse.</summary>
    private RigidBody SpareJitterBody()
    {
        var body = _world.CreateRigidBody();
        body.BeginCollide += _onBeginCollide;
        body.EndCollide += _onEndCollide;
        body.MotionType = MotionType.Static;
        body.SetActivationState(false);
        return body;
    }

    /// <summary>
    /// Makes ready, ahead of need, up to <paramref name="budget"/> copies of the shape of
    /// <paramref name="collider"/> (a collider of a template, not in play), as many as the busiest
    /// hull has needed at once; false when it has them all.
    /// </summary>
    public bool MakeShapesAhead(Collider collider, int budget)
    {
        ArgumentNullException.ThrowIfNull(collider);
        return !_disposed && Recycles && _shapes.MakeAhead(collider, budget);
    }
}
