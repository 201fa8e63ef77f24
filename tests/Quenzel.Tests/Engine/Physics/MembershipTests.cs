/*
 * Runs small headless scenes to check which colliders take part in the physics world, and when a
 * change to a collider, its layer or its object is felt. The tests share one pattern: build a
 * host, put a ball on the y axis with boxes or hulls around it, set the ball's velocity, step
 * frames, then compare what the contact recorders wrote down with the world's counts. The
 * recorders only accumulate, so an expected list covers the whole run up to that point. Geometry
 * carries the proofs: the ball has radius 0.2 and moves 0.08 per step at speed 4.
 */
using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Hosting;
using Quenzel.Engine.Physics;
using static Quenzel.Tests.Engine.Physics.PhysicsScene;

namespace Quenzel.Tests.Engine.Physics;

public class MembershipTests
{
    /// <summary>
    /// Ways for the gate to leave the world. InactiveParent differs from the rest: it switches off
    /// the object holding both gate and floor, so two colliders go instead of one.
    /// </summary>
    public enum Absence { DisabledCollider, InactiveObject, InactiveParent, KilledLayer }

    /// <summary>
    /// Takes the gate out, drops the ball through the empty place, puts the gate back and sends the
    /// ball up through it. The silent way down shows that absence is respected, and the way up
    /// shows that the return is complete.
    /// </summary>
    [Theory]
    [InlineData(Absence.DisabledCollider)]
    [InlineData(Absence.InactiveObject)]
    [InlineData(Absence.InactiveParent)]
    [InlineData(Absence.KilledLayer)]
    public void A_collider_out_of_the_world_meets_nothing_until_it_returns(Absence absence)
    {
        using var host = Host();
        var app = host.App;
        var holder = app.CreateObject("holder");
        // The gate fills y -0.2 to 0.2 and the floor's top is at -1.1. Both hang under the holder,
        // so deactivating it removes them together.
        var (gate, gateContacts) = AddBox(app, "gate", Vector3.Zero, new Vector3(1, 0.4f, 1), trigger: true, parent: holder.Transform);
        var (_, floorContacts) = AddBox(app, "floor", new Vector3(0, -1.2f, 0), new Vector3(1, 0.2f, 1), trigger: false, parent: holder.Transform);
        var ball = AddBall(app, new Vector3(0, 1.5f, 0));
        host.Step();
        Assert.Equal(3, app.Physics.BodyCount);

        // Applies the chosen absence or undoes it, so one test body serves the four cases. For
        // KilledLayer the collider stays enabled and only its layer changes.
        void Set(bool present)
        {
            switch (absence)
            {
                case Absence.DisabledCollider: gate.Enabled = present; break;
                case Absence.InactiveObject: gate.GameObject.SetActive(present); break;
                case Absence.InactiveParent: holder.SetActive(present); break;
                case Absence.KilledLayer: gate.GameObject.Layer = present ? Layers.Default : Killed; break;
            }
        }

        Set(false);
        if (absence == Absence.KilledLayer) host.Step(); // the layer is read at each step
        // Out of the Jitter world at once; a collider on a layer that meets nothing stays switched on.
        Assert.Equal(absence == Absence.InactiveParent ? 1 : 2, app.Physics.BodyCount);
        // With three colliders at the start, InactiveParent leaves the ball alone (1), a killed
        // layer still counts the gate (3), and the other two cases lose just the gate (2).
        Assert.Equal(absence switch { Absence.InactiveParent => 1, Absence.KilledLayer => 3, _ => 2 }, app.Physics.ColliderCount);

        ball.Body.Velocity = new Vector3(0, -4, 0);
        // 25 steps of 0.08 take the centre from 1.5 to -0.5, so the ball's underside ends at -0.7,
        // above the floor's top at -1.1.
        host.Step(25); // 2 units down: through where the gate was, short of the floor
        Assert.Equal(0, ball.Contacts.Total);
        Assert.Equal(0, gateContacts.Total);
        Assert.Equal(0, app.Physics.TriggerPairCount);

        // Back in the world, it reports the ball passing through it on the way up.
        Set(true);
        // The ball still has its downward velocity here and sinks to about -0.58, clear of both
        // gate and floor. The step also lets a restored layer be read before the ball turns round.
        host.Step();
        Assert.Equal(3, app.Physics.BodyCount);
        ball.Body.Velocity = new Vector3(0, 4, 0);
        RunUntilBallPasses(host, ball, 1.5f);
        // A list of exactly one: a second enter on the way up, or a late one from the way down,
        // would fail here.
        Assert.Equal([gate], ball.Contacts.Enters);
        Assert.Equal([ball.Sphere], gateContacts.Enters);
        Assert.Equal([ball.Sphere], gateContacts.Exits);
        Assert.Equal(0, floorContacts.Total);
    }

