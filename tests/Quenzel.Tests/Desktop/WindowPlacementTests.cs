using Quenzel.Desktop;
using Quenzel.Platform;
using Quenzel.Tests.Platform;

namespace Quenzel.Tests.Desktop;

public class WindowPlacementTests
{
    [Theory]
    [InlineData(0, 0, 1366, 768)]     // a small laptop: the default 540x960 would not fit
    [InlineData(0, 0, 1920, 1080)]
    [InlineData(0, 0, 2560, 1440)]
    [InlineData(1920, 0, 1080, 1920)] // a portrait monitor right of the first
    [InlineData(0, 0, 800, 600)]
    [InlineData(0, 0, 600, 1400)]     // narrow: the width limits the window
    public void TheFirstWindowIsPortraitAndFitsNinetyPercentOfTheMonitor(int x, int y, int w, int h)
    {
        var m = new PixelRect(x, y, w, h);
        var r = WindowPlacement.First(m);
        Assert.True(r.Height <= h * 0.9 + 0.5 && r.Width <= w * 0.9 + 0.5, $"{r} on {m}");
        Assert.InRange(r.Width / (double)r.Height, 9.0 / 16 - 0.01, 9.0 / 16 + 0.01);
        // As large as the limits allow: one of the two is reached.
        Assert.True(r.Height >= (int)(h * 0.9) - 1 || r.Width >= (int)(w * 0.9) - 2, $"{r} on {m} could be larger");
        Assert.InRange(r.X - m.X - (m.X + m.Width - r.X - r.Width), -1, 1);
        Assert.InRange(r.Y - m.Y - (m.Y + m.Height - r.Y - r.Height), -1, 1);
        Assert.True(WindowPlacement.Fits(r, [m]));
    }

    public static TheoryData<int, int, int, int, bool> Remembered => new()
    {
        { 100, 50, 540, 960, true },      // on the big monitor
        { 2000, 100, 600, 1000, true },   // on the portrait second monitor
        { 1800, 100, 540, 960, false },   // across both monitors' edge
        { 3200, 100, 540, 960, false },   // the monitor it was on is gone
        { 100, 500, 540, 960, false },    // hangs out below
        { 10, 10, 50, 80, false },        // too small to play
    };

    [Theory]
    [MemberData(nameof(Remembered))]
    public void ARememberedPlacementReturnsOnlyWhileItFitsAConnectedMonitor(int x, int y, int w, int h, bool kept)
    {
        PixelRect[] monitors = [new(0, 0, 1920, 1080), new(1920, 0, 1080, 1920)];
        var stored = new Placement(x, y, w, h, Fullscreen: true);
        var chosen = WindowPlacement.Choose(stored, monitors, primary: 0);
        if (kept) Assert.Equal(stored, chosen);
        else
        {
            var first = WindowPlacement.First(monitors[0]);
            Assert.Equal(new Placement(first.X, first.Y, first.Width, first.Height, true), chosen);
        }
    }

    [Fact]
    public void APlacementSurvivesTheSettingsFile()
    {
        using var dir = new TempFolder();
        var store = new SettingsStore(dir.Path, _ => { });
        Assert.Null(WindowPlacement.Load(store));
        var p = new Placement(-1200, 40, 610, 1084, Fullscreen: true);
        WindowPlacement.Save(store, p);
        Assert.Equal(p, WindowPlacement.Load(new SettingsStore(dir.Path, _ => { })));
    }
}
