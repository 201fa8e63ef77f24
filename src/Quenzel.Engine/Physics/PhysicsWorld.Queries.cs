using System.Numerics;
using Jitter2.Collision;

namespace Quenzel.Engine.Physics;

public sealed partial class PhysicsWorld
{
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
        if (!_world.DynamicTree.RayCast(ToPhysicsPoint(origin), ToPhysicsDirection(dir), limit, _rayFilter, null, out var proxy, out var normal, out float lambda)) return false;
        if (proxy == null || Find(proxy) is not { } rec) return false;
        hit = new RaycastHit(rec.Collider, origin + dir * lambda, ToSceneDirection(normal), lambda);
        return true;
    }

    private bool AcceptRayCandidate(IDynamicTreeProxy proxy) =>
        Find(proxy) is { } c && (_rayHitsTriggers || !c.IsTrigger) && (uint)c.Body.Layer < Layers.Count && (_rayMask & (1 << c.Body.Layer)) != 0;
}
