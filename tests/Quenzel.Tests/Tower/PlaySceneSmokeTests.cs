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
}
