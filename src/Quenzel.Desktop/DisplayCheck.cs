using System.Runtime.InteropServices;

namespace Quenzel.Desktop;

/// <summary>
/// Whether a game window can be opened at all. raylib's Linux build talks to X11 only, and opening
/// a window without a reachable X server kills the process outright, so the host asks first.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why no window can be opened, or null when it can.</summary>
    /// <param name="connect">Tries to reach the X server named by DISPLAY; false when it cannot.</param>
    public static string? Problem(bool isLinux, Func<string, string?> getEnvironmentVariable, Func<bool> connect)
    {
        ArgumentNullException.ThrowIfNull(getEnvironmentVariable);
        ArgumentNullException.ThrowIfNull(connect);
        if (!isLinux) return null;
        string? display = getEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(getEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "DISPLAY is not set"
                : "DISPLAY is not set, and a Wayland session alone is not enough: the game needs X11 or XWayland";
        }
        return connect() ? null : $"cannot connect to the X server at DISPLAY={display}";
    }

    public static string? ProblemOnThisMachine() =>
        Problem(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable, TryConnectX11);

    public static string Message(string problem) => $"quenzel: no display available ({problem}); cannot open the game window";

    private static bool TryConnectX11()
    {
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 raylib could not open a window either.
            return false;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr displayName);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
