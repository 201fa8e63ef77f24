namespace Quenzel.Engine.Physics;

/// <summary>The physics of the live scene, stepped at a fixed rate; only active colliders take part.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly App _app;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();

    internal PhysicsWorld(App app) => _app = app;

    public System.Numerics.Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public int ColliderCount => _colliders.Count;

    internal void AddCollider(Collider c) => _colliders.Add(c);
    internal void RemoveCollider(Collider c) => _colliders.Remove(c);
    internal void AddBody(Rigidbody b) => _bodies.Add(b);
    internal void RemoveBody(Rigidbody b) => _bodies.Remove(b);
    internal void OnColliderChanged(Collider c) { }

    internal void Step(float dt) { _ = _app; _ = dt; }
    internal void DispatchContacts() { }

    public void Dispose() { }
}
