/*
 * Checks which overlaps the physics world reports as trigger enters and exits, and that these
 * leave the ball's motion alone. The tests move a ball through boxes or ring segments, then read
 * the contact recorders on both sides and the world's pair counts. Recorders accumulate for a
 * whole test, so later assertions include earlier passes. They cover different ways of moving the
 * ball, a trigger carried as its child, and static colliders that overlap one another without
 * forming pairs.
 */
using System.Numerics;
using Quenzel.Engine.Physics;
using static Quenzel.Tests.Engine.Physics.PhysicsScene;

namespace Quenzel.Tests.Engine.Physics;

public class TriggerTests
{
    /// <summary>
    /// Velocity lets the simulation carry the ball, while the other two set its position through
    /// the transform, with an ordinary body or a kinematic one.
    /// </summary>
    public enum Driver { Velocity, Transform, Kinematic }

    [Theory]
    [InlineData(Driver.Velocity)]
    [InlineData(Driver.Transform)]
    [InlineData(Driver.Kinematic)]
    public void A_ball_through_a_static_trigger_enters_and_exits_once_per_pass(Driver driver)
    {
        using var host = Host();
        var app = host.App;
        var ball = AddBall(app, new Vector3(0, 2, 0), kinematic: driver == Driver.Kinematic);
        var (gate, gateContacts) = AddBox(app, "gate", Vector3.Zero, new Vector3(1, 0.4f, 1), trigger: true);

        // Brings the ball to the given height and leaves it there. In the velocity case the sign
        // picks the direction, 4 units a second up or down, and the ball is stopped once past the
        // target; the extra step runs with it at rest.
        void MoveTo(float y)
        {
            if (driver == Driver.Velocity)
            {
                ball.Body.Velocity = new Vector3(0, MathF.Sign(y - ball.Y) * 4, 0);
                RunUntilBallPasses(host, ball, y);
                ball.Body.Velocity = Vector3.Zero;
                host.Step();
            }
            else MoveByTransform(host, ball.Object, y, 0.08f);
        }

        // Into the gate, and hold there: one enter, no push, no repeat while inside.
        MoveTo(0.05f);
        for (int i = 0; i < 10; i++) host.Step();
        Assert.Equal([gate], ball.Contacts.Enters);
        Assert.Equal([ball.Sphere], gateContacts.Enters);
        Assert.Empty(ball.Contacts.Exits);
        // One overlap is one pair, though both the ball and the gate were told of it.
        Assert.Equal(1, app.Physics.TriggerPairCount);
        Assert.Empty(ball.Contacts.Collisions);

        MoveTo(-1.5f);
        Assert.Equal([gate], ball.Contacts.Exits);
        Assert.Equal([ball.Sphere], gateContacts.Exits);
        Assert.Equal(0, app.Physics.TriggerPairCount);

        // Back up through it: a new overlap is a new enter.
        MoveTo(1.5f);
        // The lists still hold the first pass, so a second full pass makes two of each; a third
        // entry would mean a repeated report.
        Assert.Equal([gate, gate], ball.Contacts.Enters);
        Assert.Equal([gate, gate], ball.Contacts.Exits);
        Assert.Equal(2, gateContacts.Enters.Count);
        Assert.Equal(2, gateContacts.Exits.Count);
    }

    [Fact]
    public void A_trigger_does_not_slow_a_ball_passing_through_it()
    {
        using var host = Host();
        var ball = AddBall(host.App, new Vector3(0, 1, 0));
        AddBox(host.App, "gate", Vector3.Zero, new Vector3(1, 1, 1), trigger: true);
        ball.Body.Velocity = new Vector3(0, -5, 0);
        host.Step(30); // 0.6 s: through the whole gate
        Assert.Equal(-5f, ball.Body.Velocity.Y, 3);
        // Unchanged speed for 0.6 s takes the ball from 1 to 1 - 3 = -2, below the gate's bottom
        // at -0.5. Any push or drag from the trigger would show in the speed or here.
        Assert.Equal(1 - 5 * 0.6f, ball.Y, 2);
        Assert.Single(ball.Contacts.Enters);
        Assert.Single(ball.Contacts.Exits);
    }

