namespace Quenzel.Engine;

/// <summary>Where real time comes from: the wall clock in a window, a virtual clock in tests.</summary>
public interface IRealClock
{
    /// <summary>Seconds since the app started, monotonic.</summary>
    double Seconds { get; }

    /// <summary>The device's local date and time.</summary>
    DateTime LocalNow { get; }
}
