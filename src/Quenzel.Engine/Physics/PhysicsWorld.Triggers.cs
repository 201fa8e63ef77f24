using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Quenzel.Engine.Physics;

public sealed partial class PhysicsWorld
{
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
}
