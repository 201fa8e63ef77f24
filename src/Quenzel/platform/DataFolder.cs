using System.Runtime.InteropServices;

namespace Quenzel.Platform;

/// <summary>Where the game keeps its per-user files (settings, caches, local configuration).</summary>
public static class DataFolder
{
    public const string AppFolderName = "Quenzel3D";

    /// <summary>The per-user data folder of this machine; not created here.</summary>
    public static string GetDefault()
    {
        OSPlatform os = OperatingSystem.IsWindows() ? OSPlatform.Windows
            : OperatingSystem.IsMacOS() ? OSPlatform.OSX
            : OSPlatform.Linux;
        return Resolve(os, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    /// <summary>
    /// The data folder for <paramref name="os"/>: %APPDATA% on Windows,
    /// ~/Library/Application Support on macOS, and $XDG_DATA_HOME or ~/.local/share elsewhere;
    /// each with the game's own sub-folder.
    /// </summary>
    public static string Resolve(OSPlatform os, Func<string, string?> getEnvironmentVariable, string homeFolder)
    {
        ArgumentNullException.ThrowIfNull(getEnvironmentVariable);
        ArgumentNullException.ThrowIfNull(homeFolder);

        string root;
        if (os == OSPlatform.Windows)
        {
            string? appData = getEnvironmentVariable("APPDATA");
            root = string.IsNullOrEmpty(appData) ? Path.Combine(homeFolder, "AppData", "Roaming") : appData;
        }
        else if (os == OSPlatform.OSX)
        {
            root = Path.Combine(homeFolder, "Library", "Application Support");
        }
        else
        {
            // The XDG rules say a relative value is invalid and must be ignored.
            string? xdg = getEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(homeFolder, ".local", "share");
        }
        return Path.Combine(root, AppFolderName);
    }
}
