using Quenzel.Platform;

namespace Quenzel.Desktop;

/// <summary>
/// The window's first size and where a remembered one may return. The game is portrait: the
/// first window is 9:16 and takes at most 90 % of the monitor's height (and of its width), so
/// every control is on screen even on a small landscape laptop screen.
/// </summary>
public static class WindowPlacement
{
    public const float MaxShare = 0.9f;
    public const int MinWidth = 180, MinHeight = 320;

    public const string KeyX = "window_x", KeyY = "window_y", KeyWidth = "window_w", KeyHeight = "window_h", KeyFullscreen = "window_fullscreen";

    /// <summary>The first window on <paramref name="monitor"/>: portrait, as large as fits in 90 % of it, centred.</summary>
    public static PixelRect First(PixelRect monitor)
    {
        int maxW = Math.Max(MinWidth, (int)(monitor.Width * MaxShare));
        int maxH = Math.Max(MinHeight, (int)(monitor.Height * MaxShare));
        int h = maxH;
        int w = (int)Math.Round(h * (double)PlayArea.AspectWidth / PlayArea.AspectHeight);
        if (w > maxW)
        {
            w = maxW;
            h = (int)Math.Round(w * (double)PlayArea.AspectHeight / PlayArea.AspectWidth);
        }
        return new PixelRect(monitor.X + (monitor.Width - w) / 2, monitor.Y + (monitor.Height - h) / 2, w, h);
    }

    /// <summary>True when the whole client area lies on one monitor.</summary>
    public static bool Fits(PixelRect window, IReadOnlyList<PixelRect> monitors)
    {
        if (window.Width < MinWidth || window.Height < MinHeight) return false;
        foreach (var m in monitors)
            if (window.X >= m.X && window.Y >= m.Y && window.X + window.Width <= m.X + m.Width && window.Y + window.Height <= m.Y + m.Height)
                return true;
        return false;
    }

    /// <summary>
    /// The placement to open with: the remembered one when it still fits a connected monitor,
    /// else the first window on <paramref name="primary"/>. A fullscreen choice is kept either way.
    /// </summary>
    public static Placement Choose(Placement? stored, IReadOnlyList<PixelRect> monitors, int primary)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        if (monitors.Count == 0) throw new ArgumentException("no monitor", nameof(monitors));
        var home = monitors[Math.Clamp(primary, 0, monitors.Count - 1)];
        if (stored is { } s)
        {
            var rect = new PixelRect(s.X, s.Y, s.Width, s.Height);
            if (Fits(rect, monitors)) return s;
            var first = First(home);
            return new Placement(first.X, first.Y, first.Width, first.Height, s.Fullscreen);
        }
        var f = First(home);
        return new Placement(f.X, f.Y, f.Width, f.Height, false);
    }

    /// <summary>The remembered placement, or null before the first one was stored.</summary>
    public static Placement? Load(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.HasKey(KeyWidth) || !store.HasKey(KeyHeight)) return null;
        return new Placement(store.GetInt(KeyX), store.GetInt(KeyY), store.GetInt(KeyWidth), store.GetInt(KeyHeight), store.GetInt(KeyFullscreen) != 0);
    }

    public static void Save(ISettingsStore store, Placement p)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(KeyX, p.X);
        store.SetInt(KeyY, p.Y);
        store.SetInt(KeyWidth, p.Width);
        store.SetInt(KeyHeight, p.Height);
        store.SetInt(KeyFullscreen, p.Fullscreen ? 1 : 0);
        store.Save();
    }
}
