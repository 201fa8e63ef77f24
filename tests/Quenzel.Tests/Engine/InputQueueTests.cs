using Quenzel.Engine.UI;
using Quenzel.Tests.Support;
using Quenzel.Tower;

namespace Quenzel.Tests.Engine;

/// <summary>Presses and releases that fall between two frames still count, once each and in order.</summary>
public class InputQueueTests
{
    private static RoadSettings Clear(int length) => new() { length = length, startEmpty = length, fillMain = 0, sectorFill = 0 };

    /// <summary>What the play area heard, frame by frame: "v" down, "^" up, "|" a frame's end.</summary>
    private static (PlayFixture F, List<string> Heard) PlayArea(int fps)
    {
        var f = new PlayFixture(Clear(60));
        f.G.Host.FrameSeconds = 1.0 / fps;
        var heard = new List<string>();
        f.Ui.GameObject.GetComponentInChildren<UITouchArea>()!.Pointer += down => heard.Add(down ? "v" : "^");
        return (f, heard);
    }

    private static void Frame(PlayFixture f, List<string> heard)
    {
        f.G.Host.Step();
        heard.Add("|");
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(60, false)]
    [InlineData(240, false)]
    [InlineData(10, true)]
    [InlineData(240, true)]
    public void A_tap_shorter_than_a_frame_is_one_press_and_one_release(int fps, bool actionKey)
    {
        var (f, heard) = PlayArea(fps);
        using var _ = f;
        if (actionKey) { f.App.Input.SetAction(true); f.App.Input.SetAction(false); }
        else { f.G.Host.Press(PlayFixture.PlayPoint); f.G.Host.Release(); }
        Frame(f, heard);
        Frame(f, heard);
        Assert.Equal(["v", "^", "|", "|"], heard);
        Assert.False(f.Ui.m_mainMenu!.IsVisible); // the press reached the game: it hid the menu
        Assert.False(f.Mover.m_moveUp); // and the release stopped the drive
    }

    public static TheoryData<string, string[]> Sequences => new()
    {
        // Reported between two frames (p press, r release), taken over the next frames.
        { "prpr", ["v", "^", "|", "v", "^", "|", "|"] },          // a double tap inside one frame: two taps, one a frame
        { "pr", ["v", "^", "|", "|", "|"] },
        { "p", ["v", "|", "|", "|"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Several_edges_in_one_frame_arrive_in_order_without_merging(string reported, string[] expected)
    {
        var (f, heard) = PlayArea(60);
        using var _ = f;
        foreach (char c in reported)
            if (c == 'p') f.G.Host.Press(PlayFixture.PlayPoint); else f.G.Host.Release();
        for (int i = 0; i < 3; i++) Frame(f, heard);
        Assert.Equal(expected, heard);
    }

    [Fact]
    public void A_release_and_a_new_press_in_one_frame_come_one_frame_apart()
    {
        var (f, heard) = PlayArea(60);
        using var _ = f;
        f.G.Host.Press(PlayFixture.PlayPoint);
        Frame(f, heard);
        f.G.Host.Release();
        f.G.Host.Press(PlayFixture.PlayPoint);
        Frame(f, heard);
        Frame(f, heard);
        Assert.Equal(["v", "|", "^", "|", "v", "|"], heard);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_click_on_a_switch_inside_one_frame_flips_it_once_per_click(int clicks)
    {
        using var f = new PlayFixture(Clear(40));
        var menu = f.Ui.m_mainMenu!;
        menu.onClickSettings();
        f.G.Host.Step();
        var at = f.App.UI.CenterInPixels(f.Button(menu, "Music"));
        bool on = menu.CountForMusic == 1;
        for (int i = 0; i < clicks; i++) { f.G.Host.Press(at); f.G.Host.Release(); }
        f.G.Host.Step(3);
        Assert.Equal(clicks % 2 == 1 ? !on : on, menu.CountForMusic == 1);
        Assert.Equal(clicks % 2 == 1, f.Stats.muteSFX == on);
    }
}
