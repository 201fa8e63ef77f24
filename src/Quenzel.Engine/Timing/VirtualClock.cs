namespace Quenzel.Engine;

/// <summary>A clock that moves only when told to; tests and the headless host drive it.</summary>
public sealed class VirtualClock : IRealClock
{
    public VirtualClock(DateTime? start = null) => LocalStart = start ?? new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);

    public double Seconds { get; private set; }
    public DateTime LocalStart { get; set; }

    /// <summary>Extra offset of the device clock, as when the player sets it by hand.</summary>
    public TimeSpan DeviceClockOffset { get; set; }

    public DateTime LocalNow => LocalStart + TimeSpan.FromSeconds(Seconds) + DeviceClockOffset;

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "time runs forward only");
        Seconds += seconds;
    }
}
