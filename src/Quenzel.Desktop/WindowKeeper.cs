using Quenzel.Engine;
using Quenzel.Platform;
using Raylib_cs;

namespace Quenzel.Desktop;

/// <summary>
/// The window's size, place and fullscreen state: fitted to the monitor at first, remembered in
/// the settings store, restored while it still fits a connected monitor. Fullscreen is
/// borderless (the desktop's resolution stays; switching is instant).
/// </summary>
internal sealed class WindowKeeper(App app, HostOptions options)
{
    private Placement _windowed;

    private ISettingsStore? Store => app.GetService<ISettingsStore>();

    public bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void Restore()
    {
        var monitors = Monitors();
        var stored = options.SizeGiven || Store == null ? null : WindowPlacement.Load(Store);
        var p = WindowPlacement.Choose(stored, monitors, Raylib.GetCurrentMonitor());
        if (options.SizeGiven)
        {
            // A size asked for on the command line wins, centred on the monitor, as far as the
            // largest monitor can show it.
            var m = monitors[Math.Clamp(Raylib.GetCurrentMonitor(), 0, monitors.Count - 1)];
            var sizes = monitors.Select(r => (r.Width, r.Height)).ToArray();
            var (w, h) = WindowCap.Fit(options.Width, options.Height, sizes);
            if ((w, h) != (options.Width, options.Height))
                app.Log.Info($"quenzel: a {options.Width}x{options.Height} window is larger than any screen; opening {w}x{h}");
            p = new Placement(m.X + (m.Width - w) / 2, m.Y + (m.Height - h) / 2, w, h, false);
        }
        Raylib.SetWindowSize(p.Width, p.Height);
        Raylib.SetWindowPosition(p.X, p.Y);
        _windowed = p with { Fullscreen = false };
        if (p.Fullscreen && !Fullscreen) Raylib.ToggleBorderlessWindowed();
        app.Log.Info($"quenzel: window placed at {p.X},{p.Y} {p.Width}x{p.Height}{(p.Fullscreen ? ", fullscreen" : "")} ({monitors.Count} monitor(s); {(options.SizeGiven ? "asked for" : stored == null ? "first placement" : stored == p ? "remembered" : "the remembered one no longer fits")})");
    }

    /// <summary>Notes the windowed placement each frame, so leaving fullscreen or quitting keeps the last one.</summary>
    public void Track()
    {
        if (Fullscreen || Raylib.IsWindowMinimized()) return;
        var pos = Raylib.GetWindowPosition();
        _windowed = new Placement((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    public void ToggleFullscreen()
    {
        Track();
        Raylib.ToggleBorderlessWindowed();
        app.Log.Info($"quenzel: {(Fullscreen ? "fullscreen" : "windowed")} (asked); window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        Remember();
    }

    public void Remember()
    {
        if (Store is not { } store || options.SizeGiven) return;
        WindowPlacement.Save(store, _windowed with { Fullscreen = Fullscreen });
    }

    private static List<PixelRect> Monitors()
    {
        var list = new List<PixelRect>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new PixelRect((int)at.X, (int)at.Y, w, h));
        }
        // Some virtual displays report no monitor: use the window's size, so placement still works.
        if (list.Count == 0) list.Add(new PixelRect(0, 0, Math.Max(Raylib.GetScreenWidth(), HostOptions.DefaultWidth), Math.Max(Raylib.GetScreenHeight(), HostOptions.DefaultHeight)));
        return list;
    }
}
