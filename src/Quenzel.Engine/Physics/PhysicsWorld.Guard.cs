using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quenzel.Engine.Physics;

public sealed partial class PhysicsWorld
{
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
}
