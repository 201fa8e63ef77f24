using System.Globalization;
using System.Numerics;
using Quenzel.Engine;
using Quenzel.Engine.UI;
using Quenzel.Platform;
using Raylib_cs;

namespace Quenzel.Desktop;

/// <summary>The game in a desktop window: the frame loop, input, pacing, drawing and screenshots.</summary>
internal static unsafe class DesktopHost
{
    public const string Title = "Quenzel 3D";
    private const int DefaultFrameRate = 60;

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

    public static int Run(HostOptions options, string dataDirectory)
    {
        App app;
        try { app = new App(new SystemRealClock(), dataDirectory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"quenzel: cannot use the data folder {dataDirectory}: {e.Message}");
            return 1;
        }

        using (app)
        {
            app.Log.Info($"quenzel: data folder {dataDirectory}");
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            bool multisample = (long)options.Width * options.Height <= MultisampleMaxPixels;
            var flags = ConfigFlags.ResizableWindow;
            if (multisample) flags |= ConfigFlags.Msaa4xHint;
            if (options.BenchWindowFrames == null) flags |= ConfigFlags.VSyncHint; // a benchmark draws as fast as it can
            Raylib.SetConfigFlags(flags);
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
                app.Log.Info($"quenzel: window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {Rlgl.GetVersion()} GL, {(multisample ? "4x MSAA" : "no MSAA")}");
                using var renderer = new SceneRenderer(app.Log);
                using var ui = new UiRenderer(app.Log, renderer);
                using var audio = new AudioPlayer(app.Log);
                StartGame(app, options);
                int code = Loop(app, renderer, ui, audio, options);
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

    private static void StartGame(App app, HostOptions options)
    {
        if (options.Demo)
        {
            DemoScene.Register(app);
            app.LoadScene(DemoScene.Name);
            return;
        }
        InstallServices(app);
        GameSetup.Install(app, options.ToGameOptions());
        app.LoadScene(GameSetup.FirstScene);
        GameSetup.StartServices(app);
    }

    /// <summary>The desktop's forms of the device services; the game only fills in what a host left out.</summary>
    private static void InstallServices(App app)
    {
        app.SetService<IDeviceServices>(new DesktopDeviceServices(app.Log, overlays: () => app.GetService<IOverlays>()));
        // raylib's gamepad rumble does nothing on the desktop: the requests are only counted.
        app.SetService<IHaptics>(new RecordingHaptics());
        app.Log.Info("quenzel: haptics are off on this machine (no vibration motor)");
    }

    private static int Loop(App app, SceneRenderer renderer, UiRenderer ui, AudioPlayer audio, HostOptions options)
    {
        int frameRate = 0;
        bool focused = Raylib.IsWindowFocused();
        int drawn = 0;
        long drawAllocated = 0;
        var bench = options.BenchWindowFrames is int benchFrames ? new WindowBench(benchFrames) : null;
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

            app.Frame(Raylib.GetFrameTime());
            if (app.QuitRequested) return 0;
            audio.Update(app);

            int wanted = bench != null ? 0 : app.Clock.TargetFrameRate > 0 ? app.Clock.TargetFrameRate : DefaultFrameRate;
            if (wanted != frameRate || drawn == 0)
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
            bench?.FrameEnd(drawn > BenchWarmUpFrames, renderer.DrawCalls);
            if (drawn == 1)
            {
                // Start-up as a player sees it: from the process starting to the first picture shown.
                double ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                app.Log.Info(string.Create(CultureInfo.InvariantCulture, $"quenzel: first frame drawn {ms:0} ms after start"));
                if (bench != null) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench-window start-up: first frame drawn {ms:0} ms after the process started"));
            }
            if (last)
            {
                if (bench != null) Console.WriteLine(bench.Report(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), renderer.BackdropRedraws));
                app.Log.Info($"quenzel: {drawn} frames drawn; drawing allocated {drawAllocated} bytes after the first {WarmUpFrames}");
                return code;
            }
        }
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

/// <summary>Frame times and draw calls of the window benchmark (<c>--bench-window</c>).</summary>
internal sealed class WindowBench(int frames)
{
    private readonly double[] _ms = new double[frames];
    private readonly int[] _calls = new int[frames];
    private int _count;
    private long _start, _first;

    public void FrameStart() => _start = System.Diagnostics.Stopwatch.GetTimestamp();

    public void FrameEnd(bool counted, int drawCalls)
    {
        if (!counted || _count >= _ms.Length) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_count == 0) _first = _start;
        _ms[_count] = System.Diagnostics.Stopwatch.GetElapsedTime(_start, now).TotalMilliseconds;
        _calls[_count] = drawCalls;
        _count++;
    }

    public string Report(int width, int height, int backdropRedraws)
    {
        if (_count == 0) return "bench-window: no frame was counted";
        var sorted = _ms.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        double seconds = System.Diagnostics.Stopwatch.GetElapsedTime(_first).TotalSeconds;
        double calls = 0;
        for (int i = 0; i < _count; i++) calls += _calls[i];
        return string.Create(CultureInfo.InvariantCulture,
            $"bench-window {width}x{height}: {_count} frames, fps {_count / seconds:0.0}, frame ms median {sorted[_count / 2]:0.00} p99 {sorted[Math.Min(_count - 1, (int)(_count * 0.99))]:0.00} max {sorted[^1]:0.00}, scene draw calls {calls / _count:0} a frame, backdrop drawn {backdropRedraws} times");
    }
}
