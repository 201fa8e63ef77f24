namespace Quenzel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Spare records made per call of <see cref="MakeRecordsAhead"/>: a ring's segments.</summary>
    public const int RecordsMadeAheadPerCall = 10;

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
