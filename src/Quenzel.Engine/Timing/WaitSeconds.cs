namespace Quenzel.Engine;

/// <summary>Wait a number of seconds of game time (scaled) inside a routine.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