    /// <summary>
    /// The emitter is a trigger in both cases, so the post must get enters and exits whether it is
    /// a trigger or solid, and no collision even when solid.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_child_trigger_of_a_moving_ball_reports_overlaps_with_static_colliders(bool staticIsTrigger)
    {
        using var host = Host();
        var app = host.App;
        var ball = AddBall(app, new Vector3(0, 2, 0));
        // The emitter gets no body of its own, so its sphere moves as part of the ball's body.
        var emitter = app.CreateObject("emitter", ball.Object.Transform);
        emitter.Transform.LocalPosition = new Vector3(0.6f, 0, 0);
        var emitterSphere = emitter.AddComponent<SphereCollider>();
        emitterSphere.Radius = 0.12f;
        emitterSphere.IsTrigger = true;
        var emitterContacts = emitter.AddComponent<ContactRecorder>();
        // Beside the ball's path: only the emitter, 0.6 to the side, reaches it.
        var (post, postContacts) = AddBox(app, "post", new Vector3(0.6f, 0, 0), new Vector3(0.3f, 0.3f, 0.3f), staticIsTrigger);

        ball.Body.Velocity = new Vector3(0, -4, 0);
        RunUntilBallPasses(host, ball, -1.5f);

        Assert.Equal([post], emitterContacts.Enters);
        Assert.Equal([post], emitterContacts.Exits);
        Assert.Equal([emitterSphere], postContacts.Enters);
        Assert.Equal([emitterSphere], postContacts.Exits);
        Assert.Empty(postContacts.Collisions);
        // The ball's own sphere overlaps its emitter the whole time: one body, never a pair.
        Assert.Equal(0, ball.Contacts.Total);
        Assert.Equal(-4f, ball.Body.Velocity.Y, 3);
    }

    [Fact]
    public void Static_colliders_never_pair_with_each_other_but_do_with_a_moving_ball()
    {
        using var host = Host();
        var app = host.App;
        var ring = app.CreateObject("ring");
        // Neighbouring segments touch along their seams; a solid box and a trigger overlap them.
        var segments = new[] { AddSegment(app, ring.Transform, 0, trigger: true), AddSegment(app, ring.Transform, 43.8f, trigger: false), AddSegment(app, ring.Transform, 87.6f, trigger: true) };
        // The second segment starts at 43.8° and the third at 87.6°, so 65° is near the middle of
        // the second, and both boxes are sunk into it.
        var inSecond = Vector3.Transform(new Vector3(0.8f, -0.1f, 0), TurnY(65));
        var (_, boxContacts) = AddBox(app, "box", inSecond, new Vector3(0.4f, 0.4f, 0.4f), trigger: false);
        var (_, triggerContacts) = AddBox(app, "trigger", inSecond + new Vector3(0, 0, 0.04f), new Vector3(0.4f, 0.4f, 0.4f), trigger: true);
        host.Step(30);

        Assert.All(segments, s => Assert.Equal(0, s.Contacts.Total));
        Assert.Equal(0, boxContacts.Total);
        Assert.Equal(0, triggerContacts.Total);
        Assert.Equal(0, app.Physics.TriggerPairCount);
        Assert.Equal(0, app.Physics.ContactPairCount);
        // Three segments and two boxes each have a body, so the zero counts above don't come from
        // colliders missing from the world.
        Assert.Equal(5, app.Physics.BodyCount);

        // The same colliders do report a ball dropped through the middle of the first segment.
        var ball = AddBall(app, Vector3.Transform(new Vector3(0.9f, 1, 0), TurnY(20)));
        ball.Body.Velocity = new Vector3(0, -4, 0);
        RunUntilBallPasses(host, ball, -1);
        Assert.Equal([segments[0].Hull], ball.Contacts.Enters);
        Assert.Equal([ball.Sphere], segments[0].Contacts.Enters);
    }
}
