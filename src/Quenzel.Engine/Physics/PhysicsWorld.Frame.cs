using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quenzel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- the frame the world is simulated in ----------------------------------------------------

    private Transform? _frame;
    private bool _hasFrame, _frameMoved, _frameReset, _repose;
    private int _placed;
    private readonly List<BodyRecord> _outsideFrame = new(); // bodies outside the frame as of the last PushTransforms
    private Vector3 _framePosition;
    private Quaternion _frameRotation = Quaternion.Identity, _frameInverse = Quaternion.Identity;
    private Vector3 _gravity = new(0, -9.81f, 0); // in the scene's axes

    /// <summary>
    /// The object whose frame the physics is simulated in, or null for the scene's own. Colliders
    /// under it stand still in the physics world however it moves (a turning tower costs nothing
    /// per step); every other body is carried into its frame at each step, keeping its motion in
    /// the scene. All that the world reports (poses, velocities, contact points, ray hits) is in
    /// the scene's axes. The frame may move and turn; a body frozen on one horizontal axis but
    /// not the other is held in the frame's axes while the frame is turned about the vertical.
    /// </summary>
    public Transform? Frame
    {
        get => _frame;
        set
        {
            if (ReferenceEquals(_frame, value)) return;
            _frame = value;
            _frameReset = true; // every body is placed anew at the next step
        }
    }

    /// <summary>Reads the frame's pose; bodies outside it are carried along if it moved.</summary>
    private void UpdateFrame()
    {
        var f = _frame;
        if (f != null && f.GameObject.IsDestroyed) { _frame = f = null; _frameReset = true; }
        Vector3 position = f?.Position ?? Vector3.Zero;
        Quaternion rotation = f?.Rotation ?? Quaternion.Identity;
        _frameMoved = _frameReset || position != _framePosition || rotation != _frameRotation;
        if (!_frameMoved) return;
        // A new frame: every body is placed anew in it, those under it included.
        _repose |= _frameReset;
        _frameReset = false;
        var turn = Quaternion.Concatenate(_frameRotation, Quaternion.Inverse(rotation)); // old frame's axes to the new one's
        _framePosition = position;
        _frameRotation = rotation;
        _frameInverse = Quaternion.Inverse(rotation);
        _hasFrame = f != null;
        _world.Gravity = ToPhysicsDirection(_gravity);
        // Bodies moving in the scene keep their velocity in the scene: in the frame's axes it turns.
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var rec = _dynamic[i];
            if (rec.InFrame || rec.Jitter is not { } body) continue;
            body.Velocity = Vector3.Transform(body.Velocity, turn);
            body.AngularVelocity = Vector3.Transform(body.AngularVelocity, turn);
        }
    }

    /// <summary>
    /// After the solver: takes up the frame's new pose and carries the bodies outside it there,
    /// so the overlap tests see the rings where they now stand around the ball. The solver's
    /// next step then meets the rings one step of the turn behind, as it did when the rings
    /// themselves were moved by velocity over each step.
    /// </summary>
    private void FollowFrame()
    {
        UpdateFrame();
        if (!_frameMoved) return;
        if (_repose)
        {
            for (int i = 0; i < _records.Count; i++)
            {
                var rec = _records[i];
                if (rec.Jitter == null) continue;
                SetPose(rec);
                _placed++;
            }
        }
        else
        {
            // Only the few bodies outside the frame move with it: a pass over those that
            // PushTransforms found there, not over every record (hundreds of pieces of debris
            // in flight after a streak, all without a body here).
            for (int i = 0; i < _outsideFrame.Count; i++)
            {
                var rec = _outsideFrame[i];
                if (rec.Jitter == null || rec.InFrame) continue;
                SetPose(rec);
                _placed++;
            }
        }
        _repose = false;
        _frameMoved = false;
    }

    private Vector3 ToPhysicsDirection(Vector3 v) => _hasFrame ? Vector3.Transform(v, _frameInverse) : v;
    private Vector3 ToSceneDirection(Vector3 v) => _hasFrame ? Vector3.Transform(v, _frameRotation) : v;
    private Vector3 ToScenePoint(Vector3 p) => _hasFrame ? Vector3.Transform(p, _frameRotation) + _framePosition : p;
    private Vector3 ToPhysicsPoint(Vector3 p) => _hasFrame ? Vector3.Transform(p - _framePosition, _frameInverse) : p;

    internal Vector3 VelocityToScene(Vector3 v) => ToSceneDirection(v);

    /// <summary>
    /// The pose against which a body is checked for moves: for a body under the frame its pose
    /// in the frame (from the local placements up to it), else its pose in the scene. Refreshes
    /// <see cref="BodyRecord.InFrame"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ReadPose(BodyRecord rec, out Vector3 position, out Quaternion rotation)
    {
        var t = rec.Transform;
        if (_hasFrame)
        {
            var frame = _frame!;
            var p = t.LocalPosition;
            var q = t.LocalRotation;
            int depth = 0;
            for (var up = t.Parent; up != null; up = up.Parent)
            {
                if (ReferenceEquals(up, frame))
                {
                    rec.InFrame = true;
                    rec.ChainDepth = depth;
                    position = p;
                    rotation = depth == 0 ? q : Quaternion.Normalize(q);
                    RememberChain(rec);
                    return;
                }
                p = Vector3.Transform(p * up.LocalScale, up.LocalRotation) + up.LocalPosition;
                q = Quaternion.Concatenate(q, up.LocalRotation);
                depth++;
            }
        }
        rec.InFrame = false;
        position = t.Position;
        rotation = t.Rotation;
    }

    private static void RememberChain(BodyRecord rec)
    {
        var t = rec.Transform;
        rec.StampSelf = t.LocalStamp;
        rec.Parent1 = t.Parent;
        rec.StampParent1 = t.Parent!.LocalStamp;
        rec.Parent2 = t.Parent.Parent;
    }

    /// <summary>
    /// True when a body under the frame surely stands where it stood in it: nothing between it
    /// and the frame changed its placement or its parent (checked for bodies at most one level
    /// below a child of the frame; deeper ones are read anew each step). The frame's own moves
    /// do not count: they move nothing in the physics world.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool StillInPlace(BodyRecord rec)
    {
        if (!rec.InFrame || rec.ChainDepth > 1) return false;
        var t = rec.Transform;
        var parent = t.Parent;
        if (t.LocalStamp != rec.StampSelf || !ReferenceEquals(parent, rec.Parent1)) return false;
        if (rec.ChainDepth == 0) return true; // the parent is the frame
        return parent!.LocalStamp == rec.StampParent1 && ReferenceEquals(parent.Parent, rec.Parent2);
    }

    /// <summary>The body's pose in the physics world, from the pose <see cref="ReadPose"/> gave.</summary>
    private void ToPhysicsPose(BodyRecord rec, ref Vector3 position, ref Quaternion rotation)
    {
        if (!_hasFrame || rec.InFrame) return;
        position = Vector3.Transform(position - _framePosition, _frameInverse);
        rotation = Quaternion.Concatenate(rotation, _frameInverse);
    }

    private static bool Moved(BodyRecord rec, Vector3 position, Quaternion rotation) =>
        position != rec.LastPosition || rotation != rec.LastRotation;

}
