using Quenzel.Engine;
using Quenzel.Progress;
using Quenzel.Tests.Support;

namespace Quenzel.Tests.Session;

public class SoakTests
{
    private static int CountObjects(App app)
    {
        int n = 0;
        void Walk(GameObject go) { n++; for (int i = 0; i < go.Transform.ChildCount; i++) Walk(go.Transform.GetChild(i).GameObject); }
        foreach (var r in app.Scene.Roots) Walk(r);
        return n;
    }

    [Fact]
    public void Three_minutes_of_the_bot_playing_level_after_level_leaks_nothing()
    {
        using var g = new GameHost(new GameOptions { Autoplay = true }, seed: 7);
        var samples = new List<(int Level, int Objects, int Colliders)>();
        for (int minute = 0; minute < 6; minute++)
        {
            g.Host.RunFor(30);
            samples.Add((Stats.Instance.level, CountObjects(g.App), g.App.Physics.ColliderCount));
        }
        // It gets on: several levels complete.
        Assert.True(Stats.Instance.level >= 4, $"reached level {Stats.Instance.level}");
        // Live objects and physics stay bounded by the visible window, however long it plays:
        // debris, splats, splash and sound copies all go again.
        Assert.All(samples, s => Assert.InRange(s.Colliders, 1, 400));
        int first = samples[1].Objects, last = samples[^1].Objects;
        Assert.True(last < first * 2 + 500, $"objects grew from {first} to {last}");
        Assert.True(CoinManager.Instance!.Coins >= PlaySceneCoins() + 5 * (Stats.Instance.level - 1));
    }

    private static int PlaySceneCoins() => Quenzel.Scenes.PlayScene.InitialCoins;
}