    [Fact]
    public void The_layer_matrix_decides_which_layers_meet()
    {
        // The engine has no layer rules of its own: in a bare world every pair meets.
        using (var bare = new HeadlessHost())
        {
            // This host never had SetLayerMeetsNothing called, unlike the one from Host(), so the
            // killed layer still meets others and itself.
            Assert.True(bare.App.Physics.GetLayerCollision(Killed, Layers.Default));
            Assert.True(bare.App.Physics.GetLayerCollision(Killed, Killed));
        }
        using var host = Host();
        var app = host.App;
        Assert.False(app.Physics.GetLayerCollision(Killed, Layers.Default));
        Assert.False(app.Physics.GetLayerCollision(Killed, Killed));
        Assert.True(app.Physics.GetLayerCollision(BallLayer, 12));
        // Set as (ball, 12) and read back as (12, ball): the rule must hold in either order.
        app.Physics.SetLayerCollision(BallLayer, 12, false);
        Assert.False(app.Physics.GetLayerCollision(12, BallLayer));

        var ball = AddBall(app, new Vector3(0, 1.5f, 0));
        ball.Object.Layer = BallLayer;
        // From the top down the ball meets a trigger at y 0.5 to 0.7, a solid box at -0.1 to 0.1,
        // both on layer 12, and then a trigger at -0.7 to -0.5 on layer 13. Only the last may
        // report.
        var (_, ignoredContacts) = AddBox(app, "ignored", new Vector3(0, 0.6f, 0), new Vector3(1, 0.2f, 1), trigger: true);
        ignoredContacts.GameObject.Layer = 12;
        var (_, ignoredFloorContacts) = AddBox(app, "ignored floor", new Vector3(0, 0, 0), new Vector3(1, 0.2f, 1), trigger: false);
        ignoredFloorContacts.GameObject.Layer = 12;
        var (seen, seenContacts) = AddBox(app, "seen", new Vector3(0, -0.6f, 0), new Vector3(1, 0.2f, 1), trigger: true);
        seenContacts.GameObject.Layer = 13;

        ball.Body.Velocity = new Vector3(0, -4, 0);
        // At -1.2 the ball's top is at -1.0, already below the last trigger. If the solid box
        // stopped the ball, the helper would run out of frames and fail the test.
        RunUntilBallPasses(host, ball, -1.2f); // straight through the solid box on an ignored layer
        Assert.Equal(0, ignoredContacts.Total);
        Assert.Equal(0, ignoredFloorContacts.Total);
        Assert.Equal([seen], ball.Contacts.Enters);
        Assert.Single(seenContacts.Enters);
    }

    /// <summary>Destroys an object at once when its object is entered.</summary>
    private sealed class Destroyer : Component
    {
        /// <summary>
        /// Left null, the component destroys the object it sits on.
        /// </summary>
        public GameObject? Target;
        /// <summary>
        /// The destruction happens inside the callback, while contacts of the same step may still
        /// be waiting to be reported. That is the situation the two tests below set up.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) => Engine.DestroyImmediate(Target ?? GameObject);
    }

    [Fact]
    public void A_gate_destroying_itself_in_its_callback_leaves_the_other_contacts_whole()
    {
        using var host = Host();
        var app = host.App;
        var ball = AddBall(app, new Vector3(0, 1.5f, 0));
        // Two gates in the same place: both are entered in the same step.
        var first = app.CreateObject("first");
        first.AddComponent<BoxCollider>().IsTrigger = true;
        first.AddComponent<Destroyer>();
        var firstContacts = first.AddComponent<ContactRecorder>(); // after the destroyer: destroyed before its turn
        var (second, secondContacts) = AddBox(app, "second", Vector3.Zero, Vector3.One, trigger: true);

        ball.Body.Velocity = new Vector3(0, -4, 0);
        // The second gate's underside is at -0.5, so by -1.5 the ball has left it and its exit has
        // been reported.
        RunUntilBallPasses(host, ball, -1.5f);

        Assert.True(first.IsDestroyed);
        Assert.Equal(0, firstContacts.Total);
        Assert.Equal([ball.Sphere], secondContacts.Enters);
        Assert.Equal([ball.Sphere], secondContacts.Exits);
        // The ball still hears of both gates, including the one that destroyed itself. Which comes
        // first is left open, hence the count and the Contains.
        Assert.Equal(2, ball.Contacts.Enters.Count);
        Assert.Contains(second, ball.Contacts.Enters);
        Assert.Equal([second], ball.Contacts.Exits); // the destroyed gate never reports a separation
        Assert.Equal(2, app.Physics.BodyCount);
    }

