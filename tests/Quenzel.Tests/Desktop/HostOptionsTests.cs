using Quenzel.Desktop;

namespace Quenzel.Tests.Desktop;

public class HostOptionsTests
{
    private static HostOptions Parse(string line) =>
        HostOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    [Fact]
    public void NoArgumentsGiveAPortraitWindowAndThePerUserFolder()
    {
        var o = Parse("");
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Null(o.DataDirectory);
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.False(o.ShowHelp || o.Autoplay || o.Demo);
    }

    [Theory]
    [InlineData("--level 7 --remote-settings https://example.org/s.json --autoplay", 7, "https://example.org/s.json", true)]
    [InlineData("--level=12", 12, null, false)]
    [InlineData("--remote-settings=http://127.0.0.1:8080/x", null, "http://127.0.0.1:8080/x", false)]
    public void GameChoicesReachTheGame(string line, int? level, string? url, bool autoplay)
    {
        var game = Parse(line).ToGameOptions();
        Assert.Equal(level, game.Level);
        Assert.Equal(url, game.RemoteSettingsUrl);
        Assert.Equal(autoplay, game.Autoplay);
    }

    [Theory]
    [InlineData("--screenshot out/a.png", "out/a.png", HostOptions.DefaultScreenshotFrames)]
    [InlineData("--screenshot out/a.png --frames 90", "out/a.png", 90)]
    [InlineData("--frames 3 --screenshot=b.png", "b.png", 3)]
    [InlineData("--frames 5", null, 5)]
    [InlineData("--bench-window 600", null, 660)]
    [InlineData("--frames 10 --bench-window=300 --autoplay", null, 360)]
    public void ScreenshotsAndFrameCounts(string line, string? path, int frames)
    {
        var o = Parse(line);
        Assert.Equal(path, o.ScreenshotPath);
        Assert.Equal(frames, o.Frames);
    }

    [Fact]
    public void WindowSizeAndDataFolderAreTaken()
    {
        var o = Parse("--width 1200 --height=800 --data-dir /tmp/q3d");
        Assert.Equal((1200, 800, "/tmp/q3d"), (o.Width, o.Height, o.DataDirectory));
    }

    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--level 0", "--level")]
    [InlineData("--level x", "--level")]
    [InlineData("--level -3", "--level")]
    [InlineData("--level", "--level")]
    [InlineData("--level --autoplay", "--level")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--bench-window 0", "--bench-window")]
    [InlineData("--bench-window", "--bench-window")]
    [InlineData("--width 50", "--width")]
    [InlineData("--height 1e3", "--height")]
    [InlineData("--remote-settings ftp://example.org/x", "--remote-settings")]
    [InlineData("--remote-settings not-an-address", "--remote-settings")]
    [InlineData("--autoplay=yes", "--autoplay")]
    [InlineData("stray", "stray")]
    public void BadCommandLinesAreRefusedNamingTheCulprit(string line, string culprit)
    {
        var e = Assert.Throws<OptionsException>(() => Parse(line));
        Assert.Contains(culprit, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void HelpListsEveryPublicOption()
    {
        Assert.True(Parse("--help").ShowHelp);
        foreach (var option in new[] { "--data-dir", "--screenshot", "--frames", "--level", "--remote-settings", "--width", "--height", "--autoplay", "--help" })
            Assert.Contains(option, HostOptions.HelpText);
    }
}
