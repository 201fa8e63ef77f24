using Quenzel.Platform;

namespace Quenzel;

/// <summary>What the host tells the game at start.</summary>
public sealed record GameOptions
{
    /// <summary>Play this level (it becomes the stored level); null keeps the stored one.</summary>
    public int? Level { get; init; }

    /// <summary>An address to fetch remote settings from (overrides the config file).</summary>
    public string? RemoteSettingsUrl { get; init; }

    /// <summary>A bot plays: it holds while the way down is clear and lets go before walls.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Drive the play scene to a window ("gameover", "win") for screenshots; null plays normally.</summary>
    public string? Stage { get; init; }

    /// <summary>The ad mode (overrides the config file); null takes the config file's, else simulated.</summary>
    public AdMode? Ads { get; init; }

    /// <summary>Settings of the simulated network that override the config file's (tests fix the seed and failure rates).</summary>
    public AdSimulatorSettings? AdSimulator { get; init; }
}
