namespace Quenzel.Platform;

/// <summary>The clocks the trusted clock reads; a test sets them at will.</summary>
public interface IClockEnvironment
{
    /// <summary>The device's local date and time, which the player can change.</summary>
    DateTime LocalNow { get; }

    /// <summary>Real seconds since the game started, unaffected by the device clock and by time scaling.</summary>
    double RealtimeSinceStartup { get; }

    /// <summary>Milliseconds since the device booted, including time spent asleep.</summary>
    long UptimeMilliseconds { get; }
}
