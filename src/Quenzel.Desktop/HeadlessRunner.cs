using System.Globalization;
using Quenzel.Engine;
using Quenzel.Platform;
using Quenzel.Progress;
using Quenzel.Replay;
using Quenzel.Session;

namespace Quenzel.Desktop;

/// <summary>
/// The game without a window: no raylib, no display. Plays on a virtual clock at a fixed 60
/// frames per second, with the bot or from a recording, and prints the run's trace as its last line.
/// </summary>
public static class HeadlessRunner
{
    public const double FrameSeconds = 1.0 / 60.0;

    public static int Run(HostOptions options, TextWriter output, TextWriter errors)
    {
        if (options.ReplayPath != null) return Replay(options.ReplayPath, output, errors);

        int frames = (int)Math.Round(options.Seconds / FrameSeconds);
        int seed = options.Seed ?? 1;
        // Every repetition starts from the data folder as it was at launch: the first plays in it
        // (and saves progress like the window game), the others in scratch copies of it.
        string? dataDir = options.DataDirectory != null ? Path.GetFullPath(options.DataDirectory) : null;
        var launchState = dataDir != null ? LaunchState.Read(dataDir) : LaunchState.Empty;
        // A fixed local time: two processes on the same day see the same dates.
        var localStart = DateTime.Today.AddHours(12);
        int code = 0;
        for (int rep = 0; rep < options.Repeat; rep++)
        {
            string folder = rep == 0 && dataDir != null ? dataDir : launchState.WriteScratch();
            try
            {
                var (trace, summary) = PlayOnce(options, folder, seed, localStart, frames, keepRecordings: folder == dataDir);
                output.WriteLine(summary);
                output.WriteLine("trace " + trace);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"quenzel: cannot use the data folder {folder}: {e.Message}");
                code = 1;
                break;
            }
            finally
            {
                if (folder != dataDir) TryDelete(folder);
            }
        }
        return code;
    }

    private static (string Trace, string Summary) PlayOnce(HostOptions options, string folder, int seed, DateTime localStart, int frames, bool keepRecordings)
    {
        var clock = new VirtualClock(localStart);
        using var app = new App(clock, folder, new EngineLog(Path.Combine(folder, "engine.log"), console: false), seed);
        app.SetService<IClockEnvironment>(new RecordedClockEnvironment(app, 0));
        var gameOptions = options.ToGameOptions();
        GameSetup.Install(app, gameOptions);
        var recorder = new RunRecorder(app, gameOptions, keepRecordings ? Path.Combine(folder, RunRecorder.FolderName) : null);
        app.LoadScene(GameSetup.FirstScene);
        GameSetup.StartServices(app);
        PlayFrames(app, clock, recorder, frames);
        recorder.Flush();
        if (!app.QuitRequested) app.Quit();
        var stats = app.Services.Get<Stats>();
        var game = app.Services.Get<Game>();
        string summary = string.Create(CultureInfo.InvariantCulture,
            $"headless: seed {seed}, {frames * FrameSeconds:0.###} s ({frames} frames), level {stats?.level ?? 0}, score {stats?.scores ?? 0}, rings {game?.m_numKilled ?? 0}, bodies {app.Physics.BodyCount}");
        return (recorder.Trace.Hex, summary);
    }

    /// <summary>
    /// Plays up to <paramref name="frames"/> paced frames of <paramref name="app"/> on its virtual
    /// clock, each recorded; stops early when the app quits or <paramref name="stop"/> is asked.
    /// </summary>
    /// <returns>The frames played.</returns>
    internal static int PlayFrames(App app, VirtualClock clock, RunRecorder recorder, int frames, CancellationToken stop = default)
    {
        int played = 0;
        for (; played < frames && !app.QuitRequested && !stop.IsCancellationRequested; played++)
        {
            clock.Advance(FrameSeconds);
            recorder.BeforeFrame(FrameSeconds);
            app.Frame(FrameSeconds);
            recorder.AfterFrame();
        }
        return played;
    }

    private static int Replay(string path, TextWriter output, TextWriter errors)
    {
        Recording recording;
        try { recording = Recording.Load(path); }
        catch (RecordingException e)
        {
            errors.WriteLine("quenzel: " + e.Message);
            return 2;
        }
        using var player = new ReplayPlayer(recording);
        while (player.Step()) { }
        string verdict = player.Matches ? "the trace matches the recording" : "the trace differs from the recorded " + recording.Trace;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay: level {recording.Level}, {player.FrameCount} frames, {recording.Points} points{(recording.Finished ? ", finished" : "")}; {verdict}"));
        output.WriteLine("trace " + player.Trace.Hex);
        return player.Matches ? 0 : 1;
    }

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The files of a data folder that decide how a game starts: progress, settings, the config file, the remote cache.</summary>
    private sealed class LaunchState(Dictionary<string, byte[]> files)
    {
        private static readonly string[] Names = [SettingsStore.DefaultFileName, RemoteSettings.CacheFileName, LocalConfig.FileName];

        public static LaunchState Empty { get; } = new(new Dictionary<string, byte[]>());

        public static LaunchState Read(string folder)
        {
            var files = new Dictionary<string, byte[]>();
            foreach (var name in Names)
            {
                var path = Path.Combine(folder, name);
                if (File.Exists(path)) files[name] = File.ReadAllBytes(path);
            }
            return new LaunchState(files);
        }

        public string WriteScratch()
        {
            var folder = Path.Combine(Path.GetTempPath(), "quenzel-run-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(folder, name), bytes);
            return folder;
        }
    }
}
