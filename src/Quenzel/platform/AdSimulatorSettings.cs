namespace Quenzel.Platform;

/// <summary>
/// The behaviour of the simulated ad network: how often it fills a request, how long a load
/// takes, how often loads and shows fail, and how long its ads run. Times in seconds of real time.
/// </summary>
public sealed record AdSimulatorSettings
{
    /// <summary>Share of load requests that find an ad, 0 … 1; the rest fail with <see cref="AdSimulator.NoFillError"/>.</summary>
    public double FillRate { get; init; } = 0.9;
    public double LatencyMin { get; init; } = 0.4;
    public double LatencyMax { get; init; } = 1.6;
    /// <summary>Share of load requests that fail with a network error (<see cref="AdSimulator.NetworkError"/>) before any fill.</summary>
    public double LoadFailureRate { get; init; } = 0.02;
    /// <summary>Share of shows that fail to display (<see cref="AdSimulator.DisplayError"/>).</summary>
    public double DisplayFailureRate { get; init; } = 0.02;
    /// <summary>Seconds before an interstitial offers its close control.</summary>
    public double InterstitialCloseAfter { get; init; } = 3;
    /// <summary>Length of a rewarded video; the reward comes at its end.</summary>
    public double RewardedSeconds { get; init; } = 15;
    /// <summary>Seed of the network's own random generator; null follows the app's seed.</summary>
    public int? Seed { get; init; }
}
