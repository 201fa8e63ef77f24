using Jitter2;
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
    /// Contact pairs made ahead, with the world, in each of the library's pair tables at once: a
    /// table gets room for three at its first pair, and no table of a played run held more.
    /// </summary>
    public const int PairsRoomPerTable = 1;

    /// <summary>The most pair tables the library makes (it picks their count by the processor count).</summary>
    private const int MostPairTables = 71;

    /// <summary>
    /// Gives the library's table of contact pairs its room, and its pool of pair objects some to
    /// hand out, while the world is new: a first contact otherwise made them in a frame of play.
    /// </summary>
    /// <remarks>
    /// The library files each pair (an arbiter) in one of a few tables by its key's hash code, and a
    /// table gets its room at its first pair: 160 B in the frame where a pair first fell in it,
    /// scattered over a run (17 tables with 15 processors). Here pairs of keys no shape has are made
    /// until every table, whatever their count, holds <see cref="PairsRoomPerTable"/> of them (about
    /// 230 pairs, under a millisecond), and taken out again, last made first out, before any step.
    /// Each pairs the new world's probe body with itself: a pair taken out wakes both its bodies for
    /// the next step, and the probe is awake already and leaves right after, where the null body
    /// would have been marked (and later sorted among the bodies in another place). Pairs not yet
    /// stepped touch no body's contacts nor any island; taken out in that order, the contact buffer
    /// is as it was made, and the pair objects wait in the library's pool for the first real pairs.
    /// Nothing is asked of the id counter, so the shapes made later have the numbers, and meet in
    /// the order, they had without this.
    /// </remarks>
    private static void MakeRoomForPairs(World world, RigidBody probe)
    {
        // counts[n][r]: keys made so far whose hash leaves r over n tables.
        var counts = new int[MostPairTables + 1][];
        int missing = 0;
        for (int n = 1; n <= MostPairTables; n++)
        {
            counts[n] = new int[n];
            missing += n * PairsRoomPerTable;
        }
        var made = new List<Arbiter>(MostPairTables * PairsRoomPerTable * 2);
        for (ulong key = 0; missing > 0; key++)
        {
            int hash = new ArbiterKey(key, ulong.MaxValue).GetHashCode() & 0x7FFFFFFF;
            bool wanted = false;
            for (int n = 1; n <= MostPairTables; n++)
                if (counts[n][hash % n] < PairsRoomPerTable) { wanted = true; break; }
            if (!wanted) continue;
            for (int n = 1; n <= MostPairTables; n++)
                if (counts[n][hash % n]++ < PairsRoomPerTable) missing--;
            world.GetOrCreateArbiter(key, ulong.MaxValue, probe, probe, out var arbiter);
            made.Add(arbiter);
        }
        for (int i = made.Count - 1; i >= 0; i--) world.Remove(made[i]);
    }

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
        if (Grow(_byObject, bodies) || Grow(_records, bodies) || Grow(_dirty, bodies) || Grow(_leftRecords, bodies)
            || Grow(_leftColliders, bodies) || Grow(_bodied, bodies) || Grow(_ballistic, bodies)
            || Grow(_freeRecords, bodies) || Grow(_freeColliders, bodies)
            // A tower taken down puts its still shapes and bodies here, a few hundred in one frame.
            || Grow(_leaving, bodies) || Grow(_freeBodies, bodies)
            // A crash's fragments move: they fill these lists in the step they join.
            || Grow(_dynamic, MovingBodiesRoom) || Grow(_moving, MovingBodiesRoom) || Grow(_movers, MovingBodiesRoom)
            // The contacts and overlaps of a crash's fragments tumbling through the tower.
            || Grow(_triggerPairs, ContactsRoom) || Grow(_events, ContactsRoom) || Grow(_dispatching, ContactsRoom)
            || Grow(_staleKeys, ContactsRoom) || Grow(_hits, ContactsRoom) || Grow(_begunThisStep, ContactsRoom)
            || Grow(_recentEnds, ContactsRoom))
            return true;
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

    // Gives a table room for `room` entries; false when it has that room already.
    private static bool Grow<T>(List<T> list, int room)
    {
        if (list.Capacity >= room) return false;
        list.Capacity = room;
        return true;
    }

    private static bool Grow<T>(Stack<T> stack, int room)
    {
        if (stack.EnsureCapacity(0) >= room) return false;
        stack.EnsureCapacity(room);
        return true;
    }

    private static bool Grow<T>(HashSet<T> set, int room)
    {
        if (set.EnsureCapacity(0) >= room) return false;
        set.EnsureCapacity(room);
        return true;
    }

    private static bool Grow<TKey, TValue>(Dictionary<TKey, TValue> table, int room) where TKey : notnull
    {
        if (table.EnsureCapacity(0) >= room) return false;
        table.EnsureCapacity(room);
        return true;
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
