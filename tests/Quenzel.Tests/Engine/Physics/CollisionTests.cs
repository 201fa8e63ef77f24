using System.Numerics;
using Quenzel.Engine.Hosting;
using Quenzel.Engine.Physics;
using static Quenzel.Tests.Engine.Physics.PhysicsScene;

namespace Quenzel.Tests.Engine.Physics;

public class CollisionTests
{
    // Speeds the game drives the ball at, plate thicknesses of its rings, and start heights
    // that put the plate at different points within a step.
    public static TheoryData<float, float, float, bool> Landings()
    {
        var data = new TheoryData<float, float, float, bool>();
        float[] phases = [0f, 0.031f, 0.077f, 0.113f];
        foreach (float speed in new[] { 6f, 15f })
            foreach (float thickness in new[] { 0.1f, 0.2f })
                for (int i = 0; i < phases.Length; i++)
                    data.Add(speed, thickness, 1.5f + phases[i], i % 2 == 0);
        return data;
    }

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_fast_ball_lands_on_a_thin_plate_once_and_rests_on_its_surface(float speed, float thickness, float startY, bool plateFirst)
    {
        using var host = Host();
        var app = host.App;
        // The creation order decides which body Jitter names first in the contact.
        (BoxCollider Box, ContactRecorder Contacts) Plate() => AddBox(app, "plate", Vector3.Zero, new Vector3(2, thickness, 2), trigger: false);
        var early = plateFirst ? Plate() : default;
        var ball = AddBall(app, new Vector3(0, startY, 0));
        var plate = plateFirst ? early : Plate();
        float top = thickness / 2;

        ball.Body.Velocity = new Vector3(0, -speed, 0);
        host.Step(40);

        var hit = Assert.Single(ball.Contacts.Collisions);
        var seen = Assert.Single(plate.Contacts.Collisions);
        Assert.Same(plate.Box, hit.Collider);
        Assert.Same(ball.Sphere, hit.OwnCollider);
        Assert.Same(ball.Sphere, seen.Collider);
        Assert.Same(plate.Box, seen.OwnCollider);
        // Normals point from the other side towards the receiver; the point lies on the plate's top.
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.99f, $"ball's normal {hit.Normal}");
        Assert.True(Vector3.Dot(seen.Normal, -Vector3.UnitY) > 0.99f, $"plate's normal {seen.Normal}");
        Assert.InRange(hit.Point.Y, top - 0.005f, top + 0.005f);
        Assert.Equal(speed, hit.RelativeVelocity.Y, 2);
        Assert.Equal(-speed, seen.RelativeVelocity.Y, 2);

