using System.Numerics;
using Quenzel.Engine;
using Quenzel.Platform;

namespace Quenzel.Replay;

/// <summary>
/// Records a game from its launch: every frame's time and every host action, with the seed, the
/// local time and the stored settings at launch. When a level attempt ends, it turns what it has
/// into a <see cref="Recording"/>: kept as the run just played and, in a replays folder, as
/// "last" and as the best of its level.
/// </summary>
/// <remarks>The host calls <see cref="BeforeFrame"/> right before each <see cref="App.Frame"/> and
/// <see cref="AfterFrame"/> right after it; make the recorder after <see cref="GameSetup.Install"/>
/// and before the first scene loads.</remarks>
public sealed class RunRecorder : IRunObserver
{
    /// <summary>Seconds still recorded after a finish, so a replay shows the landing and the window.</summary>
    public const double FinishTailSeconds = 2.0;
    public const string FolderName = "replays";
    public const string LastFileName = "last" + Recording.FileExtension;

    private readonly App _app;
    private readonly GameOptions _options;
    private readonly string? _folder;
    private readonly List<double> _frames = new(1 << 14);
    private readonly List<RecordedEvent> _events = new(1 << 10);
    private readonly RunTrace _trace = new();
    private readonly DateTime _localStart;
    private readonly long _uptime;
    private readonly string? _settings, _remoteCache, _config;
    private Vector4 _viewport;
    private int _runStart = -1, _runLevel;
    private (int Level, int Points, bool Finished, int RunStart)? _ended;
    private double _tailLeft;

    /// <param name="folder">Where recordings are kept; null keeps them in memory only.</param>
    public RunRecorder(App app, GameOptions options, string? folder)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(options);
        _app = app;
        _options = options;
        _folder = folder;
        _localStart = app.Clock.LocalNow;
        _uptime = app.GetService<IClockEnvironment>() is RecordedClockEnvironment env ? env.UptimeAtLaunchMilliseconds : 0;
        app.GetService<ISettingsStore>()?.Save();
        _settings = ReadIfThere(Path.Combine(app.DataDirectory, SettingsStore.DefaultFileName));
        _remoteCache = ReadIfThere(Path.Combine(app.DataDirectory, RemoteSettings.CacheFileName));
        _config = ReadIfThere(Path.Combine(app.DataDirectory, LocalConfig.FileName));
        app.Input.Reported = r => _events.Add(new RecordedEvent(_frames.Count, RecordedKind.Input, r));
        app.PauseChanged += paused => _events.Add(new RecordedEvent(_frames.Count, RecordedKind.Background, Flag: paused));
        app.SetService<IRunObserver>(this);
    }

    /// <summary>The last attempt recorded, or null before the first ends.</summary>
    public Recording? LastRun { get; private set; }

    /// <summary>Whether an attempt has ended (its recording may still be taking its last frames).</summary>
    public bool HasRun => LastRun != null || _ended != null;

    /// <summary>The trace over every frame so far.</summary>
    public RunTrace Trace => _trace;

    public void BeforeFrame(double realDelta)
    {
        var v = _app.UI.Viewport;
        var rect = new Vector4(v.X, v.Y, v.Width, v.Height);
        if (rect != _viewport)
        {
            _viewport = rect;
            _events.Add(new RecordedEvent(_frames.Count, RecordedKind.Viewport, Rect: rect));
        }
        _frames.Add(realDelta);
    }

    public void AfterFrame()
    {
        _trace.Add(_app);
        if (_ended == null) return;
        _tailLeft -= _frames[^1];
        if (_tailLeft <= 0) Finish();
    }

    /// <summary>Ends a pending recording now (the player asked to watch it, or the game leaves).</summary>
    public Recording? Flush()
    {
        if (_ended != null) Finish();
        return LastRun;
    }

    void IRunObserver.RunStarted(int level)
    {
        if (_ended != null) Finish(); // a restart during a finish's last seconds
        _runStart = Math.Max(0, _frames.Count - 1);
        _runLevel = level;
    }

    void IRunObserver.RunEnded(int level, int points, bool finished)
    {
        if (_runStart < 0) return;
        if (_ended != null) Finish();
        _ended = (level, points, finished, _runStart);
        _tailLeft = finished ? FinishTailSeconds : 0;
    }

    /// <summary>Makes the recording of the pending attempt from the frames completed so far: a call in
    /// the middle of a frame leaves that frame out, as the trace has not seen it yet.</summary>
    private void Finish()
    {
        var (level, points, finished, runStart) = _ended!.Value;
        _ended = null;
        int complete = _trace.Frames;
        int events = _events.Count;
        while (events > 0 && _events[events - 1].Frame >= complete) events--;
        var recording = new Recording
        {
            Seed = _app.Seed,
            Level = level,
            LevelOption = _options.Level,
            LocalStart = _localStart,
            UptimeMilliseconds = _uptime,
            Autoplay = _options.Autoplay,
            Stage = _options.Stage,
            Ads = _options.Ads,
            AdSimulator = _options.AdSimulator,
            Config = _config,
            Settings = _settings,
            RemoteCache = _remoteCache,
            RunStart = Math.Min(runStart, Math.Max(0, complete - 1)),
            Points = points,
            Finished = finished,
            Trace = _trace.Hex,
            Frames = _frames.GetRange(0, complete).ToArray(),
            Events = _events.GetRange(0, events).ToArray(),
        };
        LastRun = recording;
        if (_folder != null) Keep(recording);
    }

    private void Keep(Recording recording)
    {
        try
        {
            recording.Save(Path.Combine(_folder!, LastFileName));
            string best = Path.Combine(_folder!, BestFileName(recording.Level));
            if (IsBetter(recording, best))
            {
                recording.Save(best);
                _app.Log.Info($"replay: best run of level {recording.Level} kept ({recording.Points} points{(recording.Finished ? ", finished" : "")})");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _app.Log.Info($"replay: cannot keep the recording in {_folder}: {e.Message}");
        }
    }

    public static string BestFileName(int level) => "level-" + level + Recording.FileExtension;

    /// <summary>More points wins; at equal points a finish beats a crash; an unreadable old file always loses.</summary>
    private static bool IsBetter(Recording candidate, string bestPath)
    {
        if (!File.Exists(bestPath)) return true;
        Recording old;
        try { old = Recording.Load(bestPath); }
        catch (RecordingException) { return true; }
        return candidate.Points > old.Points || (candidate.Points == old.Points && candidate.Finished && !old.Finished);
    }

    private static string? ReadIfThere(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
