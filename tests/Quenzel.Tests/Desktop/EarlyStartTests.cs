using Quenzel.Desktop;
using Quenzel.Engine;
using Raylib_cs;

namespace Quenzel.Tests.Desktop;

/// <summary>The start-up work done on worker threads while the window opens, taken over by the window's thread.</summary>
public sealed class EarlyStartTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"quenzel-early-{Guid.NewGuid():N}");
    private readonly EngineLog _log;

    public EarlyStartTests()
    {
        Directory.CreateDirectory(_folder);
        _log = new EngineLog(Path.Combine(_folder, "engine.log"), console: false);
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
    }

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void FinishHandsOverTheAppTheFacesAndTheIconAndAbandonThenFreesNothingOfThem()
    {
        App? made = null;
        var early = EarlyStart.Begin(_log, _folder, () => made = new App(new VirtualClock(DateTime.Now), _folder, _log, seed: 3));

        var ready = early.Finish();
        early.Abandon();

        Assert.Same(made, ready.App);
        Assert.Equal(3, ready.App.Seed);
        Assert.True(ready.Faces.Bold.Present && ready.Faces.Regular.Present && ready.Faces.Display.Present);
        Assert.Equal((IconArt.WindowSize, IconArt.WindowSize), (ready.Icon.Width, ready.Icon.Height));
        // Still the taker's: the app runs a frame, the log still writes.
        ready.App.Frame(1f / 60);
        _log.Info("after the hand-over");
        ready.Faces.Dispose();
        ready.Audio.Dispose();
        ready.App.Dispose();
        Assert.Throws<InvalidOperationException>(() => early.Finish());
    }

    [Fact]
    public void AGameThatFailsToStartFailsTheFinishWithItsOwnExceptionAndLeavesNothingRunning()
    {
        var early = EarlyStart.Begin(_log, _folder, () => throw new InvalidDataException("levels.json is broken"));

        // The host's crash line carries this message; a wrapper would hide it.
        var e = Assert.Throws<InvalidDataException>(() => early.Finish());
        Assert.Equal("levels.json is broken", e.Message);
        early.Abandon(); // already settled: no second throw, nothing freed twice
    }
}
