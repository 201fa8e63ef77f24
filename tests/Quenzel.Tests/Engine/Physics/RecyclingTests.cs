using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Hosting;
using Quenzel.Engine.Physics;
using Quenzel.Session;
using Quenzel.Tests.Support;
using static Quenzel.Tests.Engine.Physics.PhysicsScene;

namespace Quenzel.Tests.Engine.Physics;

/// <summary>Bodies and hull shapes that colliders leave behind serve later colliders as new ones would.</summary>
public class RecyclingTests
{
    public enum Earlier { Balls, Debris, Kinematic, TriggersSwitchedOff, LayerOut }

    private const int EarlierCount = 12;

    /// <summary>
    /// Colliders of one kind of earlier use come and go, leaving their bodies and shapes: balls
    /// that flew and struck with CCD, segments of another scale broken into debris, kinematic
    /// boxes the game drove, trigger boxes switched off, segments moved to a layer that meets nothing.
    /// </summary>
    private static void LiveAndLeave(HeadlessHost host, Earlier earlier)
    {
        var app = host.App;
        var ring = app.CreateObject("earlier ring");
        ring.Transform.Position = new Vector3(3, 5, -2);
        ring.Transform.LocalScale = new Vector3(0.7f, 0.9f, 0.7f);
        AddBox(app, "earlier plate", new Vector3(0, 20, 0), new Vector3(20, 0.2f, 20), trigger: false);
        var made = new List<GameObject>();
        for (int i = 0; i < EarlierCount; i++)
        {
            switch (earlier)
            {
                case Earlier.Balls:
                {
                    var ball = AddBall(app, new Vector3(i, 21, 0), gravity: true, constraints: RigidbodyConstraints.FreezeRotationZ);
                    ball.Body.Velocity = new Vector3(1, -9, 2);
                    ball.Body.AngularVelocity = new Vector3(3, 0, 5);
                    made.Add(ball.Object);
                    break;
                }
                case Earlier.Debris:
                case Earlier.LayerOut:
                    made.Add(AddSegment(app, ring.Transform, i * 30, trigger: i % 2 == 0).Hull.GameObject);
                    break;
                case Earlier.Kinematic:
                {
                    var box = AddBox(app, "mover", new Vector3(i, 10, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: false).Box.GameObject;
                    var body = box.AddComponent<Rigidbody>();
                    body.IsKinematic = true;
                    made.Add(box);
                    break;
                }
                default:
                    made.Add(AddBox(app, "gate", new Vector3(i, 12, 0), Vector3.One, trigger: true).Box.GameObject);
                    break;
            }
        }
        host.Step(10);
        foreach (var go in made)
        {
            switch (earlier)
            {
                case Earlier.Debris:
                    go.GetComponent<ConvexCollider>()!.Enabled = false;
                    go.Layer = Killed;
                    var body = go.GetComponent<Rigidbody>()!;
                    body.Constraints = RigidbodyConstraints.None;
                    body.UseGravity = true;
                    body.Velocity = new Vector3(4, 4, 0);
                    body.AngularVelocity = new Vector3(300, 0, 300);
                    break;
                case Earlier.Kinematic:
                    go.GetComponent<Rigidbody>()!.MovePosition(go.Transform.Position + new Vector3(0, 1, 0));
                    break;
                case Earlier.TriggersSwitchedOff:
                    go.GetComponent<BoxCollider>()!.Enabled = false;
                    break;
                case Earlier.LayerOut:
                    go.Layer = Killed;
                    break;
            }
        }
        host.Step(10);
        foreach (var go in made) app.Destroy(go);
        app.Destroy(ring);
        host.Step(2);
    }

    /// <summary>
    /// A press through two rings as the game plays one: the ball passes a ring of bricks (triggers),
    /// strikes the wall of the next ring, is sent up, the wall breaks into debris, and the ball is
    /// driven down again through where the wall stood. Every step's ball height and speed, the
    /// debris' place, what the world counts, and the contacts, in order.
    /// </summary>
    private static List<string> PlayAPress(HeadlessHost host)
    {
        var app = host.App;
        var trace = new List<string>();
        var bricks = app.CreateObject("bricks");
        bricks.Transform.Position = new Vector3(0, 1, 0);
        bricks.Transform.LocalScale = new Vector3(1.05f, 1.05f, 1.05f);
        var walls = app.CreateObject("walls");
        walls.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1.1f);
        for (int i = 0; i < 4; i++)
        {
            AddSegment(app, bricks.Transform, i * 90, trigger: true);
            AddSegment(app, walls.Transform, i * 90, trigger: i != 0);
        }
        var wall = walls.Transform.GetChild(0).GameObject;
        var ball = AddBall(app, Vector3.Transform(new Vector3(0.85f, 2.2f, 0), TurnY(21.9f)));
        ball.Body.Velocity = new Vector3(0, -6, 0);
        for (int step = 0; step < 90; step++)
        {
            if (step == 30) ball.Body.Velocity = new Vector3(0, 5, 0);
            if (step == 31)
            {
                wall.GetComponent<ConvexCollider>()!.Enabled = false;
                wall.Layer = Killed;
                var body = wall.GetComponent<Rigidbody>()!;
                body.Constraints = RigidbodyConstraints.None;
                body.UseGravity = true;
                body.Velocity = new Vector3(2, 3, -1);
                body.AngularVelocity = new Vector3(0, 200, 100);
            }
            if (step == 45) ball.Body.Velocity = new Vector3(0, -7, 0);
            host.Step();
            var physics = app.Physics;
            trace.Add($"{step}: ball {ball.Y:R} {ball.Body.Velocity.Y:R}, wall {wall.Transform.Position:R}, " +
                      $"{physics.BodyCount} bodies, {physics.ContactPairCount} contacts, {physics.TriggerPairCount} overlaps");
        }
        trace.AddRange(ball.Contacts.Enters.Select(c => $"enter {c.Transform.Parent!.GameObject.Name}"));
        trace.AddRange(ball.Contacts.Exits.Select(c => $"exit {c.Transform.Parent!.GameObject.Name}"));
        trace.AddRange(ball.Contacts.Collisions.Select(c => $"strike {c.Collider.Transform.Parent!.GameObject.Name} at {c.Point:R} normal {c.Normal:R}"));
        return trace;
    }

