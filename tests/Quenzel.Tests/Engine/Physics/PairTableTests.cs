using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.Hosting;
using Quenzel.Engine.Physics;
using Quenzel.Session;
using static Quenzel.Tests.Engine.Physics.PhysicsScene;

namespace Quenzel.Tests.Engine.Physics;

/// <summary>
/// The world starts the tree's table of candidate pairs small, so the narrow phase does not
/// read 16,384 empty slots a step: everything plays as with the library's own table, and a
/// scene with more pairs than the small table holds grows it and loses none.
/// </summary>
public class PairTableTests
{
    /// <summary>
    /// The bot plays the real scene (rings break and open, walls stop it, levels finish and towers
    /// are built anew). Every frame's ball height, rings broken, wall stop, crash and finish.
    /// </summary>
    private static List<string> PlayTheGame(bool small, int fps, out (int Slots, int Pairs) table, out int broken)
    {
        using var host = new HeadlessHost(seed: 5);
        host.App.Physics.SmallPairTable = small;
        host.FrameSeconds = 1.0 / fps;
        GameSetup.Install(host.App, new GameOptions { Autoplay = true });
        host.App.LoadScene(GameSetup.PlayScene);
        var trace = new List<string>();
        broken = 0;
        int mostSlots = 0;
        for (int frame = 0; frame < 40 * fps; frame++)
        {
            host.Step();
            var game = Game.Instance;
            var mover = game.m_ballMover!;
            broken = Math.Max(broken, game.m_numKilled);
            mostSlots = Math.Max(mostSlots, host.App.Physics.PairTable.Slots);
            trace.Add($"{frame}: {mover.Transform.Position.Y:R} rings {game.m_numKilled} wall {mover.m_wallTime:R} dead {mover.m_kill} done {game.m_finished}");
        }
        table = (mostSlots, host.App.Physics.PairTable.Pairs);
        return trace;
    }

    [Theory]
    [InlineData(10)]
    [InlineData(144)]
    public void The_game_plays_the_same_with_the_small_pair_table_and_never_outgrows_it(int fps)
    {
        var library = PlayTheGame(small: false, fps, out var libraryTable, out int broken);
        var small = PlayTheGame(small: true, fps, out var smallTable, out _);
        Assert.True(broken > 20, $"the bot broke only {broken} rings");
        Assert.True(libraryTable.Slots > PhysicsWorld.PairSlots, $"the library's own table has {libraryTable.Slots} slots");
        Assert.Equal(PhysicsWorld.PairSlots, smallTable.Slots);
        Assert.True(smallTable.Pairs > 0, "no pair at the end: the ball touched nothing");
        Assert.Equal(library, small);
    }

    /// <summary>
    /// Balls dropped in a grid onto one plate, many more ball-plate (and neighbour) pairs than
    /// half the small table: each ball's height at the end and the contacts it was told of.
    /// </summary>
    private static List<string> DropCrowd(bool small, out (int Slots, int Pairs) table)
    {
        using var host = new HeadlessHost { FrameSeconds = 0.02 };
        var app = host.App;
        app.Physics.SmallPairTable = small;
        const int Side = 26; // 676 balls
        AddBox(app, "plate", new Vector3(0, -0.05f, 0), new Vector3(Side, 0.1f, Side), trigger: false);
        var balls = new List<PhysicsScene.Ball>();
        for (int i = 0; i < Side * Side; i++)
            balls.Add(AddBall(app, new Vector3(i % Side - Side / 2f, 0.6f + 0.01f * (i % 7), i / Side - Side / 2f), constraints: BallConstraints, gravity: true));
        for (int step = 0; step < 60; step++) host.Step();
        table = app.Physics.PairTable;
        return balls.Select(b => $"{b.Y:R} {b.Contacts.Collisions.Count} {string.Join(",", b.Contacts.Collisions.Select(c => c.Collider.GameObject.Name))}").ToList();
    }

    [Fact]
    public void A_crowd_of_pairs_grows_the_small_table_and_every_contact_is_still_made()
    {
        var library = DropCrowd(small: false, out _);
        var small = DropCrowd(small: true, out var table);
        Assert.True(table.Pairs > PhysicsWorld.PairSlots / 2, $"only {table.Pairs} pairs: the small table was never filled past half");
        Assert.True(table.Slots > PhysicsWorld.PairSlots, $"the table still has {table.Slots} slots with {table.Pairs} pairs");
        // Every ball struck the plate once and rests on it.
        Assert.All(small, line => Assert.EndsWith(" 1 plate", line));
        Assert.All(small, line => Assert.InRange(float.Parse(line.Split(' ')[0]), BallRadius - 0.02f, BallRadius + 0.02f));
        Assert.Equal(library, small);
    }

    [Fact]
    public void The_table_s_size_is_chosen_before_it_holds_a_pair()
    {
        using var host = Host(); // its warm-up put nothing in the world yet
        var app = host.App;
        Assert.True(app.Physics.SmallPairTable);
        Assert.Equal(PhysicsWorld.PairSlots, app.Physics.PairTable.Slots);
        var ball = AddBall(app, new Vector3(0, 1, 0));
        AddBox(app, "plate", Vector3.Zero, new Vector3(3, 0.1f, 3), trigger: false);
        ball.Body.Velocity = new Vector3(0, -5, 0);
        RunUntilBallPasses(host, ball, 0.3f);
        Assert.True(app.Physics.PairTable.Pairs > 0, $"{app.Physics.PairTable.Pairs} pairs, ball at {ball.Y}");
        Assert.Throws<InvalidOperationException>(() => app.Physics.SmallPairTable = false);
        Assert.Equal(PhysicsWorld.PairSlots, app.Physics.PairTable.Slots);
    }
}
