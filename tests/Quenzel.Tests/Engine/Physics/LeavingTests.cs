using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Hosting;
using Quenzel.Engine.Physics;
using static Quenzel.Tests.Engine.Physics.PhysicsScene;

namespace Quenzel.Tests.Engine.Physics;

/// <summary>
/// Still shapes whose colliders left play between steps (a tower taken down) go out of the
/// library's tree at the next preparation: until then they meet nothing and are counted nowhere,
/// and everything plays as if they had gone at once.
/// </summary>
public class LeavingTests
{
    public enum Case
    {
        Gone,           // the ring under the ball is switched off and nothing takes its place
        Rebuilt,        // a new solid ring stands where it stood
        RebuiltOfTriggers, // a new ring of trigger segments stands there: the ball passes through it
        RayThrough,     // a ray down through where it stood, made while its shapes still leave
        UnderTheBall,   // its colliders switched off (the bodies stay) while the ball rests on it; the ball is sent down onto a new ring below
    }

    // Rings switched off with the one under the ball, first, as a tower is taken down.
    private const int Crowd = 40;

    private static Transform Ring(App app, string name, float y, bool trigger = false)
    {
        var ring = app.CreateObject(name);
        ring.Transform.Position = new Vector3(0, y, 0);
        for (int i = 0; i < 8; i++) AddSegment(app, ring.Transform, i * 45, trigger);
        return ring.Transform;
    }

    /// <summary>
    /// The ball falls towards a ring of solid segments; a step or two before it arrives, a crowd of
    /// other rings and then that ring are switched off (the case then does its part). What the
    /// world counts right after, each frame's ball height and speed and what the world counts,
    /// then what the ball met, in order.
    /// </summary>
    private static List<string> Play(Case which, int fps, bool overSteps, out int leavingAfterSwitchOff)
    {
        using var host = Host();
        host.FrameSeconds = 1.0 / fps;
        var app = host.App;
        app.Physics.LeavesLater = overSteps;
        var crowd = app.CreateObject("crowd");
        for (int i = 0; i < Crowd; i++)
        {
            if (i % 8 == 0) Ring(app, "crowd ring", -6 - i / 8 * 0.5f).SetParent(crowd.Transform, worldPositionStays: true);
        }
        var old = Ring(app, "old ring", 0);
        var ball = AddBall(app, new Vector3(0.8f, 2.5f, 0.1f));
        ball.Body.Velocity = new Vector3(0, -5, 0);
        var trace = new List<string>();
        leavingAfterSwitchOff = 0;
        bool switched = false, madeBelow = false;
        for (int frame = 0; frame < 2 * fps; frame++)
        {
            if (!switched && (which == Case.UnderTheBall ? ball.Contacts.Collisions.Count > 0 && frame % 7 == 0 : ball.Y < 0.6f))
            {
                switched = true;
                if (which == Case.UnderTheBall) ball.Body.Velocity = new Vector3(0, -2, 0);
                crowd.SetActive(false);
                if (which != Case.UnderTheBall) old.GameObject.SetActive(false);
                else for (int i = 0; i < old.ChildCount; i++) old.GetChild(i).GameObject.GetComponent<ConvexCollider>()!.Enabled = false;
                leavingAfterSwitchOff = app.Physics.LeavingShapes;
                trace.Add($"off: bodies {app.Physics.BodyCount} colliders {app.Physics.ColliderCount} contacts {app.Physics.ContactPairCount} triggers {app.Physics.TriggerPairCount}");
                if (which == Case.Rebuilt) Ring(app, "new ring", 0);
                if (which == Case.RebuiltOfTriggers) Ring(app, "new trigger ring", 0, trigger: true);
                if (which == Case.RayThrough)
                {
                    bool hit = app.Physics.Raycast(new Vector3(0.8f, 0.5f, -0.3f), -Vector3.UnitY, 3, out var h);
                    trace.Add($"ray {hit} {(hit ? h.Collider.Transform.Parent!.GameObject.Name : "")}");
                    Ring(app, "new ring", -1.5f);
                    hit = app.Physics.Raycast(new Vector3(0.8f, 0.5f, -0.3f), -Vector3.UnitY, 3, out h);
                    trace.Add($"ray {hit} {(hit ? h.Collider.Transform.Parent!.GameObject.Name + " " + h.Distance.ToString("R") : "")}");
                }
            }
            if (which == Case.UnderTheBall && switched && ball.Y < -0.3f && !madeBelow)
            {
                madeBelow = true;
                Ring(app, "new ring", -1.2f);
            }
            long steps = app.Physics.StepCount;
            host.Step();
            if (app.Physics.StepCount > steps) Assert.Equal(0, app.Physics.LeavingShapes); // out at the step's start
            var v = ball.Body.Velocity;
            trace.Add($"{frame}: {ball.Y:R} {v.Y:R} bodies {app.Physics.BodyCount} colliders {app.Physics.ColliderCount} contacts {app.Physics.ContactPairCount} triggers {app.Physics.TriggerPairCount}");
        }
        foreach (var c in ball.Contacts.Collisions) trace.Add($"strike {c.Collider.Transform.Parent!.GameObject.Name}");
        foreach (var c in ball.Contacts.Enters) trace.Add($"enter {c.Transform.Parent!.GameObject.Name}");
        foreach (var c in ball.Contacts.Exits) trace.Add($"exit {c.Transform.Parent!.GameObject.Name}");
        return trace;
    }

