using System.Globalization;
using Quenzel.Engine.UI;
using Quenzel.Session;
using Quenzel.Tests.Support;
using Quenzel.Tower;

namespace Quenzel.Tests.Ui;

/// <summary>The play scene's numbers (score, level numbers, coins) written into their labels in place.</summary>
public class HudTextTests
{
    private static RoadSettings Clear(int length) => new() { length = length, startEmpty = length, fillMain = 0, sectorFill = 0 };

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void The_score_label_shows_every_new_score_as_the_rings_break(int fps)
    {
        using var f = new PlayFixture(Clear(60));
        f.G.Host.FrameSeconds = 1.0 / fps;
        var hud = GameUI.Instance!;
        var score = hud.m_txtScore!;
        f.Press();
        for (int frame = 0; frame < fps && f.Game.m_numKilled < 12; frame++)
        {
            f.G.Host.Step();
            int now = f.Stats.scores;
            // What the renderer reads (the characters) and what any other reader gets (the string) agree.
            Assert.Equal(Digits(now), score.Chars.ToString());
            Assert.Equal(Digits(now), score.Text);
        }
        Assert.True(f.Stats.scores >= 5, $"only {f.Stats.scores} rings broke");
        Assert.Equal(Digits(f.Stats.level), hud.m_txtNumL!.Text);
        Assert.Equal(Digits(f.Stats.level + 1), hud.m_txtNumR!.Text);
    }

    [Fact]
    public void New_scores_and_coins_are_written_without_allocating()
    {
        using var f = new PlayFixture(Clear(40));
        var hud = GameUI.Instance!;
        var coins = f.Ui.coinText!;
        // Warm: the labels' buffers are made once, the methods compiled.
        for (int i = 0; i < 3; i++) { hud.UpdateUI(0.5f, 1000 + i); coins.SetNumber(i); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            hud.UpdateUI(i / 200f, 123456 + i * 7);
            coins.SetNumber(i * 13);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(Digits(123456 + 199 * 7), hud.m_txtScore!.Text);
        Assert.Equal(Digits(199 * 13), coins.Text);
    }

    [Fact]
    public void A_label_switches_between_a_string_and_a_number_and_a_copy_keeps_its_own_characters()
    {
        using var f = new PlayFixture(Clear(40));
        var score = GameUI.Instance!.m_txtScore!;
        score.SetNumber(int.MinValue);
        Assert.Equal("-2147483648", score.Text);
        score.Text = "PAUSED";
        Assert.Equal("PAUSED", score.Chars.ToString());
        // The same number as the string shows leaves the string as it is.
        score.Text = "42";
        string shown = score.Text;
        score.SetNumber(42);
        Assert.Same(shown, score.Text);
        score.SetNumber(7);
        Assert.Equal("7", score.Text);
        // A copy of the label made now shows the same number, and each goes its own way after.
        var copy = f.App.Instantiate(score.GameObject).GetComponent<UIText>()!;
        Assert.Equal("7", copy.Chars.ToString());
        copy.SetNumber(90);
        score.SetNumber(81);
        Assert.Equal("90", copy.Text);
        Assert.Equal("81", score.Chars.ToString());
    }
}
