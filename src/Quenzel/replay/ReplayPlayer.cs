using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.UI;
using Quenzel.Platform;

namespace Quenzel.Replay;

/// <summary>
/// Plays a <see cref="Recording"/> in an app of its own: the launch as it was (seed, local time,
/// stored settings, options), then every frame with its recorded time and the host's actions
/// before it. Its trace equals the recorded one when the game went the same way. The player's
/// own data folder is never touched: the replay runs in a scratch folder of its own.
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    private readonly Recording _recording;
    private readonly VirtualClock _clock;
    private readonly string _folder;
    private readonly Func<Vector4, Vector4> _mapViewport;
    private Vector4 _recordedViewport = new(0, 0, 1, 1), _shownViewport = new(0, 0, 1, 1);
    private int _nextEvent;

    /// <param name="hostServices">Installs the host's services before the game's (the desktop's device services, say).</param>
    /// <param name="mapViewport">Maps a recorded play area onto the one the replay is shown in; pointer positions follow it. Identity when null.</param>
    public ReplayPlayer(Recording recording, Action<App>? hostServices = null, Func<Vector4, Vector4>? mapViewport = null)
    {
        ArgumentNullException.ThrowIfNull(recording);
        _recording = recording;
        _mapViewport = mapViewport ?? (static v => v);
        _folder = Path.Combine(Path.GetTempPath(), "quenzel-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        if (recording.Settings != null) File.WriteAllText(Path.Combine(_folder, SettingsStore.DefaultFileName), recording.Settings);
        if (recording.RemoteCache != null) File.WriteAllText(Path.Combine(_folder, RemoteSettings.CacheFileName), recording.RemoteCache);
        // The config as it was (ads, addresses); nothing is fetched in a replay, the cache stands for the answers.
        if (recording.Config != null) File.WriteAllText(Path.Combine(_folder, LocalConfig.FileName), recording.Config);
        _clock = new VirtualClock(recording.LocalStart);
        App = new App(_clock, _folder, new EngineLog(Path.Combine(_folder, "engine.log"), console: false), recording.Seed);
        App.SetService<IClockEnvironment>(new RecordedClockEnvironment(App, recording.UptimeMilliseconds));
        hostServices?.Invoke(App);
        GameSetup.Install(App, new GameOptions
        {
            Level = recording.LevelOption, Autoplay = recording.Autoplay, Stage = recording.Stage,
            Ads = recording.Ads, AdSimulator = recording.AdSimulator,
        });
        App.LoadScene(GameSetup.FirstScene);
    }

    public App App { get; }
    public Recording Recording => _recording;
    public RunTrace Trace { get; } = new();

    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }
    public int FrameCount => _recording.Frames.Count;
    public bool Done => Frame >= FrameCount;

    /// <summary>Whether the trace so far is the recorded one (meaningful once <see cref="Done"/>).</summary>
    public bool Matches => Done && Trace.Hex == _recording.Trace;

    /// <summary>Recorded seconds from the launch to the start of frame <paramref name="frame"/>.</summary>
    public double TimeAt(int frame)
    {
        double t = 0;
        for (int i = 0; i < frame && i < FrameCount; i++) t += _recording.Frames[i];
        return t;
    }

    /// <summary>Plays the next frame; false once the recording is over.</summary>
    public bool Step()
    {
        if (Done) return false;
        var events = _recording.Events;
        // A new play area first: the host sets it before it reads the input of the frame.
        for (int i = _nextEvent; i < events.Count && events[i].Frame == Frame; i++)
            if (events[i].Kind == RecordedKind.Viewport) Apply(events[i]);
        while (_nextEvent < events.Count && events[_nextEvent].Frame == Frame)
        {
            var e = events[_nextEvent++];
            if (e.Kind != RecordedKind.Viewport) Apply(e);
        }
        double dt = _recording.Frames[Frame];
        _clock.Advance(dt);
        App.Frame(dt);
        Trace.Add(App);
        Frame++;
        return true;
    }

    /// <summary>Shows the replay in another play area from now on (the window was resized).</summary>
    public void Remap()
    {
        _shownViewport = _mapViewport(_recordedViewport);
        App.UI.SetViewport(new UIRectF(_shownViewport.X, _shownViewport.Y, _shownViewport.Z, _shownViewport.W));
    }

    private void Apply(RecordedEvent e)
    {
        switch (e.Kind)
        {
            case RecordedKind.Viewport:
                _recordedViewport = e.Rect;
                Remap();
                break;
            case RecordedKind.Background:
                App.NotifyPause(e.Flag);
                break;
            case RecordedKind.Input:
                App.Input.Apply(e.Input with { Position = Map(e.Input.Position) });
                break;
        }
    }

    private Vector2 Map(Vector2 p)
    {
        var from = _recordedViewport;
        var to = _shownViewport;
        if (from == to) return p;
        return new Vector2(to.X + (p.X - from.X) * to.Z / from.Z, to.Y + (p.Y - from.Y) * to.W / from.W);
    }

    public void Dispose()
    {
        App.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
