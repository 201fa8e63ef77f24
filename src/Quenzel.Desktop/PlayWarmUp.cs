using System.Globalization;
using Quenzel.Engine;
using Quenzel.Platform;
using Quenzel.Progress;
using Quenzel.Replay;
using Quenzel.Session;

namespace Quenzel.Desktop;

/// <summary>
/// Plays the play scene for a moment, without a window, in a throwaway app on a background
/// thread while the splash shows. The splash's hand-over to the play scene used to meet the
/// scene's code, its types and the engine's copy plans for the first time and stopped the window
/// for two frames of 100-180 ms, most of it first-time work, and the first finish (its recording
/// saved) stopped it for about 60 ms more; met here first, the player's moments find them ready. The throwaway app is the thread's own (the current app is per thread), keeps
/// its saves in a scratch folder that goes with it, logs nowhere, fetches nothing and reaches none
/// of the desktop's services: the player's app never sees it.
/// </summary>
internal sealed class PlayWarmUp : IDisposable
{
    /// <summary>Four seconds of play: the load, the bot's first bounces and breaks, its first finish and the recording saved there.</summary>
    public const int DefaultFrames = 240;

    private readonly CancellationTokenSource _stop = new();
    private Thread? _thread;

    /// <summary>Starts the warm-up on a background thread of low priority (once); <see cref="Dispose"/> ends it.</summary>
    /// <param name="scratchParent">Where its scratch folder goes (the temporary folder unless given).</param>
    public void Start(GameOptions player, Action<string> log, string? scratchParent = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(log);
        if (_thread != null) throw new InvalidOperationException("the play warm-up was already started");
        var stop = _stop.Token;
        string parent = scratchParent ?? Path.GetTempPath();
        _thread = new Thread(() =>
        {
            try
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                var (frames, rings, finished) = Play(player, DefaultFrames, parent, stop);
                log(string.Create(CultureInfo.InvariantCulture,
                    $"quenzel: play scene warmed up out of sight: {frames} frames, {rings} rings broken, {finished} levels finished, {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms"));
            }
            // A warm-up that fails costs the hand-over its hitch again, nothing more.
            catch (Exception e) { log($"quenzel: the play warm-up stopped: {e.GetType().Name}: {e.Message}"); }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "play warm-up",
        };
        _thread.Start();
    }

    /// <summary>True once the warm-up was started and has ended.</summary>
    public bool Ended => _thread is { IsAlive: false };

    /// <summary>
    /// Ends a warm-up still playing after its current frame and waits (a few seconds at most) for
    /// it to delete its folder: a game closed during the splash leaves nothing of it behind.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _thread?.Join(TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// Plays <paramref name="frames"/> frames of the play scene in a throwaway app on this thread,
    /// in a folder of its own under <paramref name="scratchParent"/> that is deleted after; returns
    /// the frames played, the rings the bot broke in the last level it played and the levels it finished.
    /// </summary>
    public static (int Frames, int Rings, int Finished) Play(GameOptions player, int frames, string scratchParent, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(player);
        // The player's level and stage, so the same tower's code runs; the bot plays, and nothing
        // is asked of the network.
        var options = player with { Autoplay = true, RemoteSettingsUrl = null };
        string folder = Path.Combine(scratchParent, "quenzel-warm-up-" + Guid.NewGuid().ToString("N"));
        int played = 0, rings = 0, finished = 0;
        try
        {
            using var keep = App.KeepCurrent();
            var clock = new VirtualClock(DateTime.Now);
            using var app = new App(clock, folder, new EngineLog(filePath: null, console: false), seed: 1);
            app.SetService<IClockEnvironment>(new RecordedClockEnvironment(app, 0));
            GameSetup.Install(app, options);
            // Recorded as the window records the player's runs, so a finish also saves its recording here.
            var recorder = new RunRecorder(app, options, Path.Combine(folder, RunRecorder.FolderName));
            app.LoadScene(GameSetup.PlayScene);
            int level = Stats.For(app).level;
            played = HeadlessRunner.PlayFrames(app, clock, recorder, frames, stop);
            recorder.Flush();
            rings = app.Services.Get<Game>()?.m_numKilled ?? 0;
            finished = Stats.For(app).level - level;
            // Quitting saves and waits for the disk, so nothing is still writing when the folder goes.
            app.Quit();
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return (played, rings, finished);
    }
}
