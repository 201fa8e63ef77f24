using Quenzel.Session;
using Quenzel.Tests.Support;

namespace Quenzel.Tests.Session;

public class AutoplayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_bot_completes_level_one_on_its_own(int seed)
    {
        using var g = new GameHost(new GameOptions { Autoplay = true }, seed: seed);
        Assert.True(g.Host.RunUntil(() => Game.Instance.m_finished, 120), $"broke {Game.Instance.m_numKilled} of {Game.Instance.m_numBricks} rings");
    }
}