    [Theory]
    [InlineData(Earlier.Balls)]
    [InlineData(Earlier.Debris)]
    [InlineData(Earlier.Kinematic)]
    [InlineData(Earlier.TriggersSwitchedOff)]
    [InlineData(Earlier.LayerOut)]
    public void A_press_plays_the_same_on_bodies_that_earlier_colliders_left(Earlier earlier)
    {
        List<string> Play(bool recycles, out long recycled)
        {
            using var host = Host();
            host.App.Physics.Recycles = recycles;
            LiveAndLeave(host, earlier);
            long before = host.App.Physics.BodiesRecycled;
            var trace = PlayAPress(host);
            recycled = host.App.Physics.BodiesRecycled - before;
            return trace;
        }

        var fresh = Play(recycles: false, out long none);
        var reused = Play(recycles: true, out long recycled);
        Assert.Equal(0, none);
        // The ball and all eight segments took bodies the earlier colliders left, where those
        // stood still; bodies that moved are not kept.
        Assert.Equal(earlier is Earlier.Balls or Earlier.Kinematic ? 0 : 9, recycled);
        Assert.Contains(fresh, l => l.StartsWith("strike walls"));
        Assert.Contains(fresh, l => l == "enter bricks");
        Assert.Equal(fresh, reused);
    }

