using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Quenzel.Engine;
using Quenzel.Engine.UI;
using Quenzel.Platform;
using Quenzel.Replay;
using Raylib_cs;

namespace Quenzel.Desktop;

/// <summary>The game in a desktop window: the frame loop, input, pacing, drawing and screenshots.</summary>
internal static unsafe class DesktopHost
{
    public const string Title = "Quenzel 3D";
    private const int DefaultFrameRate = 60;

    /// <summary>The monitor's refresh rate is used up to this many frames per second.</summary>
    public const int MaxFrameRate = 240;

    /// <summary>Frames in which uploads happen; drawing after them must not allocate.</summary>
    private const int WarmUpFrames = 10;

    /// <summary>Frames drawn before the window benchmark starts counting (uploads, the JIT, the first layout).</summary>
    public const int BenchWarmUpFrames = 60;

    /// <summary>
    /// Above this many pixels a frame is drawn without multisampling: on a software renderer 4×
    /// MSAA was most of the drawing cost at 1080×1920, where the pixels are small enough that the
    /// edges stay smooth to the eye; smaller windows keep it.
    /// </summary>
    public const int MultisampleMaxPixels = 1_200_000;

    public static int Run(HostOptions options, string dataDirectory, StartupTimes? startup = null)
    {
        Recording? replay = null;
        if (options.ReplayPath != null)
        {
            try { replay = Recording.Load(options.ReplayPath); }
            catch (RecordingException e)
            {
                Console.Error.WriteLine("quenzel: " + e.Message);
                return 2;
            }
        }
        // Real time moves on by the frames' times, so a recorded run reads the same clocks again.
        var clock = new VirtualClock(DateTime.Now);
        EngineLog log;
        try
        {
            // The console keeps to the game's own one-line notices; the rest goes to engine.log.
            Directory.CreateDirectory(dataDirectory);
            log = new EngineLog(Path.Combine(dataDirectory, "engine.log"), console: false, keepPrevious: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"quenzel: cannot use the data folder {dataDirectory}: {e.Message}");
            return 1;
        }
        startup?.Mark("log");

        log.Info($"quenzel {GameVersion.Text} ({RuntimeInformation.OSDescription}, .NET {Environment.Version})");
        log.Info($"quenzel: data folder {dataDirectory}");
        NativeChatter.RouteRaylibTo(log);
        // The app and its first scene are made while the window opens; the window's thread takes
        // them over before the first frame.
        WindowRuns? runs = null;
        var early = EarlyStart.Begin(log, dataDirectory, () =>
        {
            var made = new App(clock, dataDirectory, log, seed: options.Seed);
            if (replay == null)
            {
                try
                {
                    runs = new WindowRuns(made, clock);
                    StartGame(made, options, runs);
                }
                catch
                {
                    made.Dispose();
                    throw;
                }
            }
            return made;
        });
        // Hidden until placed, so the window does not jump; no vsync: the host paces the frames
        // itself and reads input while it waits (vsync would block in the buffer swap instead).
        bool multisample = (long)options.Width * options.Height <= MultisampleMaxPixels;
        // Multisampled in a framebuffer of the game's own where raylib's library lets it make
        // one: a window opened with the hint takes about 100 ms longer on a software renderer.
        bool ownSamples = multisample && MultisampleTarget.Available;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.HighDpiWindow;
        if (multisample && !ownSamples) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        OpenWindow(options);
        startup?.Mark("window");
        if (!Raylib.IsWindowReady())
        {
            early.Abandon();
            log.Notice("quenzel: the game window could not be opened");
            NativeChatter.Stop();
            return 1;
        }
        // The app goes last, after the window: raylib's closing lines still reach its log.
        App? taken = null;
        try
        {
            var ready = early.Finish();
            var app = taken = ready.App;
            // It was made on a worker thread; the current app is per thread, and this one's from here on.
            using var current = app.MakeCurrent();
            using var audio = ready.Audio;
            startup?.Mark("join");
            // Escape is the game's back key, not a way out; the close button still quits.
            Raylib.SetExitKey(KeyboardKey.Null);
            SetIcon(ready.Icon);
            startup?.Mark("icon");
            using var renderer = new SceneRenderer(app.Log);
            using var samples = ownSamples ? MultisampleTarget.Open(app.Log) : null;
            startup?.Mark("shaders");
            using var ui = new UiRenderer(renderer, new Fonts(app.Log, ready.Faces));
            startup?.Mark("fonts");
            if (replay != null)
            {
                Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
                return PlayRecording(replay, renderer, ui, samples, options, app.Log);
            }
            var window = new WindowKeeper(app, options);
            window.Restore();
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            startup?.Mark("show");
            app.Log.Info($"quenzel: window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} (framebuffer {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}), {Rlgl.GetVersion()} GL, {(!multisample ? "no MSAA" : !ownSamples ? "4x MSAA" : samples != null ? "4x MSAA in the game's own framebuffer" : "no MSAA (none to be had)")}");
            int code = Loop(app, renderer, ui, samples, audio, window, options, runs!, startup);
            window.Remember();
            if (!app.QuitRequested) app.Quit();
            app.GetService<RemoteSettings>()?.Dispose();
            return code;
        }
        finally
        {
            early.Abandon();
            Raylib.CloseWindow();
            NativeChatter.Stop();
            taken?.Dispose();
        }
    }

    /// <summary>
    /// Opens the window. raylib's own F12 screenshot (screenshotNNN.png, which cannot be switched
    /// off) writes into the folder that was current when the window opened; that folder is a
    /// scratch one removed straight after, so raylib's copy fails quietly and the working folder
    /// stays untouched. The game's own screenshot goes to the data folder.
    /// </summary>
    private static void OpenWindow(HostOptions options)
    {
        string working = Directory.GetCurrentDirectory();
        string scratch = Path.Combine(Path.GetTempPath(), $"quenzel-{Environment.ProcessId}-{Guid.NewGuid():N}");
        bool moved = false;
        try
        {
            Directory.CreateDirectory(scratch);
            Directory.SetCurrentDirectory(scratch);
            moved = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // Opened hidden at a size any screen has: the keeper gives it its size, capped at the
        // largest monitor, before it shows (an 8000 x 8000 window would hold gigabytes first).
        try { Raylib.InitWindow(Math.Min(options.Width, HostOptions.DefaultWidth), Math.Min(options.Height, HostOptions.DefaultHeight), Title); }
        finally
        {
            if (moved)
            {
                Directory.SetCurrentDirectory(working);
                try { Directory.Delete(scratch); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    private static void SetIcon(Engine.Rendering.Texture icon)
    {
        fixed (byte* pixels = icon.Pixels)
        {
            var image = new Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    private static void StartGame(App app, HostOptions options, WindowRuns runs)
    {
        if (options.Demo)
        {
            DemoScene.Register(app);
            app.LoadScene(DemoScene.Name);
            return;
        }
        InstallServices(app);
        var gameOptions = options.ToGameOptions();
        GameSetup.Install(app, gameOptions);
        runs.Record(gameOptions);
        app.LoadScene(GameSetup.FirstScene);
        GameSetup.StartServices(app);
    }

    /// <summary>The desktop's forms of the device services; the game only fills in what a host left out.</summary>
    private static void InstallServices(App app)
    {
        app.SetService<IClockEnvironment>(new RecordedClockEnvironment(app, new SystemClockEnvironment().UptimeMilliseconds));
        app.SetService<IDeviceServices>(new DesktopDeviceServices(app.Log, overlays: () => app.GetService<IOverlays>()));
        // raylib's gamepad rumble does nothing on the desktop: the requests are only counted, and
        // the vibration switch is hidden.
        app.SetService<IHaptics>(new RecordingHaptics { CanVibrate = false });
        app.Log.Info("quenzel: haptics are off on this machine (no vibration motor)");
    }

    private static int Loop(App app, SceneRenderer renderer, UiRenderer ui, MultisampleTarget? samples, AudioPlayer audio, WindowKeeper window, HostOptions options, WindowRuns runs, StartupTimes? startup)
    {
        using var raw = RawPointer.TryOpen(app.Log.Info);
        var input = new DesktopInput(raw);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Raylib.SetTargetFPS(0); // paced below
        int frameRate = DefaultFrameRate;
        bool focused = Raylib.IsWindowFocused();
        int drawn = 0;
        long drawAllocated = 0;
        double frameStart = clock.Elapsed.TotalSeconds, lastDelta = 1.0 / DefaultFrameRate;
        var bench = options.BenchWindowFrames is int benchFrames ? new WindowBench(benchFrames) : null;
        // Started after the first frame; a game that ends before it is over waits for its folder to go.
        using var warmUp = new PlayWarmUp();
        input.Read(app.Input);
        while (true)
        {
            bench?.FrameStart();
            if (Raylib.WindowShouldClose())
            {
                app.Log.Info("quenzel: window closed");
                app.Quit();
                return 0;
            }

            // Only changes count: a window that never had focus (no window manager) has not gone away.
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                app.Log.Info(focused ? "quenzel: window focused" : "quenzel: window lost focus; game pauses");
                app.NotifyPause(!focused);
            }

            var keys = input.TakeHostKeys();
            if (keys.Fullscreen % 2 == 1) window.ToggleFullscreen();
            window.Track();
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            var area = PlayArea.Fit(width, height);
            // The interface lays itself out over the play area, and hits are tested in window pixels.
            app.UI.SetViewport(new UIRectF(area.X, area.Y, area.Width, area.Height));
            if (keys.DebugLog % 2 == 1) ToggleDebugLog(app);

            // The benchmark plays one paced frame's time per frame, however long the drawing took,
            // so that every run, fast or slow, draws the same frames (the same splats, the same stretch of play).
            runs.Frame(bench != null ? 1.0 / frameRate : lastDelta);
            if (drawn == 0) startup?.Mark("frame-update");
            if (app.QuitRequested) return 0;
            audio.Update(app);
            if (runs.WatchRequested)
            {
                if (WatchLastRun(app, runs, renderer, ui, samples) == WindowReplay.Outcome.WindowClosed)
                {
                    app.Log.Info("quenzel: window closed");
                    app.Quit();
                    return 0;
                }
                // Clicks made while the replay played were the replay's business, not the game's.
                raw?.Drain(static _ => { });
            }
            frameRate = FrameRate(app);
            bench?.Updated();

            Raylib.BeginDrawing();
            // Drawing must not feed the collector; the figure is logged so a regression shows.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The first two frames go straight to the window: the multisampled framebuffer's making
            // and first resolve (40-70 ms on a software renderer, most of it compiling) wait for the
            // third, so the start-up to the first picture does not pay for them, nor the second
            // frame, which makes the backdrop's layer. Those frames are the splash, whose only edges
            // not already smooth in their pictures are the little ball's.
            BeginFrame(renderer, drawn >= 2 ? samples : null);
            renderer.Draw(app.Render, width, height, area, app.Clock.Time);
            if (drawn == 0) startup?.Mark("frame-scene");
            ui.Draw(app.UI);
            if (drawn == 0) startup?.Mark("frame-ui");
            samples?.Resolve();
            bench?.Drawn();
            if (drawn >= WarmUpFrames) drawAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
            drawn++;
            // raylib's start-up lines are in the log by now; later it would log every upload as it
            // draws (a string per line), so from here on only its warnings and errors come through.
            if (drawn == WarmUpFrames) NativeChatter.QuietDown();
            bool last = options.Frames is int frames && drawn >= frames;
            int code = 0;
            if (last && options.ScreenshotPath != null)
            {
                // Read the back buffer before it is swapped away.
                Rlgl.DrawRenderBatchActive();
                code = WriteScreenshot(app.Log, options.ScreenshotPath) ? 0 : 1;
            }
            else if (keys.Screenshot > 0)
            {
                Rlgl.DrawRenderBatchActive();
                WriteScreenshot(app.Log, ScreenshotFile(app.DataDirectory, DateTime.Now), notice: true);
            }
            Raylib.EndDrawing(); // swaps, then polls the window's events once
            bench?.FrameEnd(drawn > BenchWarmUpFrames, renderer.DrawCalls);
            if (drawn is 2 or 3 && startup != null)
            {
                // The second frame makes the backdrop's layer and the third the multisampled
                // framebuffer: their costs are shown beside the start-up's.
                startup.Mark(drawn == 2 ? "second-frame" : "third-frame");
                Console.WriteLine(startup.ReportLast());
            }
            if (drawn == 1)
            {
                if (startup != null)
                {
                    startup.Mark("frame-draw");
                    Console.WriteLine(startup.Report());
                }
                // Start-up as a player sees it: from the process starting to the first picture shown.
                double ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                app.Log.Info(string.Create(CultureInfo.InvariantCulture, $"quenzel: first frame drawn {ms:0} ms after start"));
                if (bench != null) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench-window start-up: first frame drawn {ms:0} ms after the process started"));
                JitWarmUp.Start([typeof(Quenzel.Session.Game).Assembly, typeof(App).Assembly, typeof(Jitter2.World).Assembly, typeof(DesktopHost).Assembly]);
                // The splash plays on while the play scene is played once, out of sight, so its hand-over meets warm code.
                if (!options.Demo && app.Scene.Name == Quenzel.Scenes.SplashScene.Name)
                {
                    warmUp.Start(options.ToGameOptions(), app.Log.Info);
                    app.SetService(Quenzel.Scenes.PlayContentAhead.Begin());
                }
            }
            if (last)
            {
                if (bench != null) Console.WriteLine(bench.Report(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), renderer.BackdropRedraws, ui.TextRedraws));
                app.Log.Info($"quenzel: {drawn} frames drawn; drawing allocated {drawAllocated} bytes after the first {WarmUpFrames}");
                return code;
            }

            // Wait for the next frame, reading input about every millisecond, so a press and
            // release that both fall between two frames are still seen.
            input.Read(app.Input);
            double due = frameStart + 1.0 / frameRate;
            while (bench == null) // a benchmark draws as fast as it can
            {
                double left = due - clock.Elapsed.TotalSeconds;
                if (left <= 0) break;
                if (left > 0.0015) Thread.Sleep(1);
                else Thread.SpinWait(200);
                DesktopInput.PollEvents();
                input.Read(app.Input);
            }
            double now = clock.Elapsed.TotalSeconds;
            lastDelta = now - frameStart;
            frameStart = now;
        }
    }

    /// <summary>Points the frame's drawing at the multisampled framebuffer, or at the window's own without one.</summary>
    internal static void BeginFrame(SceneRenderer renderer, MultisampleTarget? samples) =>
        renderer.ScreenFramebuffer = samples != null && samples.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) ? samples.Id : 0;

    /// <summary>The frames per second to pace to: the game's own rate, or the monitor's refresh rate (at most 240) when the player chose it.</summary>
    private static int FrameRate(App app)
    {
        int game = app.Clock.TargetFrameRate > 0 ? app.Clock.TargetFrameRate : DefaultFrameRate;
        if (!app.Clock.UseDisplayRate) return game;
        int monitor = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return monitor > 0 ? Math.Min(monitor, MaxFrameRate) : game;
    }

    /// <summary>Shows the run just played; the game waits, untouched, until the replay ends or the player leaves it.</summary>
    private static WindowReplay.Outcome WatchLastRun(App app, WindowRuns runs, SceneRenderer renderer, UiRenderer ui, MultisampleTarget? samples)
    {
        runs.WatchRequested = false;
        if (runs.Recorder?.Flush() is not { } recording) return WindowReplay.Outcome.Stopped;
        app.Log.Info($"quenzel: watching the run of level {recording.Level} ({recording.Points} points)");
        using var player = new ReplayPlayer(recording, mapViewport: WindowReplay.ToWindow);
        // The replay draws at raylib's own pace; the game's loop paces itself again after it.
        Raylib.SetTargetFPS(DefaultFrameRate);
        var outcome = WindowReplay.Play(player, renderer, ui, samples);
        Raylib.SetTargetFPS(0);
        app.Log.Info(outcome == WindowReplay.Outcome.Ended
            ? $"quenzel: replay over; its trace {(player.Matches ? "matches" : "differs from")} the recording"
            : "quenzel: replay left");
        return outcome;
    }

    /// <summary>--replay FILE: plays the recording in the window, says whether it went as recorded, and leaves.</summary>
    private static int PlayRecording(Recording recording, SceneRenderer renderer, UiRenderer ui, MultisampleTarget? samples, HostOptions options, EngineLog log)
    {
        using var player = new ReplayPlayer(recording, mapViewport: WindowReplay.ToWindow);
        int drawn = 0;
        bool shot = true;
        Raylib.SetTargetFPS(DefaultFrameRate);
        var outcome = WindowReplay.Play(player, renderer, ui, samples,
            lastFrame: () => options.Frames is int frames && ++drawn >= frames,
            beforeSwap: () =>
            {
                if (options.ScreenshotPath == null) return;
                Rlgl.DrawRenderBatchActive();
                shot = WriteScreenshot(log, options.ScreenshotPath);
            });
        if (outcome == WindowReplay.Outcome.WindowClosed) return 0;
        string verdict = !player.Done ? $"stopped at frame {player.Frame} of {player.FrameCount}"
            : player.Matches ? "the trace matches the recording" : "the trace differs from the recorded " + recording.Trace;
        Console.WriteLine($"replay: level {recording.Level}, {player.Frame} frames, {recording.Points} points; {verdict}");
        Console.WriteLine("trace " + player.Trace.Hex);
        return !shot ? 1 : player.Done && !player.Matches ? 1 : 0;
    }

    /// <summary>
    /// A small window with one message and nothing else (the game did not start), open until the
    /// player closes it or presses Enter or Escape, or for <paramref name="frames"/> frames. It
    /// opens no file.
    /// </summary>
    public static void ShowNotice(string message, int? frames)
    {
        const int width = 560, height = 200, margin = 24;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady()) return;
        try
        {
            Raylib.SetTargetFPS(30);
            using var fonts = new Fonts(new EngineLog(filePath: null, console: false));
            var text = message.StartsWith("quenzel: ", StringComparison.Ordinal) ? message["quenzel: ".Length..] : message;
            text = char.ToUpperInvariant(text[0]) + text[1..];
            const float size = 22f;
            var lines = Wrap(text, fonts.Regular, size, width - 2 * margin);
            for (int drawn = 0; frames is not int limit || drawn < limit; drawn++)
            {
                if (Raylib.WindowShouldClose() || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Escape)) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(26, 26, 31, 255));
                float y = margin;
                foreach (var line in lines)
                {
                    Raylib.DrawTextEx(fonts.Regular, line, new Vector2(margin, y), size, 0f, Raylib_cs.Color.RayWhite);
                    y += size * 1.3f;
                }
                Raylib.DrawTextEx(fonts.Bold, "Press Enter to close", new Vector2(margin, height - margin - size), size, 0f, new Raylib_cs.Color(255, 200, 80, 255));
                Raylib.EndDrawing();
            }
        }
        finally { Raylib.CloseWindow(); }
    }

    private static List<string> Wrap(string text, Font font, float size, float width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, 0f).X > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = candidate;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    /// <summary>Where a screenshot taken with the key goes: the data folder's screenshots, named by the time.</summary>
    public static string ScreenshotFile(string dataDirectory, DateTime when) =>
        Path.Combine(dataDirectory, "screenshots", "quenzel-" + when.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");

    /// <summary>Shows or hides the on-screen debug log of the play scene, if there is one.</summary>
    private static void ToggleDebugLog(App app)
    {
        app.Log.Info(app.GetService<IOverlays>()?.ToggleDebugLog() switch
        {
            true => "quenzel: debug log shown",
            false => "quenzel: debug log hidden",
            null => "quenzel: no debug log in this scene",
        });
    }

    private static bool WriteScreenshot(EngineLog log, string path, bool notice = false)
    {
        string full = Path.GetFullPath(path);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // Encode to PNG in memory, so the file is a PNG whatever its name ends with.
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0)
            {
                log.Info($"quenzel: screenshot could not be encoded ({image.Width}x{image.Height})");
                return false;
            }
            try
            {
                var folder = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                using var file = new FileStream(full, FileMode.Create, FileAccess.Write);
                file.Write(new ReadOnlySpan<byte>(png, size));
            }
            finally { Raylib.MemFree(png); }
            string line = $"quenzel: screenshot {image.Width}x{image.Height} written to {full}";
            if (notice) log.Notice(line); else log.Info(line);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Notice($"quenzel: cannot write the screenshot {full}: {e.Message}");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Loads a PNG (no window needed) and tells whether it holds a real picture.</summary>
    public static int CheckPng(string path)
    {
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"quenzel: no picture at {path}");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            Console.Error.WriteLine($"quenzel: {path} is not a readable picture");
            return 1;
        }
        try
        {
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            var figures = PictureCheck.Analyse(pixels, image.Width, image.Height);
            Console.WriteLine($"quenzel: {path}: {figures}");
            Console.WriteLine(figures.LooksReal ? "quenzel: the picture looks real" : "quenzel: the picture looks blank or flat");
            return figures.LooksReal ? 0 : 1;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
