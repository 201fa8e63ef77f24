namespace Quenzel.Platform;

/// <summary>How the game gets its ads: the simulated network, the development stand-in, or none at all.</summary>
public enum AdMode { Simulated, Development, None }
