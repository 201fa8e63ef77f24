using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quenzel.Engine.Physics;

/// <summary>The physics of the live scene, stepped at a fixed rate; only active colliders take part.</summary>
/// <remarks>
/// <para>One Jitter2 world, stepped on the main thread. Each <see cref="Step"/>: pending changes
/// (colliders switched on, shapes resized, bodies made dynamic, velocities the game wrote), in
/// that order, so a segment turned into debris has lost its collisions before it can move;
/// transforms the game moved are pushed into their bodies; the Jitter step; the CCD guard (see
/// <see cref="GuardContinuous"/>); dynamic poses are written back, frozen axes restored,
/// followers moved after their bodies; then trigger overlaps are found.
/// <see cref="DispatchContacts"/> then calls the components.</para>
/// <para>Solid contacts come from Jitter (with CCD the contact arrives before the ball sinks into
/// a plate); a pair Jitter drops and remakes within a few steps is one touch, reported once.
/// Trigger overlaps never reach Jitter's solver: every step the shapes of moving bodies
/// (dynamic, kinematic, and colliders that follow a moving parent) are tested against the tree and
/// against each other, which also covers pairs Jitter would not make (kinematic against static).
/// Two static bodies never pair, nor do colliders of one body.</para>
/// <para>Allocation-free in steady state: records, lists and delegates are made when bodies come
/// and go, never per step.</para>
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Layers a ray meets unless told otherwise: all but "Ignore Raycast" (a layer that meets nothing is out of the world, so no ray meets it either).</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    private readonly App? _app;
    private readonly TimeSpan _deactivationTime; // Jitter's own, for bodies that move
    private readonly ((float, float) Damping, (float, float) DeactivationThreshold, float Friction, float Restitution) _fresh; // a new Jitter body's
    private readonly Stack<RigidBody> _freeBodies = new(); // Jitter bodies of colliders that left, for those that join
    private readonly List<ShapeFactory.Piece?> _pieces = new();
    private readonly List<BodyRecord> _leftRecords = new(); // dropped since the last step; free once it has been prepared
    private readonly List<ColliderRecord> _leftColliders = new();
    private readonly Stack<BodyRecord> _freeRecords = new();
    private readonly Stack<ColliderRecord> _freeColliders = new();
    private readonly World _world;
    private readonly ShapeFactory _shapes = new();
    private readonly Dictionary<GameObject, BodyRecord> _byObject = new(ReferenceEqualityComparer.Instance);
    private readonly List<BodyRecord> _records = new();
    private readonly List<BodyRecord> _dirty = new();
    private readonly List<BodyRecord> _dynamic = new();
    private readonly List<BodyRecord> _ballistic = new(); // dynamic bodies without shapes: flown by the world, not by Jitter
    private readonly List<BodyRecord> _bodied = new(); // records with a Jitter body, in the order of _records
    private int _ballisticCount;
    private readonly List<BodyRecord> _moving = new(); // kinematic bodies and followers
    private readonly List<ColliderRecord> _movers = new(); // colliders of non-static bodies, tested for trigger overlaps
    private readonly List<ColliderRecord> _waiting = new(); // static colliders whose shapes wait to join, in the order they came
    private readonly List<IDynamicTreeProxy> _hits = new();
    private readonly List<Arbiter> _arbiterScratch = new();
    private readonly List<ulong> _staleKeys = new();
    private readonly HashSet<Arbiter> _begunThisStep = new();
    private readonly Dictionary<ulong, TriggerPair> _triggerPairs = new();
    private readonly List<ContactEvent> _events = new();
    private readonly List<ContactEvent> _dispatching = new();
    private readonly List<Component> _receivers = new();
    private readonly uint[] _layerMasks = new uint[Layers.Count];
    private readonly Action<Arbiter> _onBeginCollide, _onEndCollide;
    private readonly Dictionary<ulong, long> _recentEnds = new();
    private long _stepIndex;
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private readonly DynamicTree.SweepCastFilterPre _sweepFilter;
    private ColliderRecord? _sweeping;
    private int _colliderCount, _nextColliderId, _stamp;
    private bool _reclassify, _listsDirty, _disposed;
    private float _dt = 0.02f;
    private int _rayMask;
    private bool _rayHitsTriggers;

    internal PhysicsWorld(App? app)
    {
        _app = app;
        // Deactivation stays on: without it Jitter keeps the proxies of static bodies active and
        // hands every pair of touching segments to the filter each step (with 300 segments the
        // step took ten times as long). Bodies the game moves or gives a velocity are woken.
        _world = new World { Gravity = new JVector(0, -9.81f, 0) };
        _world.BroadPhaseFilter = new SolidPairFilter(this);
        _world.DynamicTree.Filter = KeepTreePair;
        _libraryPairSlots = _world.DynamicTree.HashSetInfo.TotalSize;
        SmallPairTable = true;
        var probe = _world.CreateRigidBody();
        _deactivationTime = probe.DeactivationTime;
        _fresh = (probe.Damping, probe.DeactivationThreshold, probe.Friction, probe.Restitution);
        MakeRoomForPairs(_world, probe);
        _world.Remove(probe);
        _onBeginCollide = OnBeginCollide;
        _onEndCollide = OnEndCollide;
        _rayFilter = AcceptRayCandidate;
        _sweepFilter = AcceptSweepCandidate;
        Array.Fill(_layerMasks, ~0u);
        if (app != null) app.FrameEnded += OnFrameEnded;
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; _world.Gravity = ToPhysicsDirection(value); }
    }

    /// <summary>Colliders switched on in the scene (some may not have been built yet).</summary>
    public int ColliderCount => _colliderCount;

    /// <summary>Bodies taking part: those in the Jitter world and the shapeless ones the world flies itself. Colliders switched on join at the next step; switched off, they leave at once.</summary>
    public int BodyCount => _world.RigidBodies.Count - 1 - _freeBodies.Count - _parkedBodies + _ballisticCount + _deferredBodies; // less Jitter's own null body, the bodies kept for reuse and those whose shapes are still leaving; with those whose making waits

    /// <summary>
    /// Jitter bodies and hull shapes of colliders that leave are kept and serve colliders that
    /// join (on unless turned off; off, every join builds anew and plays the same).
    /// </summary>
    public bool Recycles { get; set; } = true;

    /// <summary>Joins so far served by a body that an earlier collider left.</summary>
    public long BodiesRecycled { get; private set; }

    /// <summary>Solid contact pairs Jitter holds.</summary>
    public int ContactPairCount => new World.SpanData(_world).Contacts.Length;

    /// <summary>Trigger pairs overlapping as of the last step.</summary>
    public int TriggerPairCount => _triggerPairs.Count;

    /// <summary>
    /// Bodies the last step had to move in the physics world: put in place or driven because the
    /// game moved them, or carried into the frame's new pose. A tower turning under
    /// <see cref="Frame"/> adds none.
    /// </summary>
    public int BodiesPlacedLastStep { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Wall time of the last step (sync, Jitter step, write-back, trigger tests), in milliseconds.</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>Bytes allocated inside steps on the main thread since the world was made (contact callbacks not included).</summary>
    public long StepAllocatedBytes { get; private set; }

    /// <summary>Times a CCD body was put back onto (or settled on) a surface Jitter's own CCD let it into or stopped it short of.</summary>
    public long GuardCorrections { get; private set; }

    /// <summary>
    /// Slots of the tree's table of candidate pairs while <see cref="SmallPairTable"/> holds.
    /// The game's world holds a few pairs at a time (the ball and the segments around it: the tree
    /// keeps no pair of two bodies that do not move; 14 at most at the end of a frame in the
    /// benchmark's runs), and the narrow phase reads every slot at every step: the
    /// library's own 16,384 (128 KB) cost it 17-37 µs a step, most of a quiet frame. A power of
    /// two, as the table's hashing needs; past half full the library grows it to its own size.
    /// </summary>
    public const int PairSlots = 1024;

    /// <summary>
    /// The tree's table of candidate pairs starts with <see cref="PairSlots"/> slots (true, the
    /// default) or with the library's own size. It can change only while the table is empty
    /// (before the first step that pairs anything); false when the library is not laid out as
    /// expected (see <see cref="ResizePairTable"/>).
    /// </summary>
    public bool SmallPairTable
    {
        get => _smallPairTable;
        set
        {
            if (value == _smallPairTable) return;
            if (_world.DynamicTree.HashSetInfo.Count != 0) throw new InvalidOperationException("The pair table holds pairs: its size is chosen before the first step.");
            if (ResizePairTable(_world.DynamicTree, value ? PairSlots : _libraryPairSlots)) _smallPairTable = value;
        }
    }

    private bool _smallPairTable;
    private readonly int _libraryPairSlots;

    /// <summary>Slots of the tree's pair table and the pairs it holds.</summary>
    public (int Slots, int Pairs) PairTable => _world.DynamicTree.HashSetInfo;

    /// <summary>
    /// Swaps the tree's empty pair table for one of <paramref name="slots"/> slots. The library
    /// offers no setting for it, so this reaches its private table by name, and only when it is
    /// laid out as Jitter2 2.13 lays it (an empty array of 8-byte pairs); otherwise it leaves the
    /// table alone and the world works as before, only slower. The order in which the narrow
    /// phase meets pairs does not change in kind: their slots come from a hash seeded per
    /// process, so no run could rely on it.
    /// </summary>
    private static bool ResizePairTable(DynamicTree tree, int slots)
    {
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var table = typeof(DynamicTree).GetField("potentialPairs", Private)?.GetValue(tree);
        var field = table?.GetType().GetField("Slots", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
        if (field?.GetValue(table) is not Array current || current.GetType().GetElementType() is not { IsValueType: true } pair) return false;
        if (System.Runtime.InteropServices.Marshal.SizeOf(pair) != sizeof(long) || tree.HashSetInfo.Count != 0) return false;
        if (current.Length != slots) field.SetValue(table, Array.CreateInstance(pair, slots));
        return tree.HashSetInfo.TotalSize == slots;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
        _records.Clear();
        _byObject.Clear();
        _dirty.Clear();
        _deferredBodies = 0;
        _events.Clear();
        _triggerPairs.Clear();
    }
}