        // On the surface, not in it, not bounced off it, and stopped.
        float bottom = ball.Y - BallRadius;
        Assert.InRange(bottom, top - 0.01f, top + 0.01f);
        Assert.Equal(0f, ball.Body.Velocity.Y, 2);
        Assert.Empty(ball.Contacts.Enters);
        Assert.Equal(1, app.Physics.ContactPairCount);
    }

    [Fact]
    public void A_kinematic_body_is_moved_only_by_the_game_and_carries_what_rests_on_it()
    {
        using var host = Host();
        var app = host.App;
        var lift = app.CreateObject("lift");
        var liftBody = lift.AddComponent<Rigidbody>();
        liftBody.IsKinematic = true;
        var liftBox = lift.AddComponent<BoxCollider>();
        liftBox.Size = new Vector3(2, 0.2f, 2);
        var liftContacts = lift.AddComponent<ContactRecorder>();
        var ball = AddBall(app, new Vector3(0, 1, 0), gravity: true, constraints: RigidbodyConstraints.None);

        host.Step(60); // falls 0.7 and settles
        Assert.Single(ball.Contacts.Collisions);
        Assert.Single(liftContacts.Collisions);
        Assert.Equal(Vector3.Zero, lift.Transform.Position); // the landing did not push it
        Assert.InRange(ball.Y, 0.1f + BallRadius - 0.02f, 0.1f + BallRadius + 0.02f);

        // Raised by the game, it lifts the ball with it.
        for (int i = 1; i <= 25; i++)
        {
            liftBody.MovePosition(new Vector3(0, 0.02f * i, 0));
            host.Step();
        }
        host.Step(10);
        Assert.Equal(new Vector3(0, 0.5f, 0), lift.Transform.Position);
        Assert.InRange(ball.Y, 0.6f + BallRadius - 0.03f, 0.6f + BallRadius + 0.03f);
        Assert.Single(ball.Contacts.Collisions); // carried, not struck anew
    }

    [Fact]
    public void A_ball_catching_fire_passes_through_the_plate_it_rests_on_and_back_solid_it_stops_again()
    {
        using var host = Host();
        var app = host.App;
        var (plate, plateContacts) = AddBox(app, "plate", Vector3.Zero, new Vector3(2, 0.12f, 2), trigger: false);
        var ball = AddBall(app, new Vector3(0, 1, 0));
        ball.Body.Velocity = new Vector3(0, -6, 0);
        host.Step(150); // 3 s: long enough for the resting ball to fall asleep
        Assert.Single(ball.Contacts.Collisions);
        float rest = ball.Y;

        // On fire: the resting contact must not hold it; it moves at full speed from the first step.
        ball.Sphere.IsTrigger = true;
        ball.Body.Velocity = new Vector3(0, -6, 0);
        host.Step(5);
        Assert.Equal(rest - 6 * 0.1f, ball.Y, 2);
        Assert.Equal([plate], ball.Contacts.Enters);
        Assert.Equal([ball.Sphere], plateContacts.Enters);
        RunUntilBallPasses(host, ball, -1);
        Assert.Equal([plate], ball.Contacts.Exits);
        Assert.Single(ball.Contacts.Collisions);

        // Solid again and sent back up: it strikes the plate's underside and stops below it.
        ball.Sphere.IsTrigger = false;
        ball.Body.Velocity = new Vector3(0, 6, 0);
        host.Step(30);
        Assert.Equal(2, ball.Contacts.Collisions.Count);
        Assert.True(Vector3.Dot(ball.Contacts.Collisions[1].Normal, -Vector3.UnitY) > 0.99f);
        Assert.InRange(ball.Y + BallRadius, -0.06f - 0.01f, -0.06f + 0.01f);
        Assert.Single(ball.Contacts.Enters);
    }

    [Theory]
    [InlineData(0)] // sent down again while it still rests there
    [InlineData(1)] // lifted off for a step, then sent down: within the re-contact window
    [InlineData(2)]
    public void A_ball_the_game_sends_back_onto_the_plate_it_just_left_strikes_it_anew(int stepsUp)
    {
        using var host = Host();
        var app = host.App;
        var (plate, _) = AddBox(app, "plate", Vector3.Zero, new Vector3(2, 0.12f, 2), trigger: false);
        var ball = AddBall(app, new Vector3(0, 1, 0));
        ball.Body.Velocity = new Vector3(0, -6, 0);
        host.Step(40);
        Assert.Single(ball.Contacts.Collisions);
        host.Step(20); // resting: no strikes of its own
        Assert.Single(ball.Contacts.Collisions);

        if (stepsUp > 0)
        {
            ball.Body.Velocity = new Vector3(0, 1, 0);
            host.Step(stepsUp);
        }
        ball.Body.Velocity = new Vector3(0, -6, 0);
        host.Step(10);
        Assert.Equal(2, ball.Contacts.Collisions.Count);
        Assert.Same(plate, ball.Contacts.Collisions[1].Collider);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void Strikes_of_a_pair_that_met_before_allocate_nothing_and_a_kept_collision_keeps_its_values(int fps)
    {
        using var host = Host();
        host.FrameSeconds = 1.0 / fps;
        var app = host.App;
        var (plate, plateContacts) = AddBox(app, "plate", Vector3.Zero, new Vector3(2, 0.12f, 2), trigger: false);
        var ball = AddBall(app, new Vector3(0, 1, 0));
        ball.Contacts.Collisions.Capacity = plateContacts.Collisions.Capacity = 16;

        void Strike() => SendDownAndLift(host, ball, fps);
        // The first meeting and the first meeting again: the world sets up its bookkeeping for the pair.
        Strike();
        Strike();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) Strike();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Both sides hear of every contact, each with its own view of it.
        Assert.Equal(ball.Contacts.Collisions.Count, plateContacts.Collisions.Count);
        foreach (var (hit, seen) in ball.Contacts.Collisions.Zip(plateContacts.Collisions))
        {
            Assert.Same(plate, hit.Collider);
            Assert.Same(ball.Sphere, hit.OwnCollider);
            Assert.Same(ball.Object, seen.GameObject);
            Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.99f, $"ball's normal {hit.Normal}");
            Assert.Equal(-hit.Normal, seen.Normal);
            Assert.Equal(-hit.RelativeVelocity, seen.RelativeVelocity);
        }
        // Each landing, kept from the first on, still says it came down at 6.
        var landings = ball.Contacts.Collisions.Where(c => c.RelativeVelocity.Y > 1f).ToList();
        Assert.Equal(5, landings.Count);
        Assert.All(landings, c => Assert.Equal(6f, c.RelativeVelocity.Y, 2));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void A_first_strike_of_a_new_pair_whose_bodies_touched_before_allocates_nothing(int fps)
    {
        using var host = Host();
        host.FrameSeconds = 1.0 / fps;
        var app = host.App;
        var ball = AddBall(app, new Vector3(0, 1, 0));
        ball.Contacts.Collisions.Capacity = 64;
        var (plate, plateContacts) = AddBox(app, "plate 0", Vector3.Zero, new Vector3(2, 0.12f, 2), trigger: false);
        plateContacts.Collisions.Capacity = 16;

        void Strike() => SendDownAndLift(host, ball, fps);
        // The world's own first contact, and the first meeting again: both bodies have room for their contacts.
        Strike();
        Strike();
        long recycledBefore = app.Physics.BodiesRecycled;
        long bytes = 0;
        const int Plates = 8;
        for (int i = 1; i <= Plates; i++)
        {
            // The plate leaves, and one of another size takes its body with a shape of its own:
            // a pair the world has never held, between bodies that met before.
            ball.Body.Velocity = Vector3.Zero;
            plate.GameObject.SetActive(false);
            (plate, plateContacts) = AddBox(app, $"plate {i}", Vector3.Zero, new Vector3(2 + 0.1f * i, 0.12f, 2), trigger: false);
            plateContacts.Collisions.Capacity = 16;
            host.Step(Math.Max(2, fps / 10)); // a few physics steps: the plate has joined
            long before = GC.GetAllocatedBytesForCurrentThread();
            Strike();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            var struck = Assert.Single(plateContacts.Collisions, c => c.RelativeVelocity.Y < -1f);
            Assert.Same(ball.Object, struck.GameObject);
        }
        Assert.Equal(Plates, app.Physics.BodiesRecycled - recycledBefore);
        Assert.Equal(0, bytes);
    }

    /// <summary>Sends the ball down at 6 m/s for a third of a second, then lifts it clear: each landing is a strike anew.</summary>
    private static void SendDownAndLift(HeadlessHost host, Ball ball, int fps)
    {
        ball.Body.Velocity = new Vector3(0, -6, 0);
        host.Step(Math.Max(1, fps / 3));
        ball.Body.Velocity = new Vector3(0, 3, 0);
        host.Step(Math.Max(1, fps / 10));
    }
}