    [Fact]
    public void A_gate_destroying_the_ball_in_its_callback_ends_every_contact_of_the_ball()
    {
        using var host = Host();
        var app = host.App;
        var ball = AddBall(app, new Vector3(0, 1.5f, 0));
        var gate = app.CreateObject("gate");
        gate.AddComponent<BoxCollider>().IsTrigger = true;
        gate.AddComponent<Destroyer>().Target = ball.Object;
        var gateContacts = gate.AddComponent<ContactRecorder>();
        // Fills y -1.5 to -0.5, right in the ball's path, so its silence shows that the ball
        // really was gone.
        var (_, belowContacts) = AddBox(app, "below", new Vector3(0, -1, 0), Vector3.One, trigger: true);
        ball.Body.Velocity = new Vector3(0, -4, 0);

        // A fixed number of frames, because the ball is destroyed on the way and its height can't
        // end the run. 60 steps would have carried it 4.8 units down, through the lower box.
        host.Step(60);

        Assert.True(ball.Object.IsDestroyed);
        Assert.Equal([ball.Sphere], gateContacts.Enters);
        // Destroying the ball drops the pair without an exit, and the pair count below confirms
        // that nothing lingers.
        Assert.Empty(gateContacts.Exits);
        Assert.Equal(0, belowContacts.Total);
        Assert.Equal(0, app.Physics.TriggerPairCount);
        Assert.Equal(2, app.Physics.BodyCount);
    }

    public enum Change { Radius, Size, Center, Points, Position, ParentRotation, ScaleBeforeFirstStep }

    /// <summary>
    /// For each change the ball first passes a gate that is out of reach, then the change is
    /// applied and the ball passes again. To be hit, a gate must reach within 0.2 of the y axis.
    /// </summary>
    [Theory]
    [InlineData(Change.Radius)]
    [InlineData(Change.Size)]
    [InlineData(Change.Center)]
    [InlineData(Change.Points)]
    [InlineData(Change.Position)]
    [InlineData(Change.ParentRotation)]
    [InlineData(Change.ScaleBeforeFirstStep)]
    public void Changes_after_a_collider_was_added_move_or_reshape_it(Change change)
    {
        using var host = Host();
        var app = host.App;
        var ball = AddBall(app, new Vector3(0, 1.5f, 0));
        var pivot = app.CreateObject("pivot");
        var go = app.CreateObject("gate", pivot.Transform);
        // Each gate starts beside the ball's path (the y axis) and the change brings it across.
        Collider gate;
        Action apply;
        switch (change)
        {
            case Change.Radius:
            {
                go.Transform.Position = new Vector3(0.8f, 0, 0);
                var s = go.AddComponent<SphereCollider>();
                s.Radius = 0.1f;
                // The sphere's near side moves from x 0.7 to -0.2. The ball waits at about y 1.5,
                // some 1.7 from the sphere's centre, more than the two radii together (1.2), so
                // the enter comes from the fall.
                gate = s; apply = () => s.Radius = 1f;
                break;
            }
            case Change.Size:
            {
                go.Transform.Position = new Vector3(0.8f, 0, 0);
                var b = go.AddComponent<BoxCollider>();
                b.Size = new Vector3(0.2f, 0.2f, 0.2f);
                gate = b; apply = () => b.Size = new Vector3(2, 0.2f, 2);
                break;
            }
            case Change.Center:
            {
                var s = go.AddComponent<SphereCollider>();
                s.Radius = 0.3f;
                s.Center = new Vector3(0.8f, 0, 0);
                gate = s; apply = () => s.Center = Vector3.Zero;
                break;
            }
            case Change.Points:
            {
                var h = go.AddComponent<ConvexCollider>();
                h.Points = Cube(new Vector3(0.8f, 0, 0), 0.1f);
                gate = h; apply = () => h.Points = Cube(Vector3.Zero, 0.3f);
                break;
            }
            case Change.Position:
            {
                go.Transform.Position = new Vector3(0.8f, 0, 0);
                var b = go.AddComponent<BoxCollider>();
                b.Size = new Vector3(0.2f, 0.2f, 0.2f);
                gate = b; apply = () => go.Transform.Position = Vector3.Zero;
                break;
            }
            case Change.ParentRotation:
            {
                go.Transform.LocalPosition = new Vector3(0.8f, 0, 0);
                var b = go.AddComponent<BoxCollider>();
                b.Size = new Vector3(0.2f, 0.2f, 0.2f);
                // A quarter turn of the parent about z carries the child from (0.8, 0, 0) to (0,
                // 0.8, 0). The gate's own local values stay as they were, so the collider has to
                // follow its parent.
                gate = b; apply = () => pivot.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                break;
            }
            default:
            {
                // Unstretched, the box would span x 0.35 to 0.55 and miss the ball, so a hit
                // proves the scale was used.
                go.Transform.Position = new Vector3(0.45f, 0, 0);
                var b = go.AddComponent<BoxCollider>();
                b.Size = new Vector3(0.2f, 0.2f, 0.2f);
                gate = b;
                // Stretched along x before physics first sees it: the box then spans x −0.05 … 0.95.
                go.Transform.LocalScale = new Vector3(5, 1, 1);
                apply = () => { };
                break;
            }
        }
        gate.IsTrigger = true;
        var gateContacts = go.AddComponent<ContactRecorder>();

        // The scale case skips the trial pass, since stepping here would let physics see the gate
        // before the ball's only fall.
        if (change != Change.ScaleBeforeFirstStep)
        {
            // First a pass as it stands: it must be missed, so the change is what counts.
            ball.Body.Velocity = new Vector3(0, -4, 0);
            RunUntilBallPasses(host, ball, -1.5f);
            Assert.Equal(0, gateContacts.Total);
            ball.Body.Velocity = new Vector3(0, 4, 0);
            RunUntilBallPasses(host, ball, 1.5f);
            apply();
        }
        ball.Body.Velocity = new Vector3(0, -4, 0);
        RunUntilBallPasses(host, ball, -1.5f);
        // Nothing was cleared since the trial pass, so the single enter also rules out a hit on
        // its way back up.
        Assert.Equal([gate], ball.Contacts.Enters);
        Assert.Equal([ball.Sphere], gateContacts.Enters);
        // Ball and gate only: reshaping or moving must not leave a second body behind.
        Assert.Equal(2, app.Physics.BodyCount);
    }

