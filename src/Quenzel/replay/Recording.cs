using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Quenzel.Engine;
using Quenzel.Platform;

namespace Quenzel.Replay;

/// <summary>
/// A run as it was played: everything a replay needs to go the same way. It starts at the launch
/// of the game (the seed, the local time, the stored progress and settings then) and holds every
/// frame's time and every host action up to the end of one level attempt.
/// </summary>
public sealed class Recording
{
    /// <summary>The layout of the file; a file of another layout is refused.</summary>
    public const int FormatVersion = 1;
    public const string FileExtension = ".qrun";
    /// <summary>Files larger than this are not read (a recording of an hour is about 10 MB).</summary>
    public const long MaxFileBytes = 64L << 20;

    public static string GameVersion { get; } =
        typeof(Recording).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Recording).Assembly.GetName().Version?.ToString() ?? "0";

    public string Game { get; init; } = GameVersion;
    public int Seed { get; init; }
    /// <summary>The level of the attempt this recording ends with.</summary>
    public int Level { get; init; }
    /// <summary>The level the command line asked for at launch, if any (the launch is repeated as it was).</summary>
    public int? LevelOption { get; init; }
    public DateTime LocalStart { get; init; }
    public long UptimeMilliseconds { get; init; }
    public bool Autoplay { get; init; }
    public string? Stage { get; init; }
    /// <summary>The ad mode the command line asked for, if any.</summary>
    public AdMode? Ads { get; init; }
    /// <summary>The simulated ad network's settings the host gave, if any.</summary>
    public AdSimulatorSettings? AdSimulator { get; init; }
    /// <summary>The data folder's config file at launch, if any.</summary>
    public string? Config { get; init; }
    /// <summary>The settings file as it was at launch; null for a first launch.</summary>
    public string? Settings { get; init; }
    /// <summary>The cached remote settings at launch, if any.</summary>
    public string? RemoteCache { get; init; }
    /// <summary>The first frame of the attempt (the frame whose start built its tower).</summary>
    public int RunStart { get; init; }
    public int Points { get; init; }
    public bool Finished { get; init; }
    /// <summary>The trace over every frame of the recording.</summary>
    public string Trace { get; init; } = "";
    /// <summary>Each frame's real seconds, as handed to the app.</summary>
    public IReadOnlyList<double> Frames { get; init; } = [];
    public IReadOnlyList<RecordedEvent> Events { get; init; } = [];

    // ---- file -----------------------------------------------------------------------------

    private sealed class FileForm
    {
        public int format { get; set; }
        public string? game { get; set; }
        public int seed { get; set; }
        public int level { get; set; }
        public int? levelOption { get; set; }
        public string? start { get; set; }
        public long uptimeMs { get; set; }
        public bool autoplay { get; set; }
        public string? stage { get; set; }
        public AdMode? ads { get; set; }
        public AdSimulatorSettings? adSimulator { get; set; }
        public string? config { get; set; }
        public string? settings { get; set; }
        public string? remoteCache { get; set; }
        public int runStart { get; set; }
        public int points { get; set; }
        public bool finished { get; set; }
        public string? trace { get; set; }
        public double[]? frames { get; set; }
        /// <summary>[frame, kind, sub-kind, flag, x, y, z, w] per event.</summary>
        public double[][]? events { get; set; }
    }

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = false };

    /// <summary>Writes the recording atomically (a crash leaves the old file or the new one).</summary>
    public void Save(string path)
    {
        var form = new FileForm
        {
            format = FormatVersion,
            game = Game,
            seed = Seed,
            level = Level,
            levelOption = LevelOption,
            start = LocalStart.ToString("o", CultureInfo.InvariantCulture),
            uptimeMs = UptimeMilliseconds,
            autoplay = Autoplay,
            stage = Stage,
            ads = Ads,
            adSimulator = AdSimulator,
            config = Config,
            settings = Settings,
            remoteCache = RemoteCache,
            runStart = RunStart,
            points = Points,
            finished = Finished,
            trace = Trace,
            frames = [.. Frames],
            events = Events.Select(Encode).ToArray(),
        };
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(form, s_json));
    }

    /// <summary>Reads a recording of this game version; anything else throws <see cref="RecordingException"/> with one line saying why.</summary>
    public static Recording Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FileForm? form;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new RecordingException($"no recording at {path}");
            if (info.Length > MaxFileBytes) throw new RecordingException($"{path} is too large to be a recording ({info.Length} bytes)");
            form = JsonSerializer.Deserialize<FileForm>(File.ReadAllBytes(path), s_json);
        }
        catch (JsonException e) { throw new RecordingException($"{path} is not a readable recording ({e.Message.Split('\n')[0]})"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new RecordingException($"cannot read {path}: {e.Message}"); }
        if (form == null) throw new RecordingException($"{path} is not a readable recording (empty)");
        if (form.format != FormatVersion)
            throw new RecordingException($"{path} has recording format {form.format}; this game reads format {FormatVersion}");
        if (form.game != GameVersion)
            throw new RecordingException($"{path} was recorded with game version {form.game ?? "(none)"}; this is version {GameVersion}");
        return FromForm(form, path);
    }

    private static Recording FromForm(FileForm f, string path)
    {
        string Bad(string what) => throw new RecordingException($"{path} is malformed: {what}");
        var frames = f.frames ?? [];
        if (frames.Length == 0) Bad("it holds no frames");
        for (int i = 0; i < frames.Length; i++)
            if (!double.IsFinite(frames[i]) || frames[i] < 0 || frames[i] > 60) Bad($"frame {i} lasts {frames[i]} s");
        if (f.runStart < 0 || f.runStart >= frames.Length) Bad($"the run starts at frame {f.runStart} of {frames.Length}");
        if (f.level < 1) Bad($"level {f.level}");
        if (f.levelOption is < 1) Bad($"level option {f.levelOption}");
        if (f.trace is not { Length: 16 } trace || !ulong.TryParse(trace, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _)) Bad("the trace is not 16 hexadecimal digits");
        if (!DateTime.TryParse(f.start, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var start)) Bad($"the start time '{f.start}'");
        if (f.stage != null && !Showcase.IsKnown(f.stage)) Bad($"unknown stage '{f.stage}'");
        if (f.ads is { } mode && !Enum.IsDefined(mode)) Bad($"ad mode {(int)mode}");
        var events = new List<RecordedEvent>((f.events ?? []).Length);
        int last = 0;
        foreach (var e in f.events ?? [])
        {
            var ev = Decode(e) ?? throw new RecordingException($"{path} is malformed: event {events.Count} cannot be read");
            if (ev.Frame < last || ev.Frame >= frames.Length) Bad($"event {events.Count} is at frame {ev.Frame}");
            last = ev.Frame;
            events.Add(ev);
        }
        return new Recording
        {
            Game = f.game!,
            Seed = f.seed,
            Level = f.level,
            LevelOption = f.levelOption,
            LocalStart = start,
            UptimeMilliseconds = f.uptimeMs,
            Autoplay = f.autoplay,
            Stage = f.stage,
            Ads = f.ads,
            AdSimulator = f.adSimulator,
            Config = f.config,
            Settings = f.settings,
            RemoteCache = f.remoteCache,
            RunStart = f.runStart,
            Points = f.points,
            Finished = f.finished,
            Trace = f.trace!,
            Frames = frames,
            Events = events,
        };
    }

    private static double[] Encode(RecordedEvent e) =>
        [e.Frame, (int)e.Kind, (int)e.Input.Kind + 100 * (int)e.Input.Move, e.Flag || e.Input.Held ? 1 : 0,
         e.Kind == RecordedKind.Input ? e.Input.Position.X : e.Rect.X,
         e.Kind == RecordedKind.Input ? e.Input.Position.Y : e.Rect.Y, e.Rect.Z, e.Rect.W];

    private static RecordedEvent? Decode(double[] a)
    {
        if (a is not { Length: 8 }) return null;
        foreach (var v in a) if (!double.IsFinite(v)) return null;
        if (a[0] != Math.Floor(a[0]) || a[0] > int.MaxValue) return null;
        int frame = (int)a[0];
        var kind = (RecordedKind)(int)a[1];
        bool flag = a[3] != 0;
        switch (kind)
        {
            case RecordedKind.Input:
                int code = (int)a[2];
                var input = (InputReportKind)(code % 100);
                var move = (FocusMove)(code / 100);
                if (!Enum.IsDefined(input) || !Enum.IsDefined(move)) return null;
                return new RecordedEvent(frame, kind, new InputReport(input, flag, new Vector2((float)a[4], (float)a[5]), move));
            case RecordedKind.Viewport:
                if (!(a[6] > 0) || !(a[7] > 0)) return null;
                return new RecordedEvent(frame, kind, Rect: new Vector4((float)a[4], (float)a[5], (float)a[6], (float)a[7]));
            case RecordedKind.Background:
                return new RecordedEvent(frame, kind, Flag: flag);
            default:
                return null;
        }
    }
}