    [Theory]
    [InlineData(Case.Gone, 10)]
    [InlineData(Case.Gone, 60)]
    [InlineData(Case.Gone, 240)]
    [InlineData(Case.Rebuilt, 10)]
    [InlineData(Case.Rebuilt, 60)]
    [InlineData(Case.Rebuilt, 240)]
    [InlineData(Case.RebuiltOfTriggers, 10)]
    [InlineData(Case.RebuiltOfTriggers, 60)]
    [InlineData(Case.RebuiltOfTriggers, 240)]
    [InlineData(Case.RayThrough, 60)]
    [InlineData(Case.UnderTheBall, 10)]
    [InlineData(Case.UnderTheBall, 60)]
    [InlineData(Case.UnderTheBall, 240)]
    public void Shapes_that_leave_at_the_next_step_meet_nothing_and_play_as_if_gone_at_once(Case which, int fps)
    {
        var atOnce = Play(which, fps, overSteps: false, out int noneLeaving);
        var overSteps = Play(which, fps, overSteps: true, out int leaving);
        Assert.Equal(0, noneLeaving);
        Assert.Equal(Crowd + 8, leaving); // every switched-off segment's shape waited for the next step
        // What each case is about happened at all.
        switch (which)
        {
            case Case.Gone:
                Assert.DoesNotContain(atOnce, l => l.StartsWith("strike") || l.StartsWith("enter"));
                break;
            case Case.UnderTheBall:
                Assert.Equal(["strike old ring", "strike new ring"], atOnce.Where(l => l.StartsWith("strike")));
                break;
            case Case.Rebuilt:
                Assert.Contains("strike new ring", atOnce);
                Assert.DoesNotContain("strike old ring", atOnce);
                break;
            case Case.RebuiltOfTriggers:
                Assert.Contains("enter new trigger ring", atOnce);
                Assert.DoesNotContain(atOnce, l => l.StartsWith("strike"));
                break;
            case Case.RayThrough:
                var rays = atOnce.Where(l => l.StartsWith("ray")).ToList();
                Assert.Equal("ray False ", rays[0]);
                Assert.StartsWith("ray True new ring", rays[1]);
                break;
        }
        Assert.Equal(atOnce, overSteps);
    }

    /// <summary>
    /// A tower taken down puts a few hundred shapes and bodies on the way out in one frame. The
    /// room for them is made ahead with the records, so that frame grows no list for them.
    /// </summary>
    [Fact]
    public void Room_made_ahead_takes_a_tower_down_without_growing_a_list()
    {
        using var host = Host();
        var app = host.App;
        var tower = app.CreateObject("tower");
        var first = Ring(app, "first ring", 5); // taken down first: every path has run once
        for (int i = 0; i < 38; i++) Ring(app, "ring", -i * 0.5f).SetParent(tower.Transform, worldPositionStays: true);
        int guard = 0;
        do host.Step(); while (app.Physics.WaitingBodies > 0 && ++guard < 1000); // every segment has its body
        guard = 0;
        while (app.Physics.MakeRecordsAhead(600)) Assert.True(++guard < 1000, "the room is made in a bounded number of steps");
        first.GameObject.SetActive(false);
        host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        tower.SetActive(false);
        long taken = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(38 * 8, app.Physics.LeavingShapes);
        Assert.Equal(0, taken);
        host.Step();
        Assert.Equal(0, app.Physics.LeavingShapes);
    }
}
