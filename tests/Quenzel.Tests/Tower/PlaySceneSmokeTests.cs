using Quenzel.Engine.Physics;
using Quenzel.Tests.Support;
using Quenzel.Tower;

namespace Quenzel.Tests.Tower;

public class PlaySceneSmokeTests
{
    [Fact]
    public void First_level_builds_its_tower_with_thirty_live_rings()
    {
        using var g = new GameHost();
        var builder = g.App.Scene.FindComponent<RoadBuilder>()!;
        var core = builder.m_objCore!.Transform;
        int rings = 0, live = 0;
        for (int i = 0; i < core.ChildCount; i++)
        {
            var go = core.GetChild(i).GameObject;
            if (go.GetComponent<Figure>() == null) continue;
            rings++;
            if (go.ActiveSelf) live++;
        }
        Assert.Equal(builder.GetSettings(1).length, rings);
        Assert.Equal(Math.Min(30, rings), live);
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
        Assert.Equal(meet, g.App.Physics.GetLayerCollision(b, a));
    }
}
