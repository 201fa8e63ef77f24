using Quenzel.Engine;
using Quenzel.Replay;

namespace Quenzel.Desktop;

/// <summary>
/// The window's side of recorded runs: real time moves on by each frame's time (so a replay sees the
/// same clocks), every run is recorded into the data folder, and the windows may ask to watch one.
/// </summary>
internal sealed class WindowRuns(App app, VirtualClock clock) : IReplayOffer
{
    public RunRecorder? Recorder { get; private set; }
    public bool WatchRequested { get; set; }

    /// <summary>Starts recording; call after the game is installed and before its first scene loads.</summary>
    public void Record(GameOptions options)
    {
        Recorder = new RunRecorder(app, options, Path.Combine(app.DataDirectory, RunRecorder.FolderName));
        app.SetService<IReplayOffer>(this);
    }

    public bool CanWatch => Recorder?.HasRun == true;

    public void Watch() => WatchRequested = true;

    public void Frame(double realDelta)
    {
        clock.Advance(Math.Max(0, realDelta));
        Recorder?.BeforeFrame(realDelta);
        app.Frame(realDelta);
        Recorder?.AfterFrame();
    }
}
