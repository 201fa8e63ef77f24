namespace Quenzel.Engine;

/// <summary>Wait a number of seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
