/*
 * Checks how DataFolder.Resolve picks the game's folder from a platform, an environment lookup and
 * a home path, all passed in as arguments, so one run covers each system's rule whatever machine
 * it runs on.
 */
using System.Runtime.InteropServices;
using Quenzel.Platform;

namespace Quenzel.Tests.Platform;

public sealed class DataFolderTests
{
    private const string Home = "/home/ann";

    /// <summary>
    /// A relative or empty XDG_DATA_HOME counts as unset and falls back to the folder under home,
    /// while the windows and osx rows set the variable to prove it is ignored there.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Cases => new()
    {
        // os, XDG_DATA_HOME, APPDATA, expected root before the game's folder
        { "linux", null, null, Path.Combine(Home, ".local", "share") },
        { "linux", "/data/xdg", null, "/data/xdg" },
        { "linux", "relative/xdg", null, Path.Combine(Home, ".local", "share") },
        { "linux", "", null, Path.Combine(Home, ".local", "share") },
        { "windows", "/data/xdg", @"C:\Users\ann\AppData\Roaming", @"C:\Users\ann\AppData\Roaming" },
        { "windows", null, null, Path.Combine(Home, "AppData", "Roaming") },
        { "osx", "/data/xdg", null, Path.Combine(Home, "Library", "Application Support") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_data_folder_follows_each_systems_convention(string os, string? xdg, string? appData, string expectedRoot)
    {
        OSPlatform platform = os switch
        {
            "windows" => OSPlatform.Windows,
            "osx" => OSPlatform.OSX,
            _ => OSPlatform.Linux,
        };
        // Null means the variable is not set, which Cases keeps apart from a variable set to "".
        string? Env(string name) => name switch
        {
            "XDG_DATA_HOME" => xdg,
            "APPDATA" => appData,
            _ => null,
        };

        Assert.Equal(Path.Combine(expectedRoot, "Quenzel3D"), DataFolder.Resolve(platform, Env, Home));
    }
}
