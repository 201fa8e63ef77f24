using Quenzel.Session;
using Quenzel.Tests.Support;

namespace Quenzel.Tests.Session;

public class AutoplayTests
{
    [Fact]
    public void The_bot_completes_level_one_on_its_own()
    {
        using var g = new GameHost(new GameOptions { Autoplay = true });
        Assert.True(g.Host.RunUntil(() => Game.Instance.m_finished, 120), $"broke {Game.Instance.m_numKilled} of {Game.Instance.m_numBricks} rings");
    }
}
