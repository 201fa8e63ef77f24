using System.Reflection;

namespace Quenzel;

/// <summary>The game's version, as the project files set it (the build may add a source revision after a '+').</summary>
public static class GameVersion
{
    public static readonly string Text =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "0.0.0";

    /// <summary>The version without the source revision.</summary>
    public static string Short => Text.Split('+')[0];
}
