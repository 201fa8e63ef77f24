using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Hosting;
using Quenzel.Engine.Physics;
using Quenzel.Session;
using Quenzel.Tests.Support;
using Quenzel.Tower;
using static Quenzel.Tests.Engine.Physics.PhysicsScene;

namespace Quenzel.Tests.Engine.Physics;

/// <summary>Physics simulated in a turning object's frame reports what it reported in the scene's own.</summary>
public class FrameTests
{
    /// <summary>Turns its object about y at a steady rate, as the tower container turns.</summary>
    private sealed class Turner : Component
    {
        public float Speed = 1.1f;
        protected override void Update() => Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Engine.Clock.Time * Speed);
    }

    private sealed record Event(int Frame, string What, float Y, float NormalY, float Speed, float OffAxis = 0);

    private sealed record Run(List<Event> Events, List<float> Heights, int MaxPlaced, int StepsWithPlacing);

    /// <summary>
    /// A turning stack of rings (two walls in each, the rest bricks, each ring turned further)
    /// over a plate, and the game's ball driven down onto it from the axis in front.
    /// </summary>
    private static Run Fall(double fps, float startDeg, bool inFrame)
    {
        using var host = new HeadlessHost { FrameSeconds = 1.0 / fps };
        var app = host.App;
        app.Physics.WarmUp();
        var road = app.CreateObject("road");
        road.Transform.Position = new Vector3(0, 0, 0.85f);
        var core = app.CreateObject("core", road.Transform);
        core.AddComponent<Turner>();
        var recorders = new List<(string Name, ContactRecorder Contacts)>();
        var rings = new List<List<Collider>>();
        for (int r = 0; r < 6; r++)
        {
            var ring = app.CreateObject("ring" + r, core.Transform);
            ring.Transform.LocalPosition = new Vector3(0, -0.28f * r, 0);
            ring.Transform.LocalRotation = TurnY(startDeg + 115f * r);
            ring.Transform.LocalScale = new Vector3(1 + 0.02f * r);
            rings.Add(new List<Collider>());
            for (int s = 0; s < 8; s++)
            {
                var seg = AddSegment(app, ring.Transform, 45f * s, trigger: s % 4 != 0);
                recorders.Add(($"r{r}s{s}", seg.Contacts));
                rings[r].Add(seg.Hull);
            }
        }
        var plate = AddBox(app, "plate", Vector3.Zero, new Vector3(2, 0.1f, 2), trigger: false, parent: core.Transform);
        plate.Box.Transform.LocalPosition = new Vector3(0, -0.28f * 6, 0);
        recorders.Add(("plate", plate.Contacts));
        if (inFrame) app.Physics.Frame = core.Transform;
        var ball = AddBall(app, new Vector3(0, 0.6f, 0));
        var events = new List<Event>();
        var heights = new List<float>();
        int maxPlaced = 0, placing = 0;
        long steps = app.Physics.StepCount;
        double pressAt = 0;
        for (int frame = 0; frame < fps * 2; frame++)
        {
            // Driven down as the game drives it, breaking the rings it enters; a wall stops it,
            // it springs back up a little and is pressed again a moment later.
            if (pressAt >= 0 && app.Clock.TimeAsDouble >= pressAt) { ball.Body.Velocity = new Vector3(0, -6, 0); pressAt = -1; }
            host.Step();
            heights.Add(ball.Y);
            if (app.Physics.StepCount > steps)
            {
                steps = app.Physics.StepCount;
                if (frame > fps * 0.1) { maxPlaced = Math.Max(maxPlaced, app.Physics.BodiesPlacedLastStep); if (app.Physics.BodiesPlacedLastStep > 0) placing++; }
            }
            foreach (var (name, contacts) in recorders)
            {
                foreach (var c in contacts.Collisions)
                    events.Add(new Event(frame, "hit " + name, c.Point.Y, c.Normal.Y, c.RelativeVelocity.Y, new Vector2(c.Point.X, c.Point.Z).Length()));
                foreach (var _ in contacts.Enters) events.Add(new Event(frame, "enter " + name, 0, 0, 0));
                if (contacts.Enters.Count > 0 && name != "plate")
                    foreach (var c in rings[name[1] - '0']) c.Enabled = false;
                if (contacts.Collisions.Count > 0 && name != "plate")
                {
                    ball.Body.Velocity = Vector3.Zero;
                    ball.Object.Transform.Position += new Vector3(0, 0.1f, 0);
                    pressAt = app.Clock.TimeAsDouble + 0.3;
                }
                contacts.Collisions.Clear(); contacts.Enters.Clear(); contacts.Exits.Clear();
            }
            Assert.True(float.IsFinite(ball.Y), $"the ball's height became {ball.Y} at frame {frame}");
        }
        Assert.Equal(0f, ball.Object.Transform.Position.X);
        Assert.Equal(0f, ball.Object.Transform.Position.Z);
        return new Run(events, heights, maxPlaced, placing);
    }

    public static TheoryData<double, float> Falls() => new()
    {
        { 10, 0f }, { 30, 20f }, { 60, 0f }, { 60, 23f }, { 60, 200f }, { 144, 20f }, { 240, 23f }, { 240, 310f },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void A_ball_falling_onto_a_turning_tower_meets_the_same_walls_and_bricks_in_the_tower_frame(double fps, float startDeg)
    {
        var scene = Fall(fps, startDeg, inFrame: false);
        var frame = Fall(fps, startDeg, inFrame: true);

        Assert.Contains(scene.Events, e => e.What.StartsWith("enter"));
        Assert.True(scene.Events.Count(e => e.What.StartsWith("hit")) >= 2, "the ball struck fewer than two walls");
        // The same bricks and walls in the same order, to the frame, at the same height and
        // speed, up to the first strike on a wall's edge: there the driven wall's own motion
        // entered the contact, its normal is tilted by a few degrees, and later frames may part.
        int firstEdge = scene.Events.FindIndex(e => e.What.StartsWith("hit") && e.NormalY > -0.99f);
        int upTo = firstEdge < 0 ? scene.Events.Count : firstEdge + 1;
        Assert.True(upTo >= 3, $"only {upTo} events before the first edge strike");
        Assert.True(frame.Events.Count >= upTo, $"{frame.Events.Count} events in the tower frame, {upTo} expected at least");
        for (int i = 0; i < upTo; i++)
        {
            var a = scene.Events[i];
            var b = frame.Events[i];
            Assert.Equal(a.What, b.What);
            Assert.Equal(a.Frame, b.Frame);
            Assert.True(MathF.Abs(a.Y - b.Y) < 0.005f, $"{a.What} at height {a.Y} in the scene, {b.Y} in the tower frame");
            Assert.True(MathF.Abs(a.NormalY - b.NormalY) < (i == firstEdge ? 0.05f : 1e-3f), $"{a.What} with normal {a.NormalY} in the scene, {b.NormalY} in the tower frame");
            Assert.True(MathF.Abs(a.Speed - b.Speed) < 0.01f, $"{a.What} at speed {a.Speed} in the scene, {b.Speed} in the tower frame");
            // A wall's top is struck right under the ball, on its line through the origin.
            if (b.What.StartsWith("hit") && i != firstEdge) Assert.True(b.OffAxis < 0.03f, $"{b.What} struck {b.OffAxis} off the ball's line");
        }
        int until = firstEdge < 0 ? scene.Heights.Count : scene.Events[firstEdge].Frame;
        for (int i = 0; i < until; i++)
            Assert.True(MathF.Abs(scene.Heights[i] - frame.Heights[i]) < 1e-4f, $"frame {i}: height {frame.Heights[i]} in the tower frame, {scene.Heights[i]} in the scene");
        // In the scene the turning segments are driven every step; in the tower's frame only
        // the ball is carried round. (Below 50 fps the last step of a frame, the one seen, has
        // nothing left to drive.)
        if (fps >= 50) Assert.True(scene.MaxPlaced >= 40, $"in the scene {scene.MaxPlaced} bodies moved in a step");
        Assert.InRange(frame.MaxPlaced, fps >= 50 ? 1 : 0, 2); // carried round, and put back up after a wall
    }

    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void A_body_outside_a_turning_frame_keeps_its_course_and_speed_in_the_scene(double fps)
    {
        using var host = new HeadlessHost { FrameSeconds = 1.0 / fps };
        var app = host.App;
        var core = app.CreateObject("core");
        core.Transform.Position = new Vector3(0, 0, 0.85f);
        core.AddComponent<Turner>().Speed = 2f;
        app.Physics.Frame = core.Transform;
        var shard = app.CreateObject("shard");
        shard.Transform.Position = new Vector3(0, 5, 0);
        var body = shard.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.AngularDamping = 0;
        shard.AddComponent<SphereCollider>().Radius = 0.1f;
        host.Step();
        body.Velocity = new Vector3(1, 0, 0);
        body.AngularVelocity = new Vector3(0, 0, 3);
        var start = shard.Transform.Position;
        host.RunFor(1.0);

        var p = shard.Transform.Position;
        Assert.InRange(p.X - start.X, 0.95f, 1.05f);
        Assert.True(MathF.Abs(p.Z - start.Z) < 1e-3f, $"the body drifted to z {p.Z}: it swirled with the frame");
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), body.Velocity) < 1e-3f, $"velocity {body.Velocity}");
        Assert.True(Vector3.Distance(new Vector3(0, 0, 3), body.AngularVelocity) < 1e-3f, $"spin {body.AngularVelocity}");
    }

    [Theory]
    [InlineData(10, 30f)]
    [InlineData(60, 45f)]
    [InlineData(240, 100f)]
    public void A_ball_that_may_not_turn_lands_on_a_plate_of_a_turning_frame_and_rests_on_it(double fps, float turnDeg)
    {
        using var host = new HeadlessHost { FrameSeconds = 1.0 / fps };
        var app = host.App;
        app.Physics.WarmUp();
        var core = app.CreateObject("core");
        core.Transform.Position = new Vector3(0, 0, 0.85f);
        core.Transform.Rotation = TurnY(turnDeg);
        core.AddComponent<Turner>();
        var plate = AddBox(app, "finish", Vector3.Zero, new Vector3(2.4f, 0.1f, 2.4f), trigger: false, parent: core.Transform);
        plate.Box.Transform.LocalPosition = new Vector3(0, -1, 0);
        app.Physics.Frame = core.Transform;
        var ball = AddBall(app, new Vector3(0, 0, 0));
        host.Step();
        ball.Body.Velocity = new Vector3(0, -6, 0);
        host.RunFor(1.0);
        Assert.True(float.IsFinite(ball.Y), $"the ball's height is {ball.Y}");
        Assert.InRange(ball.Y - BallRadius, -1 + 0.05f - 0.01f, -1 + 0.05f + 0.01f);
        Assert.Single(plate.Contacts.Collisions);
        Assert.Equal(Quaternion.Identity, ball.Object.Transform.Rotation);
        Assert.Equal(0f, ball.Object.Transform.Position.X);
        Assert.Equal(0f, ball.Object.Transform.Position.Z);
    }

    [Fact]
    public void A_ray_meets_a_segment_of_a_turned_frame_where_the_scene_shows_it()
    {
        using var host = Host();
        var app = host.App;
        var core = app.CreateObject("core");
        core.Transform.Position = new Vector3(0, 1, 0.85f);
        var ring = app.CreateObject("ring", core.Transform);
        var seg = AddSegment(app, ring.Transform, 0, trigger: false);
        app.Physics.Frame = core.Transform;
        host.Step();
        // Turned a quarter round: the segment that lay towards +x now lies towards -z (away from the camera side).
        core.Transform.Rotation = TurnY(90);
        host.Step();
        var centre = seg.Hull.Transform.TransformPoint(new Vector3(0.8f, -0.1f, -0.3f));
        Assert.True(app.Physics.Raycast(centre + new Vector3(0, 3, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Same(seg.Hull, hit.Collider);
        Assert.InRange(hit.Point.Y, 1 - 0.04f - 0.005f, 1 - 0.04f + 0.005f);
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal}");
        Assert.False(app.Physics.Raycast(new Vector3(0.8f, 4, 0.85f - 0.3f), -Vector3.UnitY, 10, out _), "the ray found the segment where it stood before the turn");
    }

    [Fact]
    public void The_play_scene_turns_its_tower_without_moving_a_ring_in_the_physics_world()
    {
        using var g = new GameHost();
        var core = g.App.Scene.FindComponent<RoadBuilder>()!.m_objCore!.Transform;
        var before = core.Rotation;
        int most = 0;
        g.Host.Step(10); // the first step places every body in the tower's frame
        for (int i = 0; i < 120; i++)
        {
            long steps = g.App.Physics.StepCount;
            g.Host.Step();
            if (g.App.Physics.StepCount > steps) most = Math.Max(most, g.App.Physics.BodiesPlacedLastStep);
        }
        Assert.True(MathF.Abs(Quaternion.Dot(before, core.Rotation)) < 0.99f, "the tower did not turn");
        Assert.True(g.App.Physics.BodyCount > 200, $"{g.App.Physics.BodyCount} bodies");
        // The ball and what rides with it are carried round; the 270 segments stay put.
        Assert.InRange(most, 1, 8);
        Assert.NotNull(Game.InstanceOrNull);
    }
}
