using Quenzel.Platform;

namespace Quenzel.Desktop;

/// <summary>How each desktop system opens an address in the browser.</summary>
public static class BrowserLaunch
{
    public static DesktopSystem Current =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? DesktopSystem.Linux
        : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS
        : OperatingSystem.IsWindows() ? DesktopSystem.Windows
        : DesktopSystem.Other;

    /// <summary>
    /// The command that opens <paramref name="url"/>, or null when it is not a plain web address or
    /// the system has no known opener. The address is one argument, whatever characters it holds.
    /// </summary>
    public static LaunchCommand? For(DesktopSystem system, string? url)
    {
        if (!SafeUrl.IsWebAddress(url)) return null;
        string? opener = system switch
        {
            DesktopSystem.Linux => "xdg-open",
            DesktopSystem.MacOS => "open",
            DesktopSystem.Windows => "explorer.exe",
            _ => null,
        };
        return opener == null ? null : new LaunchCommand(opener, [url!]);
    }
}
