/*
 * Checks how the command line turns into HostOptions and, through ToGameOptions, into the choices
 * handed to the game. Tests write a whole line as one string, which the local Parse splits and
 * passes on. Good lines are compared option by option; bad ones must throw an OptionsException
 * that names the option at fault. Parsing opens no window and starts no game, so combinations that
 * exclude each other can be tried freely.
 */
using Quenzel.Desktop;

namespace Quenzel.Tests.Desktop;

public class HostOptionsTests
{
    /// <summary>
    /// Splits at spaces without any quoting, so a value in these cases can't contain a space; an
    /// empty line gives no arguments.
    /// </summary>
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

    /// <summary>
    /// Values are accepted both as the next argument and after an equals sign. Null stands for a
    /// choice that was not made, which leaves the decision to the game.
    /// </summary>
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

    /// <summary>
    /// A screenshot without a frame count gets the default count. A bench window sets the count to
    /// its own length plus 60, so 600 gives 660, and it overrides --frames: 10 with 300 gives 360.
    /// </summary>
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
        // A size on the command line wins over the remembered window; without one, the remembered one returns.
        Assert.True(o.SizeGiven);
        Assert.False(Parse("--data-dir /tmp/q3d").SizeGiven);
    }

    [Fact]
    public void TheVersionIsAskedForWithoutAValue()
    {
        Assert.True(Parse("--version").ShowVersion);
        // An option that is only a switch refuses a value instead of ignoring it.
        Assert.Throws<OptionsException>(() => Parse("--version=2"));
        // Only the beginning is fixed, so a suffix after the three numbers is allowed.
        Assert.Matches(@"^\d+\.\d+\.\d+", Quenzel.GameVersion.Text);
        Assert.Contains("--version", HostOptions.HelpText);
    }

    /// <summary>
    /// Besides values of the wrong kind or range, these cover a value that is missing because
    /// another option follows, and pairs that can't go together. Headless runs refuse window
    /// options such as --screenshot, --frames and --stage, and a replay refuses --autoplay and
    /// --seed. For such a pair the message must name the option listed here.
    /// </summary>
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
    [InlineData("--ads loud", "--ads")]
    [InlineData("--ads", "--ads")]
    [InlineData("--headless --screenshot a.png", "--screenshot")]
    [InlineData("--headless --frames 9", "--frames")]
    [InlineData("--headless --stage win", "--stage")]
    [InlineData("--seconds 0", "--seconds")]
    [InlineData("--seconds 1e9", "--seconds")]
    [InlineData("--seconds -4", "--seconds")]
    [InlineData("--repeat 0", "--repeat")]
    [InlineData("--seed 1.5", "--seed")]
    [InlineData("--replay run.qrun --autoplay", "--replay")]
    [InlineData("--replay run.qrun --seed 3", "--replay")]
    public void BadCommandLinesAreRefusedNamingTheCulprit(string line, string culprit)
    {
        var e = Assert.Throws<OptionsException>(() => Parse(line));
        Assert.Contains(culprit, e.Message);
        // The message has to fit on a single line of output.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Without --ads the mode stays null, which is different from asking for None.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("--ads simulated", Quenzel.Platform.AdMode.Simulated)]
    [InlineData("--ads=development", Quenzel.Platform.AdMode.Development)]
    [InlineData("--ads none", Quenzel.Platform.AdMode.None)]
    public void The_ad_mode_reaches_the_game(string line, Quenzel.Platform.AdMode? mode) =>
        Assert.Equal(mode, Parse(line).ToGameOptions().Ads);

    [Fact]
    public void HelpListsEveryPublicOption()
    {
        Assert.True(Parse("--help").ShowHelp);
        // This list is kept by hand: a new public option has to be added here as well, or its
        // absence from the help goes unnoticed.
        foreach (var option in new[] { "--data-dir", "--screenshot", "--frames", "--level", "--remote-settings", "--width", "--height", "--autoplay", "--ads", "--help",
                     "--headless", "--seed", "--seconds", "--repeat", "--replay" })
            Assert.Contains(option, HostOptions.HelpText);
    }

    /// <summary>
    /// A negative seed is valid, and seconds may have a fraction. The second case shows the
    /// defaults: no seed, the standard length and a single run.
    /// </summary>
    [Theory]
    [InlineData("--headless --autoplay --seed -7 --seconds 2.5 --repeat 3 --level 4", -7, 2.5, 3)]
    [InlineData("--headless --replay runs/a.qrun", null, HostOptions.DefaultHeadlessSeconds, 1)]
    public void HeadlessRunsTakeTheirSeedLengthAndRepeats(string line, int? seed, double seconds, int repeat)
    {
        var o = Parse(line);
        Assert.True(o.Headless);
        Assert.Equal(seed, o.Seed);
        Assert.Equal(seconds, o.Seconds);
        Assert.Equal(repeat, o.Repeat);
    }
}
