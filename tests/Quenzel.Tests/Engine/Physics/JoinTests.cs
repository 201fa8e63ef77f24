using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Hosting;
using Quenzel.Engine.Physics;
using Quenzel.Session;
using Quenzel.Tests.Support;
using Quenzel.Tower;
using static Quenzel.Tests.Engine.Physics.PhysicsScene;

namespace Quenzel.Tests.Engine.Physics;

/// <summary>
/// When many static colliders join at once (a tower built anew), their bodies are made and their
/// shapes go into the world a few dozen a step, those near a moving body first: everything plays
/// as if all had joined in their first step.
/// </summary>
public class JoinTests
{
    public enum Case { BallOnPlate, RayAtOneJustMade, LeavesWhileWaiting, MovedWhileWaiting, MovedBoxWhileWaiting, CentreMovedWhileWaiting, MovedInFrameWhileWaiting, RingMovedWhileWaiting, FrameSetAnewWhileWaiting }

    // More than a step's share of both bodies made and shapes joined, so the colliders made after them wait for either.
    private const int Crowd = 3 * (PhysicsWorld.JoinsPerStep > PhysicsWorld.RefreshesPerStep ? PhysicsWorld.JoinsPerStep : PhysicsWorld.RefreshesPerStep) + 7;

    /// <summary>
    /// A crowd of static boxes far from the ball joins first, then a plate under the ball and a
    /// hull box frozen beside it, which so come last in the queue and wait; at the second step the case
    /// does its part. Each step's ball and box heights and speeds and what the world counts, a ray
    /// onto the plate at the end, then the ball's strikes, in order.
    /// </summary>
    private static List<string> Play(Case which, bool spread, out int waitingAfterFirstStep)
    {
        using var host = Host();
        var app = host.App;
        app.Physics.SpreadsJoins = spread;
        var trace = new List<string>();
        // A longer queue where the ball has far to come: the box must not simply come to its turn first.
        int crowd = which == Case.FrameSetAnewWhileWaiting ? 4 * Crowd : Crowd;
        for (int i = 0; i < crowd; i++)
            AddBox(app, "crowd", new Vector3(30 + i % 12, 40 + i / 12, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: false);
        var ball = AddBall(app, new Vector3(0, which == Case.BallOnPlate ? 0.4f : 3f, 0));
        if (which == Case.BallOnPlate) ball.Body.Velocity = new Vector3(0, -12, 0);
        var (plate, _) = AddBox(app, "plate", Vector3.Zero, new Vector3(3, 0.1f, 3), trigger: false);
        // A hull, as the tower's segments are, or a box: the two kinds of shape wait in their own ways.
        var box = app.CreateObject("box");
        // Or a segment of a ring under the turning frame, as the tower's are: it is read by its place in the frame.
        GameObject? ring = null;
        if (which is Case.MovedInFrameWhileWaiting or Case.RingMovedWhileWaiting or Case.FrameSetAnewWhileWaiting)
        {
            var core = app.CreateObject("core");
            app.Physics.Frame = core.Transform;
            ring = app.CreateObject("ring");
            ring.Transform.SetParent(core.Transform, worldPositionStays: false);
            // Upside down, so that a place in the ring is far from the same place in the core.
            if (which == Case.FrameSetAnewWhileWaiting) ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
            box.Transform.SetParent(ring.Transform, worldPositionStays: false);
        }
        // Out of the resting ball's reach, in it once the ball is sent down.
        box.Transform.Position = which == Case.FrameSetAnewWhileWaiting ? new Vector3(0, 1.2f, 0) : new Vector3(4, 1.3f, 0);
        if (which == Case.MovedBoxWhileWaiting) box.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        else box.AddComponent<ConvexCollider>().Points =
            [new(-0.2f, -0.2f, -0.2f), new(0.2f, -0.2f, -0.2f), new(-0.2f, 0.2f, -0.2f), new(0.2f, 0.2f, -0.2f),
             new(-0.2f, -0.2f, 0.2f), new(0.2f, -0.2f, 0.2f), new(-0.2f, 0.2f, 0.2f), new(0.2f, 0.2f, 0.2f)];
        var frozen = box.AddComponent<Rigidbody>();
        frozen.Constraints = RigidbodyConstraints.FreezeAll;
        frozen.UseGravity = false;
        waitingAfterFirstStep = -1;
        for (int step = 0; step < 60; step++)
        {
            if (step == 1)
            {
                switch (which)
                {
                    case Case.RayAtOneJustMade:
                    {
                        AddBox(app, "late", new Vector3(-2, 1, 0), new Vector3(0.4f, 0.4f, 0.4f), trigger: false);
                        bool hit = app.Physics.Raycast(new Vector3(-2, 5, 0), -Vector3.UnitY, 10, out var onLate);
                        trace.Add($"ray {hit} {onLate.Point:R} {onLate.Collider?.GameObject.Name}");
                        break;
                    }
                    case Case.LeavesWhileWaiting:
                        app.Destroy(plate.GameObject);
                        ball.Body.Velocity = new Vector3(0, -12, 0);
                        break;
                    case Case.MovedWhileWaiting:
                    case Case.MovedBoxWhileWaiting:
                        // Put right under the ball, which is sent down onto it.
                        box.Transform.Position = new Vector3(0, 2.2f, 0);
                        ball.Body.Velocity = new Vector3(0, -12, 0);
                        break;
                    case Case.MovedInFrameWhileWaiting:
                        box.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
                        ball.Body.Velocity = new Vector3(0, -12, 0);
                        break;
                    case Case.RingMovedWhileWaiting:
                        ring!.Transform.LocalPosition = new Vector3(-4, 0.9f, 0);
                        ball.Body.Velocity = new Vector3(0, -12, 0);
                        break;
                    case Case.CentreMovedWhileWaiting:
                        // The object stays where it waited; its shape is put under the ball.
                        box.GetComponent<ConvexCollider>()!.Center = new Vector3(-4, 0.9f, 0);
                        ball.Body.Velocity = new Vector3(0, -12, 0);
                        break;
                }
            }
            if (which == Case.FrameSetAnewWhileWaiting)
            {
                // The ring becomes the frame: nothing under it moved, yet the box's place in the
                // physics world turned over; the ball is sent down once the world stands in it.
                if (step == 2) app.Physics.Frame = ring!.Transform;
                if (step == 3) ball.Body.Velocity = new Vector3(0, -12, 0);
            }
            host.Step();
            if (step == 0) waitingAfterFirstStep = app.Physics.WaitingJoins + app.Physics.WaitingBodies;
            var physics = app.Physics;
            trace.Add($"{step}: ball {ball.Y:R} {ball.Body.Velocity.Y:R}, box {box.Transform.Position.Y:R}, " +
                      $"{physics.BodyCount} bodies, {physics.ContactPairCount} contacts");
        }
        Assert.Equal(0, app.Physics.WaitingJoins + app.Physics.WaitingBodies);
        bool down = app.Physics.Raycast(new Vector3(-0.5f, 4, 0.5f), -Vector3.UnitY, 10, out var below);
        trace.Add($"ray {down} {below.Point.Y:R} {below.Collider?.GameObject.Name}");
        trace.AddRange(ball.Contacts.Collisions.Select(c => $"strike {c.Collider.GameObject.Name} at {c.Point:R} normal {c.Normal:R}"));
        return trace;
    }

    [Theory]
    [InlineData(Case.BallOnPlate)]
    [InlineData(Case.RayAtOneJustMade)]
    [InlineData(Case.LeavesWhileWaiting)]
    [InlineData(Case.MovedWhileWaiting)]
    [InlineData(Case.MovedBoxWhileWaiting)]
    [InlineData(Case.CentreMovedWhileWaiting)]
    [InlineData(Case.MovedInFrameWhileWaiting)]
    [InlineData(Case.RingMovedWhileWaiting)]
    [InlineData(Case.FrameSetAnewWhileWaiting)]
    public void Colliders_that_wait_to_join_play_as_if_all_joined_at_once(Case which)
    {
        var atOnce = Play(which, spread: false, out int noneWaiting);
        var spread = Play(which, spread: true, out int waiting);
        Assert.Equal(0, noneWaiting);
        Assert.True(waiting > 0, "nothing waited: the case shows nothing");
        // What each case is about happened at all.
        switch (which)
        {
            case Case.BallOnPlate:
                Assert.Contains(atOnce, l => l.StartsWith("strike plate"));
                break;
            case Case.MovedWhileWaiting:
            case Case.MovedBoxWhileWaiting:
            case Case.CentreMovedWhileWaiting:
            case Case.MovedInFrameWhileWaiting:
            case Case.RingMovedWhileWaiting:
            case Case.FrameSetAnewWhileWaiting:
                Assert.Contains(atOnce, l => l.StartsWith("strike box"));
                break;
            case Case.RayAtOneJustMade:
                Assert.Contains(atOnce, l => l.StartsWith("ray True") && l.EndsWith("late"));
                break;
            case Case.LeavesWhileWaiting:
                Assert.DoesNotContain(atOnce, l => l.StartsWith("strike"));
                Assert.Equal("ray False 0 ", atOnce[^1]);
                break;
        }
        Assert.Equal(atOnce, spread);
    }

    /// <summary>
    /// The bot plays the real scene at a player's frame rates: levels finish and the next tower is
    /// built (a few hundred segments joining at once), rings break and open. Every frame's ball
    /// height, rings broken, wall stop, crash and finish, with joins spread or all at once, and with
    /// each new tower's window opened whole at its build or over the frames after it.
    /// </summary>
    private static List<string> PlayTheGame(bool spread, int fps, out int mostWaiting, out int finishes, bool wholeWindow = true)
    {
        using var host = new HeadlessHost(seed: 5);
        host.App.Physics.SpreadsJoins = spread;
        host.FrameSeconds = 1.0 / fps;
        GameSetup.Install(host.App, new GameOptions { Autoplay = true });
        host.App.LoadScene(GameSetup.PlayScene);
        var builder = host.App.Scene.FindComponent<RoadBuilder>()!;
        builder.OpenWindowAtBuild = wholeWindow;
        var trace = new List<string>();
        mostWaiting = 0;
        finishes = 0;
        bool wasDone = false;
        for (int frame = 0; frame < 40 * fps; frame++)
        {
            host.Step();
            mostWaiting = Math.Max(mostWaiting, wholeWindow ? host.App.Physics.WaitingJoins + host.App.Physics.WaitingBodies : builder.WindowShort);
            var game = Game.Instance;
            var mover = game.m_ballMover!;
            if (game.m_finished && !wasDone) finishes++;
            wasDone = game.m_finished;
            trace.Add($"{frame}: {mover.Transform.Position.Y:R} rings {game.m_numKilled} wall {mover.m_wallTime:R} dead {mover.m_kill} done {game.m_finished}");
        }
        return trace;
    }

    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void The_game_plays_the_same_when_a_new_tower_joins_a_few_dozen_segments_a_step(int fps)
    {
        var atOnce = PlayTheGame(spread: false, fps, out int noneWaiting, out int finishes);
        var spread = PlayTheGame(spread: true, fps, out int mostWaiting, out _);
        Assert.Equal(0, noneWaiting);
        Assert.True(finishes >= 2, $"the bot finished {finishes} levels: too few new towers to show anything");
        // Seen at the end of a frame: at 10 fps five steps have taken their share by then.
        Assert.True(mostWaiting > 0, "no segment waited after a build");
        Assert.Equal(atOnce, spread);
    }

    /// <summary>
    /// A tower opens the rings a screen shows at its build and the rest of its window over the next
    /// frames: the ball, a few rings down, never meets the difference, at any frame rate.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void The_game_plays_the_same_when_a_new_tower_opens_its_window_over_frames(int fps)
    {
        var whole = PlayTheGame(spread: true, fps, out _, out int finishes, wholeWindow: true);
        var overFrames = PlayTheGame(spread: true, fps, out int mostShort, out _, wholeWindow: false);
        Assert.True(finishes >= 2, $"the bot finished {finishes} levels: too few new towers to show anything");
        Assert.True(mostShort > 0, "no window was short after a build");
        Assert.Equal(whole, overFrames);
    }
}
