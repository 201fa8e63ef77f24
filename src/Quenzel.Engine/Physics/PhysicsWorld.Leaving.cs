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
        _outOfTree = 0;
        _leftBeforeFrame = 0;
    }

    // ---- the tree's part of it in a frame without a step ---------------------------------------

    /// <summary>
    /// In a frame that ran no step, the leaving shapes of bodies already given up that left in an
    /// earlier frame go out of the library's tree at the frame's end instead of at the next
    /// preparation: a tower taken down in the frame before (a restart's click after that frame's
    /// step) then costs the frame that runs the next step only the new tower's joining. Shapes
    /// that left in this frame wait: the frame that took a tower down has carried enough. Off,
    /// they all wait for the preparation.
    /// </summary>
    /// <remarks>
    /// The tree sees the same removals in the same order, only sooner. Only a leading run of
    /// the queue goes (the order of removals is kept), and only shapes whose body has no record
    /// and no other shape: such a body is parked, so nothing can hand it out, give it a shape or
    /// take it from the world before the preparation. The free lists (bodies, hull copies) are
    /// filled at the preparation as before, so whatever takes from them between steps (bodies
    /// made ready for a crash, hull copies made ahead) finds what it found before. Between
    /// steps the world touches the tree only when a moving body's shape or a moving body
    /// leaves, and the game takes none out between a frame's end and the next step.
    /// </remarks>
    public bool LeavesTreeInQuietFrames { get; set; } = true;

    /// <summary>Leaving shapes already out of the library's tree (a leading run of the queue).</summary>
    public int LeavingOutOfTree => _outOfTree;

    private int _outOfTree; // the first _outOfTree entries of _leaving are out of the tree already
    private int _leftBeforeFrame; // the first entries of _leaving, queued before this frame began
    private long _stepsAtFrameEnd;

    /// <summary>At the end of each frame of the app: in a frame that ran game time and no step, the leaving shapes that can go out of the tree now go.</summary>
    private void OnFrameEnded()
    {
        bool quiet = StepCount == _stepsAtFrameEnd && _app is { GameTimeStopped: false };
        _stepsAtFrameEnd = StepCount;
        if (quiet && LeavesTreeInQuietFrames && !_disposed) TakeOutOfTreeAhead(Math.Min(_leftBeforeFrame, _leaving.Count));
        _leftBeforeFrame = _leaving.Count;
    }

    private void TakeOutOfTreeAhead(int upTo)
    {
        for (; _outOfTree < upTo; _outOfTree++)
        {
            var l = _leaving[_outOfTree];
            var body = l.Body;
            // A shape no longer on its body is not the tree's any more: it costs the preparation nothing.
            if (!ReferenceEquals(l.Shape.RigidBody, body)) continue;
            if (body.Tag is BodyRecord || body.Shapes.Count != 1) break;
            body.RemoveShape(l.Shape, MassInertiaUpdateMode.Preserve);
        }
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
            if (i < _outOfTree) _outOfTree--;
            if (i < _leftBeforeFrame) _leftBeforeFrame--;
            _leaving.RemoveAt(i--);
        }
    }

    /// <summary>
    /// A digest of the library's tree as it stands: its root, every node's links and leaf, its
    /// proxies' nodes in their order with their active split, and which of the world's bodies
    /// holds each (for tests comparing two runs step by step).
    /// </summary>
    public ulong TreeDigest()
    {
        var tree = _world.DynamicTree;
        ulong h = 14695981039346656037UL;
        void Mix(long v) => h = (h ^ (ulong)v) * 1099511628211UL;
        Mix(tree.Root);
        // Which of the world's bodies (by their place in its list) holds each proxy: the order bodies were handed out in.
        var place = new Dictionary<RigidBody, int>();
        foreach (var b in _world.RigidBodies) place[b] = place.Count;
        var proxies = tree.Proxies;
        Mix(proxies.Count);
        Mix(proxies.ActiveCount);
        for (int i = 0; i < proxies.Count; i++)
        {
            var p = proxies[i];
            Mix(p.NodePtr);
            Mix(p is RigidBodyShape { RigidBody: { } holder } && place.TryGetValue(holder, out int at) ? at : -1);
        }
        var stack = new Stack<int>();
        if (tree.Root >= 0) stack.Push(tree.Root);
        while (stack.Count > 0)
        {
            int n = stack.Pop();
            var node = tree.Nodes[n];
            Mix(n);
            Mix(node.Parent);
            if (node.IsLeaf) { Mix(node.Proxy!.NodePtr); continue; }
            Mix(node.Left);
            Mix(node.Right);
            stack.Push(node.Left);
            stack.Push(node.Right);
        }
        return h;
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
