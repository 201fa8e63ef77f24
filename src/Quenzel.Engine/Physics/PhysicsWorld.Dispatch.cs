using System.Numerics;

namespace Quenzel.Engine.Physics;

public sealed partial class PhysicsWorld
{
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
                        Deliver(e.A.Collider.GameObject, ContactKind.TriggerEnter, e.B.Collider, default);
                        Deliver(e.B.Collider.GameObject, ContactKind.TriggerEnter, e.A.Collider, default);
                        break;
                    case ContactKind.TriggerExit:
                        Deliver(e.A.Collider.GameObject, ContactKind.TriggerExit, e.B.Collider, default);
                        Deliver(e.B.Collider.GameObject, ContactKind.TriggerExit, e.A.Collider, default);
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

    // `collision` is read only for a solid contact's enter.
    private void Deliver(GameObject go, ContactKind kind, Collider other, in Collision collision)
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
                        default: c.OnCollisionEnter(collision); break;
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
}
