using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quenzel.Engine.Physics;

public sealed partial class PhysicsWorld
{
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
        _placed = 0;
        var profile = Profile;
        PrepareStep(forStep: true);
        _begunThisStep.Clear();
        _stepIndex++;
        long solve = profile != null ? Stopwatch.GetTimestamp() : 0;
        _world.Step(dt, multiThread: false);
        long guard = profile != null ? Stopwatch.GetTimestamp() : 0;
        GuardContinuous();
        long write = profile != null ? Stopwatch.GetTimestamp() : 0;
        WriteBack();
        long follow = profile != null ? Stopwatch.GetTimestamp() : 0;
        FollowFrame();
        long triggers = profile != null ? Stopwatch.GetTimestamp() : 0;
        FindTriggerOverlaps();
        ForgetRecentEnds();
        if (profile != null) Note(profile, start, solve, guard, write, follow, triggers, Stopwatch.GetTimestamp());
        BodiesPlacedLastStep = _placed;
        StepCount++;
        LastStepMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        StepAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
    }

    /// <summary>
    /// Where the steps' time goes, for the benchmark: null (the default) measures nothing; set,
    /// every step adds its slices and leaves the counts of what the world held.
    /// </summary>
    public StepProfile? Profile { get; set; }

    /// <summary>Adds one step's slices (timestamps where each began, and its end) to <paramref name="profile"/>, with the library's stages and what the world holds.</summary>
    private void Note(StepProfile profile, long start, long solve, long guard, long write, long follow, long triggers, long end)
    {
        profile.Steps++;
        profile.Prepare += solve - start;
        profile.Solve += guard - solve;
        profile.Guard += write - guard;
        profile.WriteBack += follow - write;
        profile.Follow += triggers - follow;
        profile.Triggers += end - triggers;
        var stages = _world.DebugTimings;
        for (int i = 0; i < stages.Length && i < profile.Stages.Length; i++) profile.Stages[i] += stages[i];
        var tree = _world.DynamicTree;
        var treeStages = tree.DebugTimings;
        for (int i = 0; i < treeStages.Length && i < profile.TreeStages.Length; i++) profile.TreeStages[i] += treeStages[i];
        var data = new World.SpanData(_world);
        profile.ActiveBodies = data.ActiveRigidBodies.Length;
        profile.Bodies = data.RigidBodies.Length;
        profile.Contacts = data.Contacts.Length;
        profile.ActiveContacts = data.ActiveContacts.Length;
        profile.Islands = _world.Islands.Count;
        profile.ActiveIslands = _world.Islands.ActiveCount;
        profile.Proxies = tree.Proxies.Count;
        profile.ActiveProxies = tree.Proxies.ActiveCount;
        profile.UpdatedProxies = tree.UpdatedProxyCount;
        profile.TreePairs = tree.HashSetInfo.Item2;
        profile.TreeSlots = tree.HashSetInfo.Item1;
        profile.Ballistic = _ballisticCount;
        profile.Movers = _movers.Count;
        profile.Outside = _outsideFrame.Count;
    }

    /// <summary>Brings the Jitter world up to date with the scene: pending changes, then moved transforms.</summary>
    /// <param name="forStep">Also note where and how fast bodies start the step (for the CCD guard and contact reports); a query between steps leaves that alone.</param>
    private void PrepareStep(bool forStep)
    {
        // A step runs in the frame's pose of the step before (see FollowFrame); a query between
        // steps sees the frame where it stands now.
        if (!forStep) UpdateFrame();
        var profile = forStep ? Profile : null;
        long t0 = profile != null ? Stopwatch.GetTimestamp() : 0;
        if (_leaving.Count > 0) TakeOutLeaving();
        PollLayers();
        long t1 = profile != null ? Stopwatch.GetTimestamp() : 0;
        if (_reclassify) Reclassify();
        // Refreshing never adds to the list; a record is refreshed once however often it was touched.
        RefreshChanged(spread: forStep && SpreadsJoins);
        long tr = profile != null ? Stopwatch.GetTimestamp() : 0;
        if (_listsDirty) RebuildLists();
        if (profile != null) profile.Rebuild += Stopwatch.GetTimestamp() - tr;
        long t2 = profile != null ? Stopwatch.GetTimestamp() : 0;
        PushTransforms(forStep);
        if (_deferredBodies > 0) RefreshDeferredNearMovers(); // after the moves, as the joins below
        JoinWaiting(all: !forStep); // after the moves: bodies stand where the step finds them
        if (forStep) FreeLeftRecords();
        if (profile != null)
        {
            long t3 = Stopwatch.GetTimestamp();
            profile.Layers += t1 - t0;
            profile.Changes += t2 - t1;
            profile.Push += t3 - t2;
        }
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

    /// <summary>Puts the body where its object is (teleport), and remembers that pose.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs from the first frame, for hundreds of bodies
    private void SetPose(BodyRecord rec)
    {
        ReadPose(rec, out var position, out var rotation);
        SetPose(rec, position, rotation);
    }

    /// <param name="position">The pose <see cref="ReadPose"/> gave.</param>
    private void SetPose(BodyRecord rec, Vector3 position, Quaternion rotation)
    {
        rec.LastPosition = position;
        rec.LastRotation = rotation;
        ToPhysicsPose(rec, ref position, ref rotation);
        var body = rec.Jitter!;
        // A simulated body that may not turn keeps its scene orientation: turned into the
        // frame's axes, Jitter's solver for such a body returned NaN on its first contact.
        if (_hasFrame && !rec.InFrame && rec.Kind == BodyKind.Dynamic && rec.Rigidbody is { } rb
            && (rb.Constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation) rotation = rec.LastRotation;
        // Each of Jitter's pose setters moves the body in the tree (and clears its contact cache):
        // the orientation goes in with the position's move, so a body placed every step (the
        // ball, carried into the turning frame, and what follows it) is moved once, not twice.
        body.Data.Orientation = rotation;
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
    private bool TryDrive(BodyRecord rec, Vector3 scenePosition, Quaternion sceneRotation)
    {
        var position = scenePosition;
        var rotation = sceneRotation;
        ToPhysicsPose(rec, ref position, ref rotation);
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
        rec.LastPosition = scenePosition;
        rec.LastRotation = sceneRotation;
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
        _outsideFrame.Clear();
        // Only records with a body: after a streak most records are debris in flight, which
        // have none, and reading each of them only to pass it by cost a tenth of the step.
        for (int i = 0; i < _bodied.Count; i++)
        {
            var rec = _bodied[i];
            var body = rec.Jitter;
            if (body == null) continue;
            // Only what the game moved: a dynamic body's own motion came back through WriteBack.
            // A body under the frame stands still in the physics world however the frame moves;
            // one outside it is carried into the frame's new pose.
            bool moved = false;
            if (_repose || !StillInPlace(rec))
            {
                ReadPose(rec, out var position, out var rotation);
                if (_repose || Moved(rec, position, rotation) || (_frameMoved && !rec.InFrame))
                {
                    moved = true;
                    _placed++;
                    if (_repose || !forStep || rec.Kind != BodyKind.Static || !TryDrive(rec, position, rotation)) SetPose(rec, position, rotation);
                }
            }
            // Every body's InFrame is current here: a body not read above stands in the frame.
            if (!rec.InFrame) _outsideFrame.Add(rec);
            if (!moved && rec.Driven && forStep) SettleDriven(rec);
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
        _repose = false;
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
            if (_hasFrame)
            {
                var before = t.Position;
                position = ToScenePoint(position);
                if ((c & RigidbodyConstraints.FreezeRotation) != RigidbodyConstraints.FreezeRotation) rotation = Quaternion.Concatenate(rotation, _frameRotation);
                // The trip through the frame's axes must not nudge a frozen coordinate by a hair.
                if ((c & RigidbodyConstraints.FreezePositionX) != 0) position.X = before.X;
                if ((c & RigidbodyConstraints.FreezePositionY) != 0) position.Y = before.Y;
                if ((c & RigidbodyConstraints.FreezePositionZ) != 0) position.Z = before.Z;
            }
            t.Position = position;
            if ((c & RigidbodyConstraints.FreezeRotation) != RigidbodyConstraints.FreezeRotation) t.Rotation = rotation;
        }
        // Read the poses back only now: a body written above may be a child of one written later.
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var rec = _dynamic[i];
            if (!rec.Jitter!.IsActive) continue;
            ReadPose(rec, out rec.LastPosition, out rec.LastRotation);
        }
        FlyBallistic();
        // Followers (and kinematic children) move with what was just written.
        for (int i = 0; i < _moving.Count; i++)
        {
            var rec = _moving[i];
            ReadPose(rec, out var position, out var rotation);
            if (Moved(rec, position, rotation)) { SetPose(rec, position, rotation); _placed++; }
        }
    }

    /// <summary>
    /// Moves the shapeless dynamic bodies (debris) one step: gravity, drag, then the move and the
    /// turn about the centre of mass (semi-implicit Euler, as Jitter integrates its own bodies).
    /// They touch nothing, so a pass over an array replaces the solver, the islands and the tree.
    /// </summary>
    /// <remarks>
    /// Hundreds of pieces fly after a streak of breaks, so each costs what it must: under a parent
    /// that is only moved (the holder debris is handed to, or none) the world pose is the local
    /// one shifted, and the piece is read and written by its local placement, without the matrix
    /// products of a world pose; whether the game placed it meanwhile shows in the placement's
    /// stamp. The turn of one step is kept while the spin and the step stay the same.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs from the first frame, for hundreds of bodies
    private void FlyBallistic()
    {
        float dt = _dt;
        Vector3 gravity = _gravity * dt; // debris flies in the scene's axes
        Transform? lastParent = null;
        bool seenParent = false, plain = false;
        Vector3 shift = Vector3.Zero;
        var pieces = CollectionsMarshal.AsSpan(_ballistic); // the flight adds and removes none
        // The spins and their turns first, in a pass of their own: each piece's work is one long
        // chain of roots, divisions and the sine, and two short passes let the processor run
        // several pieces' chains at once. Each piece's own arithmetic is the same, in the same order.
        for (int i = 0; i < pieces.Length; i++)
        {
            var rec = pieces[i];
            var c = rec.FlightConstraints;
            var w = rec.BallisticSpin;
            if (rec.FlightSpinDrag > 0) w *= 1 - Math.Clamp(rec.FlightSpinDrag * dt, 0f, 1f);
            if (c != RigidbodyConstraints.None) w = WithoutFrozenTurns(w, c);
            w = ClampSpin(w, rec.FlightMaxSpin);
            rec.BallisticSpin = w;
            if (w != Vector3.Zero && (w != rec.FlightTurnSpin || dt != rec.FlightTurnStep))
            {
                float speed = w.Length();
                rec.FlightTurn = speed > 1e-9f ? Quaternion.CreateFromAxisAngle(w / speed, speed * dt) : Quaternion.Identity;
                rec.FlightTurnSpin = w;
                rec.FlightTurnStep = dt;
            }
        }
        for (int i = 0; i < pieces.Length; i++)
        {
            var rec = pieces[i];
            var t = rec.Transform;
            var parent = t.Parent;
            if (!seenParent || !ReferenceEquals(parent, lastParent))
            {
                // Pieces of one break share their holder: it is looked at once for a run of them.
                seenParent = true;
                lastParent = parent;
                plain = OnlyShifts(parent, out shift);
            }
            Vector3 position;
            Quaternion rotation;
            Vector3 centre = rec.BallisticCentre;
            if (plain)
            {
                bool placed = t.LocalStamp != rec.FlightStamp || !ReferenceEquals(parent, rec.FlightParent) || shift != rec.FlightShift;
                rotation = placed ? t.LocalRotation : rec.LastRotation;
                // The game may have placed it (or its holder) since the last step: it flies on from there.
                if (placed)
                {
                    position = t.LocalPosition + shift;
                    centre = position + Vector3.Transform(rec.Offset, rotation);
                }
            }
            else
            {
                position = t.Position;
                rotation = t.Rotation;
                if (position != rec.LastPosition || rotation != rec.LastRotation)
                    centre = position + Vector3.Transform(rec.Offset, rotation);
            }
            var c = rec.FlightConstraints;
            var v = rec.BallisticVelocity;
            if (rec.FlightGravity) v += gravity;
            if (rec.FlightDrag > 0) v *= 1 - Math.Clamp(rec.FlightDrag * dt, 0f, 1f);
            if (c != RigidbodyConstraints.None) v = WithoutFrozenAxes(v, c);
            var w = rec.BallisticSpin; // this step's, from the pass above
            rec.BallisticVelocity = v;
            if (v == Vector3.Zero && w == Vector3.Zero)
            {
                rec.BallisticCentre = centre;
                continue; // at rest: nothing to write
            }
            centre += v * dt;
            rec.BallisticCentre = centre;
            bool turns = w != Vector3.Zero;
            if (turns)
            {
                var turn = rec.FlightTurn;
                turns = turn != Quaternion.Identity;
                if (turns) rotation = Quaternion.Normalize(Quaternion.Concatenate(rotation, turn));
            }
            var at = centre - Vector3.Transform(rec.Offset, rotation);
            if (plain)
            {
                t.PlaceLocally(at - shift, rotation, turns);
                rec.LastPosition = t.LocalPosition + shift;
                rec.LastRotation = t.LocalRotation;
                rec.FlightStamp = t.LocalStamp;
                rec.FlightParent = parent;
                rec.FlightShift = shift;
            }
            else
            {
                t.Position = at;
                if (turns) t.Rotation = rotation;
                rec.LastPosition = t.Position;
                rec.LastRotation = t.Rotation;
                rec.FlightParent = null;
                rec.FlightStamp = -1;
            }
        }
    }

    /// <summary>True when <paramref name="parent"/> (or the scene, for null) only moves what it holds: world pose = local pose shifted by <paramref name="shift"/>.</summary>
    private static bool OnlyShifts(Transform? parent, out Vector3 shift)
    {
        shift = Vector3.Zero;
        if (parent == null) return true;
        var m = parent.WorldMatrix;
        if (!(m.M11 == 1 && m.M22 == 1 && m.M33 == 1 && m.M12 == 0 && m.M13 == 0 &&
              m.M21 == 0 && m.M23 == 0 && m.M31 == 0 && m.M32 == 0) || parent.Rotation != Quaternion.Identity) return false;
        shift = m.Translation;
        return true;
    }

    private static Vector3 WithoutFrozenTurns(Vector3 w, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        return w;
    }
}

/// <summary>
/// Sums of where the physics steps' time went (Stopwatch ticks for the world's own slices,
/// milliseconds for the library's stages), and what the world held at the last step.
/// </summary>
public sealed class StepProfile
{
    public long Steps, Prepare, Solve, Guard, WriteBack, Follow, Triggers;
    /// <summary>Parts of <see cref="Prepare"/>: the layer poll, the pending changes (refreshes, list rebuilds), the push of moved transforms.</summary>
    public long Layers, Changes, Push, Rebuild;
    /// <summary>The library's step stages, in its order: pre-step, narrow phase, add arbiter, reorder, deactivation, solve, remove arbiter, update contacts, update bodies, broad phase, post-step.</summary>
    public readonly double[] Stages = new double[11];
    /// <summary>The broad phase's tree stages: prune, bounding boxes, scan moved, update proxies, scan overlaps, optimise.</summary>
    public readonly double[] TreeStages = new double[6];
    public int Outside, TreeSlots, Bodies, ActiveBodies, Contacts, ActiveContacts, Islands, ActiveIslands, Proxies, ActiveProxies, UpdatedProxies, TreePairs, Ballistic, Movers;

    /// <summary>Copies these sums and counts into <paramref name="to"/> (to subtract one moment's sums from another's without allocating).</summary>
    public void CopyTo(StepProfile to)
    {
        to.Layers = Layers; to.Changes = Changes; to.Push = Push; to.Rebuild = Rebuild;
        to.Steps = Steps; to.Prepare = Prepare; to.Solve = Solve; to.Guard = Guard; to.WriteBack = WriteBack; to.Follow = Follow; to.Triggers = Triggers;
        Stages.CopyTo(to.Stages, 0);
        TreeStages.CopyTo(to.TreeStages, 0);
        to.Bodies = Bodies; to.ActiveBodies = ActiveBodies; to.Contacts = Contacts; to.ActiveContacts = ActiveContacts;
        to.Islands = Islands; to.ActiveIslands = ActiveIslands; to.Proxies = Proxies; to.ActiveProxies = ActiveProxies;
        to.UpdatedProxies = UpdatedProxies; to.TreePairs = TreePairs; to.TreeSlots = TreeSlots; to.Outside = Outside; to.Ballistic = Ballistic; to.Movers = Movers;
    }
}
