using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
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
    /// <summary>Layers a ray meets unless told otherwise: all but "Ignore Raycast" and "KILLED".</summary>
    public const int DefaultRaycastLayers = ~((1 << Layers.IgnoreRaycast) | (1 << Layers.Killed));

    private readonly App? _app;
    private readonly TimeSpan _deactivationTime; // Jitter's own, for bodies that move
    private readonly World _world;
    private readonly ShapeFactory _shapes = new();
    private readonly Dictionary<GameObject, BodyRecord> _byObject = new(ReferenceEqualityComparer.Instance);
    private readonly List<BodyRecord> _records = new();
    private readonly List<BodyRecord> _dirty = new();
    private readonly List<BodyRecord> _dynamic = new();
    private readonly List<BodyRecord> _moving = new(); // kinematic bodies and followers
    private readonly List<ColliderRecord> _movers = new(); // colliders of non-static bodies, tested for trigger overlaps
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
        var probe = _world.CreateRigidBody();
        _deactivationTime = probe.DeactivationTime;
        _world.Remove(probe);
        _onBeginCollide = OnBeginCollide;
        _onEndCollide = OnEndCollide;
        _rayFilter = AcceptRayCandidate;
        _sweepFilter = AcceptSweepCandidate;
        for (int a = 0; a < Layers.Count; a++)
            _layerMasks[a] = a == Layers.Killed ? 0u : ~(1u << Layers.Killed);
    }

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Colliders switched on in the scene (some may not have been built yet).</summary>
    public int ColliderCount => _colliderCount;

    /// <summary>Bodies in the Jitter world. Colliders switched on join it at the next step; switched off, they leave at once.</summary>
    public int BodyCount => _world.RigidBodies.Count - 1; // less Jitter's own null body

    /// <summary>Solid contact pairs Jitter holds.</summary>
    public int ContactPairCount => new World.SpanData(_world).Contacts.Length;

    /// <summary>Trigger pairs overlapping as of the last step.</summary>
    public int TriggerPairCount => _triggerPairs.Count;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Wall time of the last step (sync, Jitter step, write-back, trigger tests), in milliseconds.</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>Bytes allocated inside steps on the main thread since the world was made (contact callbacks not included).</summary>
    public long StepAllocatedBytes { get; private set; }

    /// <summary>Times a CCD body was put back onto (or settled on) a surface Jitter's own CCD let it into or stopped it short of.</summary>
    public long GuardCorrections { get; private set; }

    // ---- layers -------------------------------------------------------------------------

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> meet (solid or trigger).</summary>
    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a); CheckLayer(b);
        return (_layerMasks[a] & (1u << b)) != 0;
    }

    /// <summary>Sets whether two layers meet; all pairs do by default except those with "KILLED".</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a); CheckLayer(b);
        uint meetsBefore = LayersMeetingAnything();
        if (collide) { _layerMasks[a] |= 1u << b; _layerMasks[b] |= 1u << a; }
        else { _layerMasks[a] &= ~(1u << b); _layerMasks[b] &= ~(1u << a); }
        // A layer that meets nothing takes its colliders out of the world: recheck those whose layer flipped.
        uint flipped = meetsBefore ^ LayersMeetingAnything();
        if (flipped == 0) return;
        for (int i = 0; i < _records.Count; i++)
            if ((uint)_records[i].Layer < Layers.Count && (flipped & (1u << _records[i].Layer)) != 0) MarkDirty(_records[i], Dirt.Shapes);
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true) => SetLayerCollision(a, b, !ignore);

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
    }

    private uint LayersMeetingAnything()
    {
        uint bits = 0;
        for (int i = 0; i < Layers.Count; i++) if (_layerMasks[i] != 0) bits |= 1u << i;
        return bits;
    }

    private bool LayerMeetsAnything(int layer) => (uint)layer < Layers.Count && _layerMasks[layer] != 0;

    private bool LayersMeet(int a, int b) => (uint)a < Layers.Count && (uint)b < Layers.Count && (_layerMasks[a] & (1u << b)) != 0;

    // ---- registration (component lifecycle) --------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.Record != null) return;
        var body = RecordFor(c.GameObject);
        var rec = new ColliderRecord(c, body, ++_nextColliderId) { IsTrigger = c.IsTrigger };
        c.Record = rec;
        body.Colliders.Add(rec);
        _colliderCount++;
        MarkDirty(body, Dirt.Shapes);
    }

    internal void RemoveCollider(Collider c)
    {
        var rec = c.Record;
        if (rec == null) return;
        c.Record = null;
        rec.Live = false;
        _colliderCount--;
        if (_disposed) return;
        var body = rec.Body;
        body.Colliders.Remove(rec);
        // Out at once: a collider switched off in a callback must not collide in the next step.
        if (rec.Shape != null && body.Jitter != null)
            body.Jitter.RemoveShape(rec.Shape, MassInertiaUpdateMode.Preserve);
        rec.Shape = null;
        ForgetTriggerPairs(rec);
        if (body.Rigidbody == null && body.Colliders.Count == 0) DropRecord(body);
        else MarkDirty(body, Dirt.Shapes);
        _listsDirty = true;
    }

    internal void AddBody(Rigidbody rb)
    {
        if (_disposed || rb.Record != null) return;
        var body = RecordFor(rb.GameObject);
        body.Rigidbody = rb;
        rb.Record = body;
        _reclassify = true;
        MarkDirty(body, Dirt.Shapes | Dirt.Motion | Dirt.Velocity);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var body = rb.Record;
        if (body == null) return;
        rb.Record = null;
        body.Rigidbody = null;
        if (_disposed) return;
        _reclassify = true;
        if (body.Colliders.Count == 0) DropRecord(body);
        else MarkDirty(body, Dirt.Shapes | Dirt.Motion);
    }

    internal void ColliderChanged(ColliderRecord rec, bool rebuild) => MarkDirty(rec.Body, rebuild ? Dirt.Shapes : Dirt.Trigger);

    internal void BodySettingsChanged(BodyRecord body, bool kindMayChange)
    {
        if (kindMayChange) _reclassify = true;
        MarkDirty(body, Dirt.Motion);
    }

    internal void BodyVelocityChanged(BodyRecord body) => MarkDirty(body, Dirt.Velocity);

    private BodyRecord RecordFor(GameObject go)
    {
        if (_byObject.TryGetValue(go, out var rec)) return rec;
        rec = new BodyRecord(this, go) { Index = _records.Count };
        _byObject.Add(go, rec);
        _records.Add(rec);
        return rec;
    }

    private void DropRecord(BodyRecord rec)
    {
        if (rec.Removed) return;
        rec.Removed = true;
        DestroyJitterBody(rec);
        _byObject.Remove(rec.Owner);
        int last = _records.Count - 1;
        var moved = _records[last];
        _records[rec.Index] = moved;
        moved.Index = rec.Index;
        _records.RemoveAt(last);
        rec.Index = -1;
        _listsDirty = true;
    }

    private void MarkDirty(BodyRecord rec, Dirt dirt)
    {
        if (rec.Removed) return;
        if (rec.Dirt == Dirt.None) _dirty.Add(rec);
        rec.Dirt |= dirt;
    }

    // ---- the step ---------------------------------------------------------------------------

    /// <summary>Runs one physics step of <paramref name="dt"/> seconds; contacts wait for <see cref="DispatchContacts"/>.</summary>
    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0)) return;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        if (dt != _dt)
        {
            // Damping is set per step: a new step length changes it.
            _dt = dt;
            for (int i = 0; i < _records.Count; i++) MarkDirty(_records[i], Dirt.Motion);
        }
        PrepareStep(forStep: true);
        _begunThisStep.Clear();
        _stepIndex++;
        _world.Step(dt, multiThread: false);
        GuardContinuous();
        WriteBack();
        FindTriggerOverlaps();
        ForgetRecentEnds();
        StepCount++;
        LastStepMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        StepAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
    }

    /// <summary>Brings the Jitter world up to date with the scene: pending changes, then moved transforms.</summary>
    /// <param name="forStep">Also note where and how fast bodies start the step (for the CCD guard and contact reports); a query between steps leaves that alone.</param>
    private void PrepareStep(bool forStep)
    {
        PollLayers();
        if (_reclassify) Reclassify();
        // Refreshing never adds to the list; a record is refreshed once however often it was touched.
        for (int i = 0; i < _dirty.Count; i++) Refresh(_dirty[i]);
        _dirty.Clear();
        if (_listsDirty) RebuildLists();
        PushTransforms(forStep);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs from the first frame, for hundreds of bodies
    private void PollLayers()
    {
        // The layer is a plain field of the object: compare it each step (a few hundred ints).
        for (int i = 0; i < _records.Count; i++)
        {
            var rec = _records[i];
            int layer = rec.Owner.Layer;
            if (layer == rec.Layer) continue;
            bool before = LayerMeetsAnything(rec.Layer);
            rec.Layer = layer;
            if (before != LayerMeetsAnything(layer)) MarkDirty(rec, Dirt.Shapes);
        }
    }

    private void Reclassify()
    {
        _reclassify = false;
        for (int i = 0; i < _records.Count; i++)
        {
            var rec = _records[i];
            if (rec.Rigidbody != null) continue;
            var kind = KindOf(rec, out var followed);
            if (kind != rec.Kind || followed != rec.FollowedBody) MarkDirty(rec, Dirt.Motion);
        }
    }

    private BodyKind KindOf(BodyRecord rec, out BodyRecord? followed)
    {
        followed = null;
        if (rec.Rigidbody is { } rb) return KindOf(rb);
        for (var t = rec.Transform.Parent; t != null; t = t.Parent)
        {
            if (!_byObject.TryGetValue(t.GameObject, out var above) || above.Rigidbody is not { } parentBody) continue;
            if (KindOf(parentBody) == BodyKind.Static) return BodyKind.Static;
            followed = above;
            return BodyKind.Follower;
        }
        return BodyKind.Static;
    }

    private static BodyKind KindOf(Rigidbody rb) =>
        (rb.Constraints & RigidbodyConstraints.FreezeAll) == RigidbodyConstraints.FreezeAll ? BodyKind.Static
        : rb.IsKinematic ? BodyKind.Kinematic
        : BodyKind.Dynamic;

    private void Refresh(BodyRecord rec)
    {
        var dirt = rec.Dirt;
        rec.Dirt = Dirt.None;
        if (rec.Removed) return;

        var kind = KindOf(rec, out var followed);
        bool wantShapes = rec.Colliders.Count > 0 && LayerMeetsAnything(rec.Layer);
        if (rec.Rigidbody == null && !wantShapes)
        {
            DestroyJitterBody(rec);
            for (int i = 0; i < rec.Colliders.Count; i++) rec.Colliders[i].Shape = null;
            _listsDirty = true;
            return;
        }

        if (rec.Jitter == null)
        {
            var j = _world.CreateRigidBody();
            j.Tag = rec;
            j.BeginCollide += _onBeginCollide;
            j.EndCollide += _onEndCollide;
            rec.Jitter = j;
            dirt |= Dirt.Shapes | Dirt.Motion | Dirt.Velocity;
        }
        if (kind != rec.Kind || followed != rec.FollowedBody)
        {
            dirt |= Dirt.Motion;
            _listsDirty = true; // written back, followed or tested as a mover from now on
        }
        // A dynamic body's origin is its centre of mass; when that changes the shapes move in it.
        if ((kind == BodyKind.Dynamic ? rec.MassCentre : Vector3.Zero) != rec.Offset) dirt |= Dirt.Shapes;
        rec.Kind = kind;
        rec.FollowedBody = followed;

        var body = rec.Jitter;
        bool shapesChanged = false;
        // Collisions go first: a body made dynamic while its old shapes overlap a neighbour
        // would hit that neighbour on its first step.
        if ((dirt & Dirt.Shapes) != 0)
        {
            if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
            for (int i = 0; i < rec.Colliders.Count; i++) rec.Colliders[i].Shape = null;
            shapesChanged = true;
        }
        if ((dirt & Dirt.Motion) != 0 || shapesChanged) ApplyMotion(rec);
        if (shapesChanged)
        {
            BuildShapes(rec, wantShapes);
            _listsDirty = true;
        }
        if ((dirt & (Dirt.Motion | Dirt.Shapes)) != 0) ApplyMass(rec);

        bool triggerFlipped = false;
        for (int i = 0; i < rec.Colliders.Count; i++)
        {
            var c = rec.Colliders[i];
            if (c.IsTrigger == c.Collider.IsTrigger) continue;
            c.IsTrigger = c.Collider.IsTrigger;
            triggerFlipped = true;
        }
        // An old solid contact would hold a ball that just caught fire for several steps.
        if (triggerFlipped) RemoveContacts(body);

        if ((dirt & (Dirt.Velocity | Dirt.Motion)) != 0) ApplyVelocities(rec);
    }

    private void ApplyMotion(BodyRecord rec)
    {
        var body = rec.Jitter!;
        var rb = rec.Rigidbody;
        switch (rec.Kind)
        {
            case BodyKind.Static:
                rec.Driven = false;
                if (body.MotionType != MotionType.Static) body.MotionType = MotionType.Static;
                body.EnableCcd = false;
                // Asleep at once, not after Jitter's usual second of stillness: until then its
                // proxies count as moving and are updated and paired every step.
                body.DeactivationTime = TimeSpan.Zero;
                body.SetActivationState(false);
                break;
            case BodyKind.Kinematic:
            case BodyKind.Follower:
                rec.Driven = false;
                if (body.MotionType != MotionType.Kinematic) body.MotionType = MotionType.Kinematic;
                body.DeactivationTime = _deactivationTime;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                body.AffectedByGravity = false;
                body.EnableCcd = false;
                break;
            case BodyKind.Dynamic:
                rec.Driven = false;
                if (body.MotionType != MotionType.Dynamic) body.MotionType = MotionType.Dynamic;
                body.DeactivationTime = _deactivationTime;
                body.AffectedByGravity = rb!.UseGravity;
                body.EnableCcd = rb.ContinuousCollision;
                body.Damping = (Math.Clamp(rb.LinearDamping * _dt, 0f, 1f), Math.Clamp(rb.AngularDamping * _dt, 0f, 1f));
                // Our constraint flags share Jitter's axis bits: position X, Y, Z then rotation X, Y, Z.
                var allowed = (MotionAxes)((int)MotionAxes.All & ~(int)rb.Constraints);
                if (body.AllowedMotion != allowed) body.AllowedMotion = allowed;
                body.SetActivationState(true);
                break;
        }
    }

    private void ApplyMass(BodyRecord rec)
    {
        if (rec.Rigidbody is not { } rb || rec.Kind != BodyKind.Dynamic) return;
        var body = rec.Jitter!;
        // Without shapes (debris) Jitter gives the body identity inertia times its mass: for a
        // body that collides with nothing that only sets how the spin looks, and uniform
        // inertia keeps the spin the game gave it.
        try { body.SetMassInertia(rb.Mass); return; }
        catch (ArgumentException) { }
        catch (InvalidOperationException) { }
        var identity = JSymmetricMatrix.Identity;
        var inertia = JSymmetricMatrix.Multiply(identity, rb.Mass);
        body.SetMassInertia(inertia, rb.Mass, setAsInverse: false);
    }

    private void BuildShapes(BodyRecord rec, bool wantShapes)
    {
        var body = rec.Jitter!;
        bool dynamic = rec.Kind == BodyKind.Dynamic;
        if (!wantShapes)
        {
            // Debris keeps turning about the middle its shape had.
            rec.Offset = dynamic ? rec.MassCentre : Vector3.Zero;
            SetPose(rec);
            return;
        }
        var scale = rec.Transform.LossyScale;
        var pieces = new ShapeFactory.Piece?[rec.Colliders.Count];
        float totalVolume = 0;
        Vector3 weighted = Vector3.Zero;
        for (int i = 0; i < rec.Colliders.Count; i++)
        {
            var c = rec.Colliders[i];
            var piece = _shapes.Build(c.Collider, scale, out var problem);
            if (piece is not { } p)
            {
                _app?.Log.Info($"physics: {c.Collider} takes no part: {problem}");
                continue;
            }
            pieces[i] = p;
            totalVolume += p.Volume;
            weighted += p.CentreOfMass * p.Volume;
        }
        // Dynamic bodies turn about their centre of mass, so their body origin sits there;
        // static and moved-by-the-game bodies keep the object's origin (no hull recomputation).
        if (totalVolume > 0) rec.MassCentre = weighted / totalVolume;
        rec.Offset = dynamic ? rec.MassCentre : Vector3.Zero;
        // Static bodies get their pose before their shapes, so the shapes enter the tree in place.
        SetPose(rec);
        for (int i = 0; i < rec.Colliders.Count; i++)
        {
            if (pieces[i] is not { } p) continue;
            var shape = ShapeFactory.Place(p, rec.Offset);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            rec.Colliders[i].Shape = shape;
        }
    }

    private void ApplyVelocities(BodyRecord rec)
    {
        if (rec.Rigidbody is not { } rb) return;
        var body = rec.Jitter!;
        if (rec.Kind != BodyKind.Dynamic)
        {
            // Static and kinematic bodies do not move by velocity: what the game asked for lapses.
            if (rb.VelocityPending || rb.AngularVelocityPending) rb.ConsumeVelocities(Vector3.Zero, Vector3.Zero);
            return;
        }
        if (!rb.VelocityPending && !rb.AngularVelocityPending) return;
        var v = rb.VelocityPending ? rb.RawVelocity : (Vector3)body.Velocity;
        var w = rb.AngularVelocityPending ? rb.RawAngularVelocity : (Vector3)body.AngularVelocity;
        v = WithoutFrozenAxes(v, rb.Constraints);
        w = ClampSpin(w, rb.MaxAngularVelocity);
        body.Velocity = v;
        body.AngularVelocity = w;
        body.SetActivationState(true); // a resting body may be asleep
        rb.ConsumeVelocities(v, w);
    }

    private static Vector3 WithoutFrozenAxes(Vector3 v, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    private static Vector3 ClampSpin(Vector3 w, float max)
    {
        float sq = w.LengthSquared();
        return sq > max * max ? w * (max / MathF.Sqrt(sq)) : w;
    }

    private void RemoveContacts(RigidBody body)
    {
        _arbiterScratch.Clear();
        foreach (var a in body.Contacts) _arbiterScratch.Add(a);
        for (int i = 0; i < _arbiterScratch.Count; i++) _world.Remove(_arbiterScratch[i]);
        _arbiterScratch.Clear();
    }

    private void DestroyJitterBody(BodyRecord rec)
    {
        if (rec.Jitter is not { } body) return;
        body.BeginCollide -= _onBeginCollide;
        body.EndCollide -= _onEndCollide;
        body.Tag = null!;
        _world.Remove(body);
        rec.Jitter = null;
        rec.Kind = BodyKind.Static;
        rec.FollowedBody = null;
        rec.Offset = Vector3.Zero;
        rec.Driven = false;
        _listsDirty = true;
    }

    private void RebuildLists()
    {
        _listsDirty = false;
        _dynamic.Clear();
        _moving.Clear();
        _movers.Clear();
        for (int i = 0; i < _records.Count; i++)
        {
            var rec = _records[i];
            if (rec.Jitter == null || rec.Kind == BodyKind.Static) continue;
            if (rec.Kind == BodyKind.Dynamic) _dynamic.Add(rec); else _moving.Add(rec);
            for (int k = 0; k < rec.Colliders.Count; k++)
                if (rec.Colliders[k].Shape != null) _movers.Add(rec.Colliders[k]);
        }
    }

    /// <summary>Puts the body where its object is (teleport), and remembers that pose.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs from the first frame, for hundreds of bodies
    private static void SetPose(BodyRecord rec)
    {
        var t = rec.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        rec.LastPosition = position;
        rec.LastRotation = rotation;
        var body = rec.Jitter!;
        body.Orientation = rotation;
        body.Position = rec.Offset == Vector3.Zero ? position : position + Vector3.Transform(rec.Offset, rotation);
        if (rec.Driven)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
    }

    // A driven static body follows moves up to these per step by velocity; a bigger jump is a teleport.
    private const float DriveMaxStep = 0.5f, DriveMaxTurn = 0.6f;
    // Still this many steps, a driven body turns static (and asleep) again.
    private const int DriveStillSteps = 25;

    /// <summary>
    /// Moves a static body the game moved (a ring of the turning tower) by giving it, as a
    /// kinematic body, the velocity that carries it onto its object's pose over the step.
    /// Jitter updates a teleported static body's proxies in the tree at once, about 1.5 µs a
    /// body: a tower of 270 segments turning every frame cost more than the rest of the step.
    /// Velocity-driven, they move with Jitter's batched tree update, and push the ball as a
    /// moving wall would. The pair rules still treat the body as static.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs from the first frame, for hundreds of bodies
    private bool TryDrive(BodyRecord rec)
    {
        var t = rec.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var body = rec.Jitter!;
        Vector3 from = body.Position;
        Quaternion fromRotation = body.Orientation;
        var move = position - from;
        var turn = Quaternion.Normalize(rotation * Quaternion.Conjugate(fromRotation));
        if (turn.W < 0) turn = -turn; // the short way round
        float half = MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
        if (move.LengthSquared() > DriveMaxStep * DriveMaxStep || 2 * half > DriveMaxTurn) return false;
        if (!rec.Driven)
        {
            rec.Driven = true;
            body.MotionType = MotionType.Kinematic;
            body.DeactivationTime = _deactivationTime;
        }
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float sin = MathF.Sin(half);
        var spin = sin > 1e-7f ? axis * (2 * half / (sin * _dt)) : Vector3.Zero;
        body.Velocity = move / _dt;
        body.AngularVelocity = spin;
        rec.LastPosition = position;
        rec.LastRotation = rotation;
        rec.StillSteps = 0;
        return true;
    }

    private void SettleDriven(BodyRecord rec)
    {
        var body = rec.Jitter!;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        if (++rec.StillSteps < DriveStillSteps) return;
        rec.Driven = false;
        body.MotionType = MotionType.Static;
        body.DeactivationTime = TimeSpan.Zero;
        body.SetActivationState(false);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs from the first frame, for hundreds of bodies
    private void PushTransforms(bool forStep)
    {
        for (int i = 0; i < _records.Count; i++)
        {
            var rec = _records[i];
            var body = rec.Jitter;
            if (body == null) continue;
            var t = rec.Transform;
            // Only what the game moved: a dynamic body's own motion came back through WriteBack.
            if (t.Position != rec.LastPosition || t.Rotation != rec.LastRotation)
            {
                if (!forStep || rec.Kind != BodyKind.Static || !TryDrive(rec)) SetPose(rec);
            }
            else if (rec.Driven && forStep) SettleDriven(rec);
            if (!forStep) continue;
            if (rec.Kind == BodyKind.Dynamic)
            {
                rec.StepStartPosition = body.Position;
                rec.StepStartVelocity = body.Velocity;
                rec.ContactVelocity = rec.CarriedContactVelocity ?? rec.StepStartVelocity;
                rec.CarriedContactVelocity = null;
            }
            else rec.StepStartVelocity = rec.ContactVelocity = Vector3.Zero;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs from the first frame, for hundreds of bodies
    private void WriteBack()
    {
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var rec = _dynamic[i];
            var body = rec.Jitter!;
            if (!body.IsActive) continue; // asleep: it has not moved, and its children need no refresh
            var rb = rec.Rigidbody!;
            var c = rb.Constraints;
            if ((c & RigidbodyConstraints.FreezePosition) != 0)
            {
                // Jitter's allowed-motion mask already holds these axes; CCD and position
                // correction can still nudge them by a hair, and the game relies on exact values.
                var p = body.Position;
                var start = (JVector)rec.StepStartPosition;
                var held = p;
                if ((c & RigidbodyConstraints.FreezePositionX) != 0) held.X = start.X;
                if ((c & RigidbodyConstraints.FreezePositionY) != 0) held.Y = start.Y;
                if ((c & RigidbodyConstraints.FreezePositionZ) != 0) held.Z = start.Z;
                if (held != p) body.Position = held;
                var v = (Vector3)body.Velocity;
                var vHeld = WithoutFrozenAxes(v, c);
                if (vHeld != v) body.Velocity = vHeld;
            }
            var w = (Vector3)body.AngularVelocity;
            float maxSpin = rb.MaxAngularVelocity;
            if (w.LengthSquared() > maxSpin * maxSpin) body.AngularVelocity = ClampSpin(w, maxSpin);

            var t = rec.Transform;
            Quaternion rotation = body.Orientation;
            Vector3 position = body.Position;
            if (rec.Offset != Vector3.Zero) position -= Vector3.Transform(rec.Offset, rotation);
            t.Position = position;
            if ((c & RigidbodyConstraints.FreezeRotation) != RigidbodyConstraints.FreezeRotation) t.Rotation = rotation;
        }
        // Read the poses back only now: a body written above may be a child of one written later.
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var rec = _dynamic[i];
            if (!rec.Jitter!.IsActive) continue;
            rec.LastPosition = rec.Transform.Position;
            rec.LastRotation = rec.Transform.Rotation;
        }
        // Followers (and kinematic children) move with what was just written.
        for (int i = 0; i < _moving.Count; i++)
        {
            var rec = _moving[i];
            var t = rec.Transform;
            if (t.Position != rec.LastPosition || t.Rotation != rec.LastRotation) SetPose(rec);
        }
    }

    // ---- continuous collision guard ----------------------------------------------------------

    // How far into a surface a guarded body is put: deep enough for the solver to hold a plain
    // contact, far too shallow to see.
    private const float GuardSink = 0.001f;
    // Differences below this are the solver's own slop, not a miss.
    private const float GuardSlop = 0.002f;

    /// <summary>
    /// Jitter's CCD has two gaps for a fast ball meeting a plate: a pair that starts within about
    /// 0.1 mm of touching is missed (the ball sinks a whole step into the plate, then is pushed
    /// out slowly or thrown off), and a ball without gravity is stopped 0.5–2 cm short of the
    /// surface, where the contact soon lapses. So each CCD body's intended move is swept against
    /// the solid static and kinematic colliders once more after the step: a body that went deeper
    /// than the first surface on its way is put back onto it, one stopped short by that same
    /// surface is settled onto it, and its velocity into the surface is removed. The contact then
    /// reaches the game through Jitter as usual (at the latest one step later).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs from the first frame, for hundreds of bodies
    private void GuardContinuous()
    {
        var tree = _world.DynamicTree;
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var rec = _dynamic[i];
            if (!rec.Rigidbody!.ContinuousCollision) continue;
            var body = rec.Jitter!;
            JVector start = rec.StepStartPosition;
            JVector intended = rec.StepStartVelocity * _dt;
            float reach = intended.Length();
            if (reach < 1e-5f) continue;
            // Corrections run along the intended move, never across it: frozen axes stay put.
            var dir = intended * (1f / reach);
            for (int k = 0; k < rec.Colliders.Count; k++)
            {
                var c = rec.Colliders[k];
                if (c.Shape is not { } shape || c.IsTrigger) continue;
                _sweeping = c;
                var orientation = body.Orientation;
                bool hit = tree.SweepCast(shape, orientation, start, intended, 1f, _sweepFilter, null,
                    out var proxy, out _, out _, out var normal, out float lambda);
                _sweeping = null;
                // A zero normal means the sweep began overlapping: a resting contact the solver holds.
                if (!hit || normal.LengthSquared() < 0.5f) continue;
                // The normal points from this body towards the surface it meets.
                float facing = JVector.Dot(dir, normal);
                if (facing < 0.2f) continue; // grazing: the solver's business
                float allowed = lambda * reach + GuardSink / facing;
                float correction = JVector.Dot(body.Position - start, dir) - allowed;
                bool wentIn = correction > GuardSlop;
                bool stoppedShort = correction < -GuardSlop && JVector.Dot(body.Velocity, dir) <= 0.01f
                    && proxy is RigidBodyShape other && HasContact(body, other.RigidBody);
                if (!wentIn && !stoppedShort) continue;
                // Jitter makes the contact at the next step; it should report the speed of the impact.
                if (wentIn) rec.CarriedContactVelocity = rec.StepStartVelocity;
                body.Position -= dir * correction;
                var v = body.Velocity;
                float into = JVector.Dot(v, normal);
                if (into > 0) body.Velocity = v - normal * into;
                GuardCorrections++;
                break;
            }
        }
    }

    private bool AcceptSweepCandidate(IDynamicTreeProxy proxy) =>
        _sweeping != null && Find(proxy) is { } other && !other.IsTrigger && other.Body.Kind != BodyKind.Dynamic && CanPair(_sweeping, other);

    private static bool HasContact(RigidBody body, RigidBody? other)
    {
        if (other == null) return false;
        foreach (var a in body.Contacts)
            if (ReferenceEquals(a.Body1, other) || ReferenceEquals(a.Body2, other)) return true;
        return false;
    }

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
    // this many steps ago or fewer and begins again is the same touch, not a new strike.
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
        if (_recentEnds.Remove(key, out long ended) && _stepIndex - ended <= RecontactSteps) return;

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
        _events.Add(new ContactEvent(ContactKind.CollisionEnter, c1!, c2!, point, normal, r1.ContactVelocity, r2.ContactVelocity));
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

    // ---- trigger overlaps ---------------------------------------------------------------------

    private struct TriggerPair
    {
        public ColliderRecord A, B;
        public int Stamp;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs from the first frame, for hundreds of bodies
    private void FindTriggerOverlaps()
    {
        _stamp++;
        var tree = _world.DynamicTree;
        for (int i = 0; i < _movers.Count; i++)
        {
            var m = _movers[i];
            if (m.Shape is not { } shape) continue;
            // The shape's own box at its pose: the one Jitter keeps is widened along the velocity for CCD.
            var body = m.Body.Jitter!;
            var orientation = body.Orientation;
            var position = body.Position;
            shape.CalculateBoundingBox(orientation, position, out var box);
            _hits.Clear();
            tree.Query(_hits, box);
            for (int k = 0; k < _hits.Count; k++)
            {
                var hit = _hits[k];
                if (ReferenceEquals(hit, shape) || Find(hit) is not { } other) continue;
                // Moving against moving is tested below, once per pair.
                if (other.Body.Kind != BodyKind.Static) continue;
                if (!m.IsTrigger && !other.IsTrigger) continue; // solid pairs are Jitter's
                // The tree answers with its enlarged boxes: the exact ones first, the costly test last.
                if (!BoxesOverlap(box, hit.WorldBoundingBox) || !CanPair(m, other)) continue;
                if (Overlap(m, other)) Touch(m, other);
            }
        }
        for (int i = 0; i < _movers.Count; i++)
        {
            var a = _movers[i];
            for (int k = i + 1; k < _movers.Count; k++)
            {
                var b = _movers[k];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (a.Shape == null || b.Shape == null || !CanPair(a, b)) continue;
                var boxA = a.Shape.WorldBoundingBox;
                var boxB = b.Shape.WorldBoundingBox;
                if (!BoxesOverlap(boxA, boxB)) continue;
                if (Overlap(a, b)) Touch(a, b);
            }
        }
        // Pairs not touched this step have separated.
        _staleKeys.Clear();
        foreach (var (key, pair) in _triggerPairs)
            if (pair.Stamp != _stamp) _staleKeys.Add(key);
        for (int i = 0; i < _staleKeys.Count; i++)
        {
            _triggerPairs.Remove(_staleKeys[i], out var pair);
            _events.Add(new ContactEvent(ContactKind.TriggerExit, pair.A, pair.B, default, default, default, default));
        }
    }

    private static bool BoxesOverlap(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    private static bool Overlap(ColliderRecord a, ColliderRecord b)
    {
        var shapeA = a.Shape!;
        var shapeB = b.Shape!;
        var bodyA = a.Body.Jitter!;
        var bodyB = b.Body.Jitter!;
        var oa = bodyA.Orientation;
        var ob = bodyB.Orientation;
        var pa = bodyA.Position;
        var pb = bodyB.Position;
        return NarrowPhase.Overlap(shapeA, shapeB, oa, ob, pa, pb);
    }

    private void Touch(ColliderRecord a, ColliderRecord b)
    {
        ulong key = PairKey(a, b);
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_triggerPairs, key, out bool existed);
        pair.Stamp = _stamp;
        if (existed) return;
        pair.A = a;
        pair.B = b;
        _events.Add(new ContactEvent(ContactKind.TriggerEnter, a, b, default, default, default, default));
    }

    /// <summary>A collider leaving the world takes its overlaps with it, silently: switched on again, it enters anew.</summary>
    private void ForgetTriggerPairs(ColliderRecord rec)
    {
        if (_triggerPairs.Count == 0) return;
        _staleKeys.Clear();
        foreach (var (key, pair) in _triggerPairs)
            if (ReferenceEquals(pair.A, rec) || ReferenceEquals(pair.B, rec)) _staleKeys.Add(key);
        for (int i = 0; i < _staleKeys.Count; i++) _triggerPairs.Remove(_staleKeys[i]);
        _staleKeys.Clear();
    }

    // ---- dispatch ------------------------------------------------------------------------------

    private enum ContactKind : byte { TriggerEnter, TriggerExit, CollisionEnter }

    private readonly record struct ContactEvent(
        ContactKind Kind, ColliderRecord A, ColliderRecord B, Vector3 Point, Vector3 Normal, Vector3 VelocityA, Vector3 VelocityB);

    /// <summary>
    /// Calls the last step's contacts on every active, enabled component of both objects. A
    /// collider that left the world during the dispatch (switched off, destroyed) causes nothing
    /// more; a component switched off or destroyed meanwhile receives nothing more.
    /// </summary>
    internal void DispatchContacts()
    {
        if (_events.Count == 0) return;
        // Callbacks may step nothing but may raycast or add bodies: work on a copy of the queue.
        _dispatching.AddRange(_events);
        _events.Clear();
        try
        {
            for (int i = 0; i < _dispatching.Count; i++)
            {
                var e = _dispatching[i];
                if (!e.A.Live || !e.B.Live) continue;
                switch (e.Kind)
                {
                    case ContactKind.TriggerEnter:
                        Deliver(e.A.Collider.GameObject, ContactKind.TriggerEnter, e.B.Collider, null);
                        Deliver(e.B.Collider.GameObject, ContactKind.TriggerEnter, e.A.Collider, null);
                        break;
                    case ContactKind.TriggerExit:
                        Deliver(e.A.Collider.GameObject, ContactKind.TriggerExit, e.B.Collider, null);
                        Deliver(e.B.Collider.GameObject, ContactKind.TriggerExit, e.A.Collider, null);
                        break;
                    case ContactKind.CollisionEnter:
                        var ca = e.A.Collider;
                        var cb = e.B.Collider;
                        Deliver(ca.GameObject, ContactKind.CollisionEnter, cb, new Collision(cb, ca, e.Point, -e.Normal, e.VelocityB - e.VelocityA));
                        Deliver(cb.GameObject, ContactKind.CollisionEnter, ca, new Collision(ca, cb, e.Point, e.Normal, e.VelocityA - e.VelocityB));
                        break;
                }
            }
        }
        finally { _dispatching.Clear(); }
    }

    private void Deliver(GameObject go, ContactKind kind, Collider other, Collision? collision)
    {
        if (go.IsDestroyed) return;
        // A callback may add or destroy components of this very object.
        _receivers.Clear();
        _receivers.AddRange(go._components);
        try
        {
            for (int i = 0; i < _receivers.Count; i++)
            {
                var c = _receivers[i];
                if (!c.IsActiveAndEnabled || c.IsDestroyed) continue;
                try
                {
                    switch (kind)
                    {
                        case ContactKind.TriggerEnter: c.OnTriggerEnter(other); break;
                        case ContactKind.TriggerExit: c.OnTriggerExit(other); break;
                        default: c.OnCollisionEnter(collision!); break;
                    }
                }
                catch (Exception ex) when (_app is { ThrowOnComponentError: false })
                {
                    _app.ReportError(c, ex);
                }
            }
        }
        finally { _receivers.Clear(); }
    }

    // ---- queries -------------------------------------------------------------------------------

    /// <summary>
    /// The first collider along a ray, up to <paramref name="maxDistance"/>. Triggers are passed
    /// through unless <paramref name="hitTriggers"/>. The world is brought up to date first, so
    /// a collider added or moved this frame is seen.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        float length = direction.Length();
        if (_disposed || !(length > 1e-12f) || !(maxDistance > 0)) return false;
        PrepareStep(forStep: false);
        var dir = direction / length;
        _rayMask = layerMask;
        _rayHitsTriggers = hitTriggers;
        float limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_world.DynamicTree.RayCast(origin, dir, limit, _rayFilter, null, out var proxy, out var normal, out float lambda)) return false;
        if (proxy == null || Find(proxy) is not { } rec) return false;
        hit = new RaycastHit(rec.Collider, origin + dir * lambda, normal, lambda);
        return true;
    }

    private bool AcceptRayCandidate(IDynamicTreeProxy proxy) =>
        Find(proxy) is { } c && (_rayHitsTriggers || !c.IsTrigger) && (uint)c.Body.Layer < Layers.Count && (_rayMask & (1 << c.Body.Layer)) != 0;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
        _records.Clear();
        _byObject.Clear();
        _dirty.Clear();
        _events.Clear();
        _triggerPairs.Clear();
    }
}