    /// <summary>
    /// The bot plays the real scene: rings open as others break (their segments taking the bodies
    /// and hulls the broken ones left), walls stop it, levels finish and the tower is built anew.
    /// Every frame's ball height, rings broken, wall stop, crash and finish, in order.
    /// </summary>
    private static List<string> PlayTheGame(bool recycles, int fps, out long recycled, out int broken)
    {
        using var g = new GameHost(new GameOptions { Autoplay = true }, seed: 5);
        g.Host.FrameSeconds = 1.0 / fps;
        var physics = g.App.Physics;
        physics.Recycles = recycles;
        var trace = new List<string>();
        broken = 0;
        for (int frame = 0; frame < 50 * fps; frame++)
        {
            g.Host.Step();
            var game = Game.Instance;
            var mover = game.m_ballMover!;
            broken = Math.Max(broken, game.m_numKilled);
            trace.Add($"{frame}: {mover.Transform.Position.Y:R} rings {game.m_numKilled} wall {mover.m_wallTime:R} dead {mover.m_kill} done {game.m_finished}");
        }
        recycled = physics.BodiesRecycled;
        return trace;
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void The_game_plays_the_same_when_opening_rings_take_what_broken_ones_left(int fps)
    {
        var fresh = PlayTheGame(recycles: false, fps, out long none, out int broken);
        var reused = PlayTheGame(recycles: true, fps, out long recycled, out _);
        Assert.Equal(0, none);
        Assert.True(broken > 40, $"the bot broke only {broken} rings");
        Assert.True(recycled > 10 * broken / 2, $"{recycled} joins took a body that was left, with {broken} rings broken");
        Assert.Equal(fresh, reused);
    }

    /// <summary>
    /// A burst of small pieces (a crash's fragments) thrown onto two ring segments, a solid one
    /// and a trigger, in one frame: every frame's piece poses and each side's contacts.
    /// </summary>
    private static List<string> ThrowPieces(bool bodiesReady, int fps, out long taken)
    {
        using var host = Host();
        host.FrameSeconds = 1.0 / fps;
        var app = host.App;
        var ring = app.CreateObject("ring").Transform;
        var wall = AddSegment(app, ring, 0, trigger: false);
        var brick = AddSegment(app, ring, 180, trigger: true);
        host.Step();
        if (bodiesReady) app.Physics.MakeBodiesReady(6);
        long before = app.Physics.BodiesRecycled;
        var pieces = new List<(GameObject Go, ContactRecorder Contacts)>();
        for (int i = 0; i < 6; i++)
        {
            var go = app.CreateObject("piece");
            // Over the middle of one segment or the other, at heights of their own.
            var over = Vector3.Transform(new Vector3(0.7f + 0.05f * i, 0, 0), TurnY(i % 2 == 0 ? 22 : 202));
            go.Transform.Position = over + new Vector3(0, 0.1f + 0.08f * i, 0);
            var body = go.AddComponent<Rigidbody>();
            body.Mass = 0.05f;
            body.UseGravity = true;
            body.Velocity = new Vector3(0.02f * i, 0.3f, -0.05f);
            body.AngularVelocity = new Vector3(3, -2, 1);
            go.AddComponent<SphereCollider>().Radius = 0.04f;
            pieces.Add((go, go.AddComponent<ContactRecorder>()));
        }
        var trace = new List<string>();
        for (int frame = 0; frame < fps; frame++)
        {
            host.Step();
            var line = new System.Text.StringBuilder($"{frame}:");
            foreach (var (go, contacts) in pieces) line.Append($" {go.Transform.Position.X:R},{go.Transform.Position.Y:R},{go.Transform.Position.Z:R} {go.Transform.Rotation} {contacts.Collisions.Count}/{contacts.Enters.Count}");
            line.Append($" wall {wall.Contacts.Collisions.Count} brick {brick.Contacts.Enters.Count}");
            trace.Add(line.ToString());
        }
        taken = app.Physics.BodiesRecycled - before;
        Assert.True(wall.Contacts.Collisions.Count > 0 && brick.Contacts.Enters.Count > 0, "pieces struck the wall and passed through the brick");
        return trace;
    }

    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void Bodies_made_ready_for_a_burst_of_pieces_serve_them_as_new_bodies_would(int fps)
    {
        var fresh = ThrowPieces(bodiesReady: false, fps, out long none);
        var ready = ThrowPieces(bodiesReady: true, fps, out long taken);
        Assert.Equal(0, none);
        Assert.Equal(6, taken);
        Assert.Equal(fresh, ready);
    }

    [Fact]
    public void Colliders_switched_on_after_room_was_made_for_them_make_nothing()
    {
        using var host = new HeadlessHost();
        var app = host.App;
        List<GameObject> Segments(string name, int n)
        {
            var list = new List<GameObject>();
            for (int i = 0; i < n; i++)
            {
                var go = app.CreateObject(name);
                go.SetActive(false);
                go.Transform.Position = new Vector3(i, 0, 0);
                go.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.1f, 0.3f);
                go.AddComponent<Rigidbody>().Constraints = RigidbodyConstraints.FreezeAll;
                list.Add(go);
            }
            return list;
        }
        // A tower stands; the next one's segments switch on in the same frame the old one's go,
        // whose records are free only after a step.
        var old = Segments("old", 300);
        var next = Segments("next", 300);
        foreach (var go in old) go.SetActive(true);
        host.Step();
        app.Physics.Reserve(300);
        foreach (var go in old) go.SetActive(false);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var go in next) go.SetActive(true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        host.Step();
        Assert.Equal(300, app.Physics.ColliderCount);
        Assert.True(app.Physics.Raycast(new Vector3(299, 5, 0), -Vector3.UnitY, 10, out var hit) && hit.Collider.GameObject == next[^1], "the last new segment takes part");
    }
}
