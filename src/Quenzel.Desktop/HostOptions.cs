using System.Globalization;

namespace Quenzel.Desktop;

/// <summary>What the command line asked the desktop host for.</summary>
public sealed record HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultScreenshotFrames = 60;

    /// <summary>Null means the per-user data folder of this machine.</summary>
    public string? DataDirectory { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames to draw before leaving (and writing the screenshot, if one was asked for); null runs until quit.</summary>
    public int? Frames { get; init; }
    public int? Level { get; init; }
    public string? RemoteSettingsUrl { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>The size came from the command line: it wins over the remembered one (and is not remembered).</summary>
    public bool SizeGiven { get; init; }
    public bool ShowVersion { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>Drive the play scene to a window for screenshots ("gameover", "win").</summary>
    public string? Stage { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>The ad mode asked for on the command line; null takes the config file's.</summary>
    public Quenzel.Platform.AdMode? Ads { get; init; }

    /// <summary>Draw this many frames as fast as the machine can and print the frame rate, the frame p99 and the draw calls.</summary>
    public int? BenchWindowFrames { get; init; }

    /// <summary>Builds a small fixed scene instead of the game, to look at the renderer alone.</summary>
    public bool Demo { get; init; }

    /// <summary>Checks that a PNG holds a real picture and leaves; needs no window.</summary>
    public string? CheckPngPath { get; init; }

    /// <summary>Plays without a window on the virtual clock at 60 frames per second and prints the run's trace.</summary>
    public bool Headless { get; init; }
    /// <summary>Seed of the app's random generator; null takes one from the clock (the window) or 1 (headless).</summary>
    public int? Seed { get; init; }
    /// <summary>Seconds of game a headless run plays.</summary>
    public double Seconds { get; init; } = DefaultHeadlessSeconds;
    /// <summary>How many times a headless run is played in this process, each from the same start.</summary>
    public int Repeat { get; init; } = 1;
    /// <summary>A recorded run to play (in the window, or headless).</summary>
    public string? ReplayPath { get; init; }

    public const double DefaultHeadlessSeconds = 60;

    public GameOptions ToGameOptions() => new()
    {
        Level = Level,
        RemoteSettingsUrl = RemoteSettingsUrl,
        Autoplay = Autoplay,
        Stage = Stage,
        Ads = Ads,
    };

    public const string HelpText =
        """
        Usage: quenzel [options]

          --data-dir DIR          where settings and progress are kept
                                  (default: the per-user data folder, sub-folder Quenzel3D)
          --level N               play level N (1 or more)
          --remote-settings URL   fetch remote settings from URL (http or https)
          --width W --height H    window size in pixels (default: fitted to the monitor,
                                  then the size and place the player left it at)
          --screenshot FILE       write a PNG of the window to FILE after the last frame
          --frames N              draw N frames, then leave (default with --screenshot: 60)
          --autoplay              let the bot play
          --stage NAME            drive the play scene to a moment: gameover, win, fire,
                                  break, splats, burst, crash, shop, interstitial, video or banner
          --ads MODE              simulated (default), development or none
          --replay FILE           play a recorded run (the data folder's replays/ keeps them)
          --seed S                seed of the game's random generator
          --headless              no window: play on a virtual clock at 60 frames per second
                                  and print "trace <hex>" last (with --autoplay or --replay)
          --seconds T             seconds a headless run plays (default 60)
          --repeat K              play the headless run K times in this process
          --version               print the version
          --bench-window N        draw N frames unthrottled, then print fps, frame p99
                                  and draw calls (with --autoplay to measure play)
          --help                  show this text

        Keys: hold the mouse button, a touch, Space or the gamepad's A button to drop;
        arrows, Tab and the D-pad move the focus, Enter, Space or A press it; Escape,
        Backspace or B is the back key; P (or Start) pauses; M switches the sound;
        F11 or Alt+Enter is fullscreen; Page Up/Down, the wheel or the shoulder buttons
        turn the shop's pages; F3 shows or hides the debug log; F12 saves a screenshot
        into the data folder's screenshots folder.
        """;

    /// <summary>Reads the command line; throws <see cref="OptionsException"/> with a one-line reason.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                    throw new OptionsException($"option '{name}' needs a value");
                return args[++i];
            }

            void NoValue()
            {
                if (inline != null) throw new OptionsException($"option '{name}' takes no value");
            }

            switch (name)
            {
                case "--help" or "-h": NoValue(); o = o with { ShowHelp = true }; break;
                case "--data-dir": o = o with { DataDirectory = NonEmpty(name, Value()) }; break;
                case "--screenshot": o = o with { ScreenshotPath = NonEmpty(name, Value()) }; break;
                case "--frames": o = o with { Frames = Integer(name, Value(), 1, 10_000_000) }; break;
                case "--level": o = o with { Level = Integer(name, Value(), 1, 1_000_000) }; break;
                case "--remote-settings": o = o with { RemoteSettingsUrl = HttpUrl(name, Value()) }; break;
                case "--width": o = o with { Width = Integer(name, Value(), 100, 16384), SizeGiven = true }; break;
                case "--height": o = o with { Height = Integer(name, Value(), 100, 16384), SizeGiven = true }; break;
                case "--version": NoValue(); o = o with { ShowVersion = true }; break;
                case "--autoplay": NoValue(); o = o with { Autoplay = true }; break;
                case "--stage":
                    string stage = Value();
                    if (!Quenzel.Showcase.IsKnown(stage)) throw new OptionsException($"option '--stage' wants {Quenzel.Showcase.KnownList}, not '{stage}'");
                    o = o with { Stage = stage };
                    break;
                case "--ads":
                    string mode = Value();
                    if (!Quenzel.Platform.AdConfig.TryParseMode(mode, out var ads)) throw new OptionsException($"option '--ads' wants simulated, development or none, not '{mode}'");
                    o = o with { Ads = ads };
                    break;
                case "--demo": NoValue(); o = o with { Demo = true }; break;
                case "--bench-window": o = o with { BenchWindowFrames = Integer(name, Value(), 1, 1_000_000) }; break;
                case "--check-png": o = o with { CheckPngPath = NonEmpty(name, Value()) }; break;
                case "--headless": NoValue(); o = o with { Headless = true }; break;
                case "--seed": o = o with { Seed = Integer(name, Value(), int.MinValue, int.MaxValue, allowSign: true) }; break;
                case "--seconds": o = o with { Seconds = SecondsValue(name, Value()) }; break;
                case "--repeat": o = o with { Repeat = Integer(name, Value(), 1, 1000) }; break;
                case "--replay": o = o with { ReplayPath = NonEmpty(name, Value()) }; break;
                default:
                    throw new OptionsException(arg.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{arg}'");
            }
        }
        if (o.Headless)
        {
            // What only a window can do has no meaning here: say so rather than ignore it.
            if (o.ScreenshotPath != null) throw new OptionsException("option '--screenshot' needs the window (drop '--headless')");
            if (o.Frames != null) throw new OptionsException("option '--frames' needs the window; a headless run takes '--seconds'");
            if (o.Demo) throw new OptionsException("option '--demo' needs the window (drop '--headless')");
            if (o.Stage != null) throw new OptionsException("option '--stage' needs the window (drop '--headless')");
        }
        if (o.ReplayPath != null && (o.Autoplay || o.Level != null || o.Seed != null || o.Stage != null))
            throw new OptionsException("a replay plays as it was recorded: '--replay' takes no '--autoplay', '--level', '--seed' or '--stage'");
        if (o.ScreenshotPath != null && o.Frames == null && o.ReplayPath == null) o = o with { Frames = DefaultScreenshotFrames };
        if (o.Headless && o.BenchWindowFrames != null) throw new OptionsException("option '--bench-window' needs the window (drop '--headless')");
        // The benchmark counts its frames after a warm-up of its own.
        if (o.BenchWindowFrames is int bench) o = o with { Frames = bench + DesktopHost.BenchWarmUpFrames };
        return o;
    }

    private static string NonEmpty(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new OptionsException($"option '{name}' needs a non-empty value") : value;

    private static double SecondsValue(string name, string value)
    {
        if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s))
            throw new OptionsException($"option '{name}' wants a number of seconds, not '{value}'");
        if (s <= 0 || s > 86_400) throw new OptionsException($"option '{name}' must be more than 0 and at most 86400, not {value}");
        return s;
    }

    private static int Integer(string name, string value, int min, int max, bool allowSign = false)
    {
        var style = allowSign ? NumberStyles.AllowLeadingSign : NumberStyles.None;
        if (!int.TryParse(value, style, CultureInfo.InvariantCulture, out int n))
            throw new OptionsException($"option '{name}' wants a whole number, not '{value}'");
        if (n < min || n > max)
            throw new OptionsException($"option '{name}' must be between {min} and {max}, not {n}");
        return n;
    }

    private static string HttpUrl(string name, string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new OptionsException($"option '{name}' wants an http or https address, not '{value}'");
        return value;
    }
}