    [Fact]
    public void A_convex_collider_without_volume_takes_no_part_and_stops_nothing_else()
    {
        using var host = Host();
        var app = host.App;
        var ball = AddBall(app, new Vector3(0, 1.5f, 0));
        var flat = app.CreateObject("flat");
        var hull = flat.AddComponent<ConvexCollider>();
        // Four corners in the plane y = 0, right across the ball's path. They enclose no volume,
        // so no hull can come of them.
        hull.Points = [new(-1, 0, -1), new(1, 0, -1), new(-1, 0, 1), new(1, 0, 1)];
        var flatContacts = flat.AddComponent<ContactRecorder>();
        var (gate, _) = AddBox(app, "gate", new Vector3(0, -1, 0), new Vector3(1, 0.4f, 1), trigger: true);

        ball.Body.Velocity = new Vector3(0, -4, 0);
        // Reaching -2 takes the ball through the flat points and the gate at -1, which shows that
        // the bad hull neither blocks the ball nor spoils the step for others.
        RunUntilBallPasses(host, ball, -2);
        Assert.Equal(0, flatContacts.Total);
        Assert.Equal([gate], ball.Contacts.Enters);
    }

    /// <summary>
    /// Hulls are found again by the collider's point array: an array edited in place after one
    /// collider was built is, for a collider that joins later, a shape of its own. Its top is where
    /// the edited points put it, and the earlier collider keeps the shape it was built with.
    /// </summary>
    [Fact]
    public void A_collider_handed_an_array_edited_in_place_is_built_from_the_points_it_holds_now()
    {
        using var host = Host();
        var app = host.App;
        var points = Cube(Vector3.Zero, 0.5f);
        var first = app.CreateObject("first");
        first.AddComponent<ConvexCollider>().Points = points;
        // Builds the first hull from the points as they are now, with its top at y 0.5, before the
        // array is edited.
        host.Step();
        // Same array object, new contents: the corners now run from y 0.5 to 1.5. A lookup by
        // reference alone would hand the second collider the old shape.
        for (int i = 0; i < points.Length; i++) points[i] += new Vector3(0, 1, 0);
        var second = app.CreateObject("second");
        // Set 5 units aside so that each ray below can hit just one of the two hulls.
        second.Transform.Position = new Vector3(5, 0, 0);
        second.AddComponent<ConvexCollider>().Points = points;
        host.Step();

        Assert.True(app.Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, 20, out var onSecond));
        Assert.Equal(1.5f, onSecond.Point.Y, 3);
        Assert.True(app.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var onFirst));
        Assert.Equal(0.5f, onFirst.Point.Y, 3);
    }

    /// <summary>
    /// The eight corners of an axis-aligned cube. The size is half an edge: 0.3 about the origin
    /// gives corners at -0.3 and 0.3 on each axis. Each call returns a new array, so a test may
    /// edit its own.
    /// </summary>
    private static Vector3[] Cube(Vector3 centre, float half)
    {
        var points = new List<Vector3>();
        foreach (int x in new[] { -1, 1 })
            foreach (int y in new[] { -1, 1 })
                foreach (int z in new[] { -1, 1 })
                    points.Add(centre + new Vector3(x, y, z) * half);
        return points.ToArray();
    }
}
