using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quenzel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- registration (component lifecycle) --------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.Record != null) return;
        var body = RecordFor(c.GameObject);
        ColliderRecord rec;
        if (Recycles && _freeColliders.TryPop(out var back))
        {
            back.Reuse(c, body, ++_nextColliderId);
            rec = back;
        }
        else rec = new ColliderRecord(c, body, ++_nextColliderId);
        rec.IsTrigger = c.IsTrigger;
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
        ListX.RemoveOne(body.Colliders, rec);
        // Out at once: a collider switched off in a callback must not collide in the next step
        // (a still body's shape may stay in the tree until the next preparation, meeting nothing: see LeavesLater).
        DetachShape(rec, later: true);
        ForgetTriggerPairs(rec);
        if (Recycles) _leftColliders.Add(rec);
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

    /// <summary>
    /// Makes ready, now, what <paramref name="bodies"/> more objects joining need: spare records and
    /// room in the world's tables. A tower's build calls it, so that neither the frame its window
    /// joins nor the rings that open in play make records or grow a table.
    /// </summary>
    public void Reserve(int bodies)
    {
        if (_disposed || !Recycles || bodies <= 0) return;
        int room = _records.Count + _leftRecords.Count + bodies;
        _freeRecords.EnsureCapacity(room);
        _freeColliders.EnsureCapacity(room);
        _leftRecords.EnsureCapacity(room);
        _leftColliders.EnsureCapacity(room);
        _dirty.EnsureCapacity(room);
        _records.EnsureCapacity(room);
        _byObject.EnsureCapacity(room);
        while (_freeRecords.Count < bodies) _freeRecords.Push(new BodyRecord(this));
        while (_freeColliders.Count < bodies) _freeColliders.Push(new ColliderRecord());
    }

    private BodyRecord RecordFor(GameObject go)
    {
        if (_byObject.TryGetValue(go, out var rec)) return rec;
        if (Recycles && _freeRecords.TryPop(out var back))
        {
            back.Reuse(go);
            rec = back;
        }
        else rec = new BodyRecord(this, go);
        rec.Index = _records.Count;
        _byObject.Add(go, rec);
        _records.Add(rec);
        return rec;
    }

    private void DropRecord(BodyRecord rec)
    {
        if (rec.Removed) return;
        rec.Removed = true;
        if (rec.Deferred) ForgetDeferred(rec);
        if (rec.Ballistic) LeaveBallistic(rec);
        DestroyJitterBody(rec, shapesLater: true);
        _byObject.Remove(rec.Owner);
        int last = _records.Count - 1;
        var moved = _records[last];
        _records[rec.Index] = moved;
        moved.Index = rec.Index;
        _records.RemoveAt(last);
        rec.Index = -1;
        _listsDirty = true;
        if (Recycles) _leftRecords.Add(rec);
    }

    /// <summary>
    /// Records dropped since the last step become free for reuse only here, at the end of a
    /// step's preparation: by then the contacts that named them were dispatched, the lists that
    /// held them rebuilt and the followers of a dropped body had found their new leader.
    /// </summary>
    private void FreeLeftRecords()
    {
        for (int i = 0; i < _leftColliders.Count; i++) _freeColliders.Push(_leftColliders[i]);
        _leftColliders.Clear();
        for (int i = 0; i < _leftRecords.Count; i++)
        {
            _leftRecords[i].Release();
            _freeRecords.Push(_leftRecords[i]);
        }
        _leftRecords.Clear();
    }

    private void MarkDirty(BodyRecord rec, Dirt dirt)
    {
        if (rec.Removed) return;
        rec.DeferPose = false; // a collider added, changed or left: a waiting body's boxes are worked out anew
        if (rec.Dirt == Dirt.None) _dirty.Add(rec);
        rec.Dirt |= dirt;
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
        // A body that will move takes its waiting shapes at once: its mass and its contacts need them.
        if (kind != BodyKind.Static) JoinWaiting(rec);
        bool wantShapes = rec.Colliders.Count > 0 && LayerMeetsAnything(rec.Layer);
        if (rec.Rigidbody == null && !wantShapes)
        {
            if (rec.Ballistic) LeaveBallistic(rec);
            DestroyJitterBody(rec);
            _listsDirty = true;
            return;
        }

        // A moving body that can touch nothing (debris) needs no solver: the world flies it itself.
        if (kind == BodyKind.Dynamic && !wantShapes)
        {
            EnterBallistic(rec);
            return;
        }
        bool wasBallistic = rec.Ballistic;
        if (wasBallistic) LeaveBallistic(rec);

        if (rec.Jitter == null)
        {
            var j = NewJitterBody(staysStatic: kind == BodyKind.Static);
            j.Tag = rec;
            rec.Jitter = j;
            dirt |= Dirt.Shapes | Dirt.Motion | Dirt.Velocity;
            if (wasBallistic)
            {
                // It goes on with the motion it had in flight.
                j.Velocity = ToPhysicsDirection(rec.BallisticVelocity);
                j.AngularVelocity = ToPhysicsDirection(rec.BallisticSpin);
            }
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
            DetachShapes(rec);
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

    private void EnterBallistic(BodyRecord rec)
    {
        var rb = rec.Rigidbody!;
        if (!rec.Ballistic)
        {
            Vector3 v = Vector3.Zero, w = Vector3.Zero;
            if (rec.Jitter is { } old && rec.Kind == BodyKind.Dynamic) { v = ToSceneDirection(old.Velocity); w = ToSceneDirection(old.AngularVelocity); }
            DestroyJitterBody(rec);
            rec.Ballistic = true;
            rec.BallisticVelocity = v;
            rec.BallisticSpin = w;
            rec.FlightStamp = -1; // read afresh at its first step
            rec.FlightParent = null;
            _ballisticCount++;
            _listsDirty = true;
        }
        rec.Kind = BodyKind.Dynamic;
        rec.FollowedBody = null;
        // Debris keeps turning about the middle its shape had.
        rec.Offset = rec.MassCentre;
        var t = rec.Transform;
        rec.LastPosition = t.Position;
        rec.LastRotation = t.Rotation;
        rec.BallisticCentre = rec.LastPosition + Vector3.Transform(rec.Offset, rec.LastRotation);
        // The flight reads its settings from the record: every change of them comes back here
        // (it marks the body for a refresh before the next step), and hundreds of pieces are
        // flown without touching their Rigidbody.
        rec.FlightConstraints = rb.Constraints;
        rec.FlightGravity = rb.UseGravity;
        rec.FlightDrag = rb.LinearDamping;
        rec.FlightSpinDrag = rb.AngularDamping;
        rec.FlightMaxSpin = rb.MaxAngularVelocity;
        if (!rb.VelocityPending && !rb.AngularVelocityPending) return;
        var v2 = WithoutFrozenAxes(rb.VelocityPending ? rb.RawVelocity : rec.BallisticVelocity, rb.Constraints);
        var w2 = ClampSpin(rb.AngularVelocityPending ? rb.RawAngularVelocity : rec.BallisticSpin, rb.MaxAngularVelocity);
        rec.BallisticVelocity = v2;
        rec.BallisticSpin = w2;
        rb.ConsumeVelocities(v2, w2);
    }

    private void LeaveBallistic(BodyRecord rec)
    {
        rec.Ballistic = false;
        _ballisticCount--;
        rec.Kind = BodyKind.Static;
        rec.Offset = Vector3.Zero;
        _listsDirty = true;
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
        var pieces = _pieces;
        pieces.Clear();
        float totalVolume = 0;
        Vector3 weighted = Vector3.Zero;
        for (int i = 0; i < rec.Colliders.Count; i++)
        {
            var c = rec.Colliders[i];
            var piece = _shapes.Build(c.Collider, scale, out var problem);
            pieces.Add(piece);
            if (piece is not { } p)
            {
                _app?.Log.Info($"physics: {c.Collider} takes no part: {problem}");
                continue;
            }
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
            var shape = _shapes.Place(p, rec.Offset, Recycles);
            var c = rec.Colliders[i];
            if (SpreadsJoins && rec.Kind == BodyKind.Static && !rec.Driven)
            {
                c.Shape = shape;
                c.ShapeHull = p.Hull;
                c.Waiting = true;
                c.WaitBoxKnown = false;
                // A hull's reach bounds it in every pose: no box to work out while it waits.
                c.WaitReach = p.Hull is { } hull ? hull.Radius * MaxAbs(p.HullScale) : -1;
                _waiting.Add(c);
                continue;
            }
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
            c.ShapeHull = p.Hull;
        }
        pieces.Clear();
    }

    // ---- still bodies whose making waits -----------------------------------------------------

    /// <summary>New still bodies made in one step besides those a moving body comes near.</summary>
    /// <remarks>
    /// A new still body costs about 2.5 µs and its shape's entry into the tree about 1 µs: at 16 of
    /// each a step, the frames after a build cost about what a ring break does, where 64 and 48
    /// made each of them two to three times an ordinary frame, the slowest frames of a run but for
    /// the builds themselves. Much fewer and the ball overtakes the waiting ones, which are then
    /// made all at once as it comes near.
    /// </remarks>
    public const int RefreshesPerStep = 16;

    private int _deferredBodies; // at the front of _dirty, in the order they came
    private Transform? _deferFrame; // the frame the waiting bodies' boxes were worked out in

    /// <summary>
    /// Brings the changed records up to date. Spread, a new still body far from anything that
    /// moves (a segment of a tower built anew) waits past the first <see cref="RefreshesPerStep"/>
    /// of them for a later step: making its Jitter body, hull and place costs about 2 µs, and a
    /// new tower has a few hundred. It keeps its place in the order; a body a moving body comes
    /// near is made at once, and a query makes every waiting one first. It counts in
    /// <see cref="BodyCount"/> while it waits, as it would once made.
    /// </summary>
    private void RefreshChanged(bool spread)
    {
        int budget = spread ? RefreshesPerStep : int.MaxValue;
        int kept = 0;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var rec = _dirty[i];
            if (spread && MayWait(rec))
            {
                if (budget <= 0)
                {
                    rec.Deferred = true;
                    _dirty[kept++] = rec;
                    continue;
                }
                budget--;
            }
            rec.Deferred = false;
            Refresh(rec);
        }
        _dirty.RemoveRange(kept, _dirty.Count - kept);
        _deferredBodies = kept;
    }

    /// <summary>A record that is to become a still body with shapes and has no Jitter body yet: nothing of it can collide before it has one.</summary>
    private bool MayWait(BodyRecord rec) =>
        !rec.Removed && rec.Jitter == null && !rec.Ballistic && rec.Colliders.Count > 0 && LayerMeetsAnything(rec.Layer)
        && KindOf(rec, out _) == BodyKind.Static;

    /// <summary>Makes at once the waiting bodies a moving body has come near, judged from their objects' places (they have no shapes yet).</summary>
    private void RefreshDeferredNearMovers()
    {
        // A place under the frame is read up to the frame: another frame, and every waiting
        // body's place in the physics world changed, whatever its placement's stamps say.
        if (!ReferenceEquals(_frame, _deferFrame))
        {
            _deferFrame = _frame;
            for (int i = 0; i < _deferredBodies; i++) _dirty[i].DeferPose = false;
        }
        if (!ReachBoxes()) return;
        bool made = false;
        int kept = 0;
        for (int i = 0; i < _deferredBodies; i++)
        {
            var rec = _dirty[i];
            if (rec.Deferred && !NearMovingBody(rec))
            {
                _dirty[kept++] = rec;
                continue;
            }
            rec.Deferred = false;
            Refresh(rec);
            made = true;
        }
        if (kept < _deferredBodies) _dirty.RemoveRange(kept, _deferredBodies - kept);
        _deferredBodies = kept;
        if (made && _listsDirty) RebuildLists();
    }

    private bool NearMovingBody(BodyRecord rec)
    {
        // A waiting segment stands still in the physics world (under the turning frame) while it
        // waits, and is asked every step: its boxes, from every point of its hulls, are worked
        // out once for its pose; a record changed meanwhile forgets them (see MarkDirty). Its
        // pose is read again only when its placement's stamps say it may have moved.
        var scale = rec.Transform.LossyScale;
        if (!rec.DeferPose || scale != rec.DeferScale || !StillInPlace(rec))
        {
            ReadPose(rec, out var position, out var rotation);
            ToPhysicsPose(rec, ref position, ref rotation);
            if (!rec.DeferPose || position != rec.LastPosition || rotation != rec.LastRotation || scale != rec.DeferScale)
                PlaceDeferBoxes(rec, position, rotation, scale);
        }
        for (int i = 0; i < rec.Colliders.Count; i++)
        {
            var c = rec.Colliders[i];
            // A segment's object sits on the tower's axis: its hull's own box, not a ball about that origin.
            if (!c.DeferBoxKnown) return true;
            for (int k = 0; k < _reachBoxes.Count; k++)
                if (BoxesOverlap(c.WaitBox, _reachBoxes[k])) return true;
        }
        return false;
    }

    private static void PlaceDeferBoxes(BodyRecord rec, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        for (int i = 0; i < rec.Colliders.Count; i++)
        {
            var c = rec.Colliders[i];
            c.DeferBoxKnown = PlacedBox(c.Collider, scale, position, rotation, out c.WaitBox);
        }
        rec.DeferPose = true;
        rec.LastPosition = position;
        rec.LastRotation = rotation;
        rec.DeferScale = scale;
    }

    /// <summary>The box about a collider in the pose given, from its own points; false for a kind not known here.</summary>
    private static bool PlacedBox(Collider c, Vector3 scale, Vector3 position, Quaternion rotation, out JBoundingBox box)
    {
        box = default;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        void Take(Vector3 local)
        {
            var p = Vector3.Transform(local * scale, rotation) + position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        switch (c)
        {
            case ConvexCollider h:
                foreach (var p in h.Points) Take(p + c.Center);
                break;
            case BoxCollider b:
                var half = 0.5f * b.Size;
                for (int k = 0; k < 8; k++)
                    Take(c.Center + new Vector3((k & 1) != 0 ? half.X : -half.X, (k & 2) != 0 ? half.Y : -half.Y, (k & 4) != 0 ? half.Z : -half.Z));
                break;
            case SphereCollider s:
                float r = MathF.Abs(s.Radius) * MaxAbs(scale);
                var centre = Vector3.Transform(c.Center * scale, rotation) + position;
                min = centre - new Vector3(r);
                max = centre + new Vector3(r);
                break;
            default:
                return false;
        }
        if (min.X > max.X) return false;
        box = new JBoundingBox(min, max);
        return true;
    }

    /// <summary>A dropped record leaves the waiting ones.</summary>
    private void ForgetDeferred(BodyRecord rec)
    {
        rec.Deferred = false;
        int at = _dirty.IndexOf(rec);
        if (at < 0 || at >= _deferredBodies) return;
        _dirty.RemoveAt(at);
        _deferredBodies--;
    }

    // ---- static shapes that wait to join -------------------------------------------------------

    /// <summary>Waiting shapes that may join in one step besides those a moving body comes near.</summary>
    public const int JoinsPerStep = 16;

    // A waiting shape joins once it is this close to a moving body's box, widened by a few steps
    // of that body's speed: far sooner than Jitter's own box around the body could reach it.
    private const float JoinReach = 1f, JoinReachSteps = 3f;

    /// <summary>
    /// Static shapes wait to go into their bodies when many join at once (a tower built anew puts
    /// a few hundred segments in one step; each costs a tree insertion): those a moving body is
    /// near join at once, the others a few dozen a step in the order they came. Before that, the
    /// making of new still bodies far from anything moving is spread the same way (see
    /// <see cref="RefreshChanged"/>). Off, every body is made and every shape joins in its first step.
    /// </summary>
    public bool SpreadsJoins { get; set; } = true;

    /// <summary>Static colliders whose shapes wait to go into their bodies.</summary>
    public int WaitingJoins { get; private set; }

    /// <summary>New still bodies whose making waits for a later step (see <see cref="RefreshChanged"/>).</summary>
    public int WaitingBodies => _deferredBodies;

    private readonly List<JBoundingBox> _reachBoxes = new();

    /// <summary>Puts waiting shapes into their bodies: all of them for a query, else those near a moving body and the next ones in turn.</summary>
    private void JoinWaiting(bool all)
    {
        if (_waiting.Count == 0) { WaitingJoins = 0; return; }
        if (!all) ReachBoxes();
        else _reachBoxes.Clear();
        int budget = all ? int.MaxValue : JoinsPerStep;
        int kept = 0;
        for (int i = 0; i < _waiting.Count; i++)
        {
            var c = _waiting[i];
            if (!c.Waiting) continue; // left, or joined with its body meanwhile
            if (budget > 0) budget--;
            else if (!c.Body.Driven && !NearMovingBody(c))
            {
                _waiting[kept++] = c;
                continue;
            }
            Join(c);
        }
        _waiting.RemoveRange(kept, _waiting.Count - kept);
        WaitingJoins = kept;
    }

    /// <summary>The moving bodies' boxes, widened by a few steps of their speed; false when there are none.</summary>
    private bool ReachBoxes()
    {
        _reachBoxes.Clear();
        for (int i = 0; i < _movers.Count; i++)
        {
            var m = _movers[i];
            if (m.Shape is not { } shape || m.Body.Jitter is not { } mb) continue;
            shape.CalculateBoundingBox(mb.Orientation, mb.Position, out var box);
            float widen = JoinReach + JoinReachSteps * _dt * mb.Velocity.Length();
            var w = new JVector(widen, widen, widen);
            box.Min -= w;
            box.Max += w;
            _reachBoxes.Add(box);
        }
        return _reachBoxes.Count > 0;
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Puts the waiting shapes of one body into it.</summary>
    private void JoinWaiting(BodyRecord rec)
    {
        for (int i = 0; i < rec.Colliders.Count; i++)
            if (rec.Colliders[i].Waiting) Join(rec.Colliders[i]);
    }

    private void Join(ColliderRecord c)
    {
        c.Waiting = false;
        c.Body.Jitter!.AddShape(c.Shape!, MassInertiaUpdateMode.Preserve);
    }

    private bool NearMovingBody(ColliderRecord c)
    {
        var body = c.Body.Jitter!;
        if (c.WaitReach >= 0)
        {
            // A ball about the body's origin holding the whole shape, against each widened box.
            JVector at = body.Position;
            float r2 = c.WaitReach * c.WaitReach;
            for (int i = 0; i < _reachBoxes.Count; i++)
            {
                var b = _reachBoxes[i];
                var nearest = JVector.Max(b.Min, JVector.Min(at, b.Max));
                if ((nearest - at).LengthSquared() <= r2) return true;
            }
            return false;
        }
        if (!c.WaitBoxKnown || body.Position != c.WaitPosition || body.Orientation != c.WaitOrientation)
        {
            c.Shape!.CalculateBoundingBox(body.Orientation, body.Position, out c.WaitBox);
            c.WaitPosition = body.Position;
            c.WaitOrientation = body.Orientation;
            c.WaitBoxKnown = true;
        }
        for (int i = 0; i < _reachBoxes.Count; i++)
            if (BoxesOverlap(c.WaitBox, _reachBoxes[i])) return true;
        return false;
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
        // What the game asks for is in the scene's axes, the body's own in the frame's.
        var v = rb.VelocityPending ? rb.RawVelocity : ToSceneDirection(body.Velocity);
        var w = rb.AngularVelocityPending ? rb.RawAngularVelocity : ToSceneDirection(body.AngularVelocity);
        v = WithoutFrozenAxes(v, rb.Constraints);
        w = ClampSpin(w, rb.MaxAngularVelocity);
        if (rb.VelocityPending && v != Vector3.Zero)
        {
            // Sent off anew by the game: what it touches from here on is struck anew, even a
            // surface it rests on or left a moment ago (see the re-contact window).
            rec.LaunchedAtStep = _stepIndex;
            RemoveContacts(body);
        }
        body.Velocity = ToPhysicsDirection(v);
        body.AngularVelocity = ToPhysicsDirection(w);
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

    /// <summary>A Jitter body as Jitter makes it: a body that came back, put as a new one is, or a new one.</summary>
    /// <param name="staysStatic">
    /// It is made static at once: a body that came back (static and asleep) is then not made
    /// dynamic and woken first, only to be made static and put to sleep again.
    /// </param>
    private RigidBody NewJitterBody(bool staysStatic)
    {
        if (!_freeBodies.TryPop(out var body))
        {
            body = _world.CreateRigidBody();
            body.BeginCollide += _onBeginCollide;
            body.EndCollide += _onEndCollide;
            return body;
        }
        BodiesRecycled++;
        if (!staysStatic) body.MotionType = MotionType.Dynamic;
        body.Position = JVector.Zero;
        body.Orientation = JQuaternion.Identity;
        if (!staysStatic)
        {
            // A static body has none (and takes none).
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        body.Force = JVector.Zero;
        body.Torque = JVector.Zero;
        body.AffectedByGravity = true;
        body.EnableCcd = false;
        body.EnableGyroscopicForces = false;
        body.AllowedMotion = MotionAxes.All;
        body.Damping = _fresh.Damping;
        body.DeactivationTime = _deactivationTime;
        body.DeactivationThreshold = _fresh.DeactivationThreshold;
        body.Friction = _fresh.Friction;
        body.Restitution = _fresh.Restitution;
        body.SetMassInertia(JSymmetricMatrix.Identity, 1f, setAsInverse: false);
        if (!staysStatic) body.SetActivationState(true);
        return body;
    }

    /// <summary>Takes one collider's shape out of its body, and gives a hull's copy back to its hull.</summary>
    /// <param name="later">The collider leaves play between steps: a still body's shape may leave the tree at the next preparation (see <see cref="LeavesLater"/>).</param>
    private void DetachShape(ColliderRecord c, bool later = false)
    {
        if (c.Shape is not { } shape) return;
        c.Waiting = false; // a waiting shape is in no body yet
        if (c.Body.Jitter is { } body && ReferenceEquals(shape.RigidBody, body))
        {
            if (later && LeaveLater(body, shape, c.ShapeHull))
            {
                c.Shape = null;
                c.ShapeHull = null;
                return;
            }
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
        if (Recycles) _shapes.GiveBack(shape, c.ShapeHull);
        c.Shape = null;
        c.ShapeHull = null;
    }

    private void DetachShapes(BodyRecord rec, bool later = false)
    {
        for (int i = 0; i < rec.Colliders.Count; i++) DetachShape(rec.Colliders[i], later);
    }

    /// <param name="shapesLater">The body leaves play between steps (its object switched off or destroyed): a still body's shapes may leave the tree at the next preparation.</param>
    private void DestroyJitterBody(BodyRecord rec, bool shapesLater = false)
    {
        if (rec.Jitter is not { } body) return;
        // Its contacts go without an end, as they would with the body (Jitter reports none for a removal).
        RemoveContacts(body);
        DetachShapes(rec, shapesLater);
        body.Tag = null!;
        // Only a body that stood still is kept (ring segments: those of a ring that breaks leave
        // while still static). Kept in the world without shapes and asleep, it costs the step
        // nothing. One that moved goes: made static to be kept and dynamic again later, such a
        // body stayed asleep for good in its new use, whatever activation it was given.
        if (Recycles && body.MotionType == MotionType.Static)
        {
            body.SetActivationState(false);
            // One whose shapes are still leaving the tree is handed out once they are out.
            if (body.Shapes.Count > 0) _parkedBodies++;
            else _freeBodies.Push(body);
        }
        else
        {
            if (body.Shapes.Count > 0) LetLeaveNow(body);
            body.BeginCollide -= _onBeginCollide;
            body.EndCollide -= _onEndCollide;
            _world.Remove(body);
        }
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
        _ballistic.Clear();
        _bodied.Clear();
        _moving.Clear();
        _movers.Clear();
        for (int i = 0; i < _records.Count; i++)
        {
            var rec = _records[i];
            if (rec.Ballistic) { _ballistic.Add(rec); continue; }
            if (rec.Jitter != null) _bodied.Add(rec);
            if (rec.Jitter == null || rec.Kind == BodyKind.Static) continue;
            if (rec.Kind == BodyKind.Dynamic) _dynamic.Add(rec); else _moving.Add(rec);
            for (int k = 0; k < rec.Colliders.Count; k++)
                if (rec.Colliders[k].Shape != null) _movers.Add(rec.Colliders[k]);
        }
    }
}
