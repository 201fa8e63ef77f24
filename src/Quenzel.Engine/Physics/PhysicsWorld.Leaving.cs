using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Quenzel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- still shapes that leave the tree at the next preparation ------------------------------

    /// <summary>
    /// A still body's shape whose collider left play goes out of the library's tree at the start
    /// of the next step's preparation (or a query's), not in the frame it left: a tower taken down
    /// puts a few hundred shapes out in one frame, and each removal searches the tree for the
    /// shape's pairs. Until then it meets nothing: its contacts went at once, and no pair, ray,
    /// sweep or overlap test finds a collider for it (its body has no record, or one that no
    /// longer lists it). They all go, in the order they left, before anything else is brought up
    /// to date: bodies and hull copies then come back to their free lists in the order they would
    /// have at once, and the tree sees the same removals and insertions in the same order, so
    /// everything plays as if they had gone at once. Off, every shape leaves the tree at once.
    /// </summary>
    public bool LeavesLater { get; set; } = true;

    /// <summary>Shapes of colliders that left play still in the library's tree (until the next preparation).</summary>
    public int LeavingShapes => _leaving.Count;

    private readonly record struct Leaving(RigidBodyShape Shape, ShapeFactory.Hull? Hull, RigidBody Body);

    private readonly List<Leaving> _leaving = new(); // in the order they left
    private int _parkedBodies; // bodies without a record whose shapes are still leaving

    /// <summary>Queues <paramref name="shape"/> to leave the tree later; false when it must leave now.</summary>
    private bool LeaveLater(RigidBody body, RigidBodyShape shape, ShapeFactory.Hull? hull)
    {
        if (!LeavesLater || !Recycles || body.MotionType != MotionType.Static) return false;
        // Its contacts go now, as the library's own removal takes them (without an end).
        RemoveContacts(body, shape.ShapeId);
        _leaving.Add(new Leaving(shape, hull, body));
        return true;
    }

    /// <summary>Runs first in each preparation: every shape that left play goes out of the tree, and bodies left with none are free for reuse.</summary>
    private void TakeOutLeaving()
    {
        for (int i = 0; i < _leaving.Count; i++) TakeOut(_leaving[i]);
        _leaving.Clear();
    }

    private void TakeOut(in Leaving l)
    {
        var body = l.Body;
        if (ReferenceEquals(l.Shape.RigidBody, body)) body.RemoveShape(l.Shape, MassInertiaUpdateMode.Preserve);
        if (Recycles) _shapes.GiveBack(l.Shape, l.Hull);
        if (body.Tag is not BodyRecord && body.Shapes.Count == 0)
        {
            _parkedBodies--;
            _freeBodies.Push(body);
        }
    }

    /// <summary>Takes out at once every shape of <paramref name="body"/> still leaving (a body that goes from the world).</summary>
    private void LetLeaveNow(RigidBody body)
    {
        for (int i = 0; i < _leaving.Count; i++)
        {
            var l = _leaving[i];
            if (!ReferenceEquals(l.Body, body)) continue;
            if (ReferenceEquals(l.Shape.RigidBody, body)) body.RemoveShape(l.Shape, MassInertiaUpdateMode.Preserve);
            if (Recycles) _shapes.GiveBack(l.Shape, l.Hull);
            _leaving.RemoveAt(i--);
        }
    }

    /// <summary>Removes the contacts of one shape of <paramref name="body"/>.</summary>
    private void RemoveContacts(RigidBody body, ulong shapeId)
    {
        _arbiterScratch.Clear();
        foreach (var a in body.Contacts)
        {
            ref var data = ref a.Handle.Data;
            if (data.Key.Key1 == shapeId || data.Key.Key2 == shapeId) _arbiterScratch.Add(a);
        }
        for (int i = 0; i < _arbiterScratch.Count; i++) _world.Remove(_arbiterScratch[i]);
        _arbiterScratch.Clear();
    }
}
