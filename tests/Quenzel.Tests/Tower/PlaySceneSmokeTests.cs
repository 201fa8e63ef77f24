/*
 * Starts the game in a GameHost and checks what its play scene sets up: how many tower rings are
 * live in the first three frames, and which physics layers collide. The first test steps the host
 * one frame at a time, so its asserts depend on their order; the second only reads the layer
 * table.
 */
using Quenzel.Engine.Physics;
using Quenzel.Tests.Support;
using Quenzel.Tower;

namespace Quenzel.Tests.Tower;

public class PlaySceneSmokeTests
{
    [Fact]
    public void First_level_builds_its_tower_with_the_rings_a_screen_shows_live_and_thirty_from_the_third_frame_on()
    {
        using var g = new GameHost(); // the first frame builds the tower
        var builder = g.App.Scene.FindComponent<RoadBuilder>()!;
        var core = builder.m_objCore!.Transform;
        int length = builder.GetSettings(1).length;
        Assert.True(length >= 30, "a tower shorter than its window shows nothing here");
        // Counts the core's children that carry a Figure: all of them go to rings, the active ones
        // to the result.
        int Live(out int rings)
        {
            int live = 0;
            rings = 0;
            for (int i = 0; i < core.ChildCount; i++)
            {
                var go = core.GetChild(i).GameObject;
                if (go.GetComponent<Figure>() == null) continue;
                rings++;
                if (go.ActiveSelf) live++;
            }
            return live;
        }
        Assert.Equal(RoadBuilder.RingsOpenAtBuild, Live(out int made));
        // A ring is either made under the core or still waiting, so the two must add up to the
        // level's length.
        Assert.Equal(length, made + builder.WaitingRings);
        g.Host.Step();
        Assert.Equal(RoadBuilder.RingsOpenAtBuild + RoadBuilder.RingsOpenedPerFrame, Live(out _));
        g.Host.Step();
        // A literal 30, unlike the constants above: changing those so that more or fewer rings are
        // live by now fails here.
        Assert.Equal(30, Live(out made));
        Assert.Equal(length, made + builder.WaitingRings);
    }

    [Theory]
    // the game's layer rules, declared by the play scene: broken pieces meet nothing, ball shards skip the ball
    [InlineData(GameLayers.Killed, Layers.Default, false)]
    [InlineData(GameLayers.Killed, GameLayers.Ball, false)]
    [InlineData(GameLayers.Killed, GameLayers.Killed, false)]
    [InlineData(GameLayers.Debris, GameLayers.Ball, false)]
    [InlineData(GameLayers.Debris, Layers.Default, true)]
    [InlineData(GameLayers.Ball, Layers.Default, true)]
    public void The_play_scene_declares_which_of_its_layers_meet(int a, int b, bool meet)
    {
        using var g = new GameHost();
        Assert.Equal(meet, g.App.Physics.GetLayerCollision(a, b));
        // Asked in swapped order too, as the rule must not depend on which layer comes first.
        Assert.Equal(meet, g.App.Physics.GetLayerCollision(b, a));
    }
}
