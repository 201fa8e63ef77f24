using System.Globalization;
using System.Numerics;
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

    /// <summary>Frames in which uploads happen; drawing after them must not allocate.</summary>
    private const int WarmUpFrames = 10;

    public static int Run(HostOptions options, string dataDirectory)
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
        App app;
        // Real time moves on by the frames' times, so a recorded run reads the same clocks again.
        var clock = new VirtualClock(DateTime.Now);
        try { app = new App(clock, dataDirectory, seed: options.Seed); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"quenzel: cannot use the data folder {dataDirectory}: {e.Message}");
            return 1;
        }

        using (app)
        {
            app.Log.Info($"quenzel: data folder {dataDirectory}");
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
            Raylib.InitWindow(options.Width, options.Height, Title);
            if (!Raylib.IsWindowReady())
            {
                app.Log.Info("quenzel: the game window could not be opened");
                return 1;
            }
            try
            {
                // Escape is the game's back key, not a way out; the close button still quits.
                Raylib.SetExitKey(KeyboardKey.Null);
                app.Log.Info($"quenzel: window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {Rlgl.GetVersion()} GL");
                using var renderer = new SceneRenderer(app.Log);
                using var ui = new UiRenderer(app.Log, renderer);
                using var audio = new AudioPlayer(app.Log);
                if (replay != null) return PlayRecording(replay, renderer, ui, options, app.Log);
                var runs = new WindowRuns(app, clock);
                StartGame(app, options, runs);
                int code = Loop(app, renderer, ui, audio, options, runs);
                if (!app.QuitRequested) app.Quit();
                app.GetService<RemoteSettings>()?.Dispose();
                return code;
            }
            finally
            {
                Raylib.CloseWindow();
            }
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
        // raylib's gamepad rumble does nothing on the desktop: the requests are only counted.
        app.SetService<IHaptics>(new RecordingHaptics());
        app.Log.Info("quenzel: haptics are off on this machine (no vibration motor)");
    }

    private static int Loop(App app, SceneRenderer renderer, UiRenderer ui, AudioPlayer audio, HostOptions options, WindowRuns runs)
    {
        int frameRate = 0;
        bool focused = Raylib.IsWindowFocused();
        int drawn = 0;
        long drawAllocated = 0;
        while (true)
        {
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
                app.Log.Info(focused ? "quenzel: window focused; game resumes" : "quenzel: window lost focus; game pauses");
                app.NotifyPause(!focused);
            }

            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            var area = PlayArea.Fit(width, height);
            // The interface lays itself out over the play area, and hits are tested in window pixels.
            app.UI.SetViewport(new UIRectF(area.X, area.Y, area.Width, area.Height));
            ReadInput(app.Input);
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) ToggleDebugLog(app);
            bool screenshotKey = Raylib.IsKeyPressed(KeyboardKey.F12);

            runs.Frame(Raylib.GetFrameTime());
            if (app.QuitRequested) return 0;
            audio.Update(app);
            if (runs.WatchRequested && WatchLastRun(app, runs, renderer, ui) == WindowReplay.Outcome.WindowClosed)
            {
                app.Log.Info("quenzel: window closed");
                app.Quit();
                return 0;
            }

            int wanted = app.Clock.TargetFrameRate > 0 ? app.Clock.TargetFrameRate : DefaultFrameRate;
            if (wanted != frameRate)
            {
                frameRate = wanted;
                Raylib.SetTargetFPS(frameRate);
            }

            Raylib.BeginDrawing();
            // Drawing must not feed the collector; the figure is logged so a regression shows.
            long before = GC.GetAllocatedBytesForCurrentThread();
            renderer.Draw(app.Render, width, height, area, app.Clock.Time);
            ui.Draw(app.UI);
            if (drawn >= WarmUpFrames) drawAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
            drawn++;
            bool last = options.Frames is int frames && drawn >= frames;
            int code = 0;
            if (last && options.ScreenshotPath != null)
            {
                // Read the back buffer before it is swapped away.
                Rlgl.DrawRenderBatchActive();
                code = WriteScreenshot(app.Log, options.ScreenshotPath) ? 0 : 1;
            }
            else if (screenshotKey)
            {
                Rlgl.DrawRenderBatchActive();
                WriteScreenshot(app.Log, ScreenshotFile(app.DataDirectory, DateTime.Now));
            }
            Raylib.EndDrawing();
            if (last)
            {
                app.Log.Info($"quenzel: {drawn} frames drawn; drawing allocated {drawAllocated} bytes after the first {WarmUpFrames}");
                return code;
            }
        }
    }

    /// <summary>Shows the run just played; the game waits, untouched, until the replay ends or the player leaves it.</summary>
    private static WindowReplay.Outcome WatchLastRun(App app, WindowRuns runs, SceneRenderer renderer, UiRenderer ui)
    {
        runs.WatchRequested = false;
        if (runs.Recorder?.Flush() is not { } recording) return WindowReplay.Outcome.Stopped;
        app.Log.Info($"quenzel: watching the run of level {recording.Level} ({recording.Points} points)");
        using var player = new ReplayPlayer(recording, mapViewport: WindowReplay.ToWindow);
        var outcome = WindowReplay.Play(player, renderer, ui);
        app.Log.Info(outcome == WindowReplay.Outcome.Ended
            ? $"quenzel: replay over; its trace {(player.Matches ? "matches" : "differs from")} the recording"
            : "quenzel: replay left");
        return outcome;
    }

    /// <summary>--replay FILE: plays the recording in the window, says whether it went as recorded, and leaves.</summary>
    private static int PlayRecording(Recording recording, SceneRenderer renderer, UiRenderer ui, HostOptions options, EngineLog log)
    {
        using var player = new ReplayPlayer(recording, mapViewport: WindowReplay.ToWindow);
        int drawn = 0;
        bool shot = true;
        var outcome = WindowReplay.Play(player, renderer, ui,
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

    private static void ReadInput(InputState input)
    {
        bool touching = Raylib.GetTouchPointCount() > 0;
        Vector2 position = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool held = touching
            || Raylib.IsMouseButtonDown(MouseButton.Left)
            || Raylib.IsKeyDown(KeyboardKey.Space)
            || (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown));
        input.SetPointer(held, position);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) input.PressBack();
        // Enter (or the gamepad's Start) presses the open window's main control.
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)
            || Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight)) input.PressSubmit();
        // Page turns (the shop's pager): the wheel, the arrow keys, the shoulder buttons.
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.PressPage(wheel > 0 ? -1 : 1);
        if (Raylib.IsKeyPressed(KeyboardKey.Left) || Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftTrigger1)) input.PressPage(-1);
        if (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsGamepadButtonPressed(0, GamepadButton.RightTrigger1)) input.PressPage(1);
    }

    private static bool WriteScreenshot(EngineLog log, string path)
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
            log.Info($"quenzel: screenshot {image.Width}x{image.Height} written to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"quenzel: cannot write the screenshot {full}: {e.Message}");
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
