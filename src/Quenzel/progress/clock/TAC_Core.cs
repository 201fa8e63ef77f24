using Quenzel.Platform;

namespace Quenzel.Progress;

/// <summary>
/// Base strategy of the trusted clock: the plain device clock, no save points and no uptime.
/// Derived strategies anchor the time on the last save point instead.
/// </summary>
public class TAC_Core
{
    public TAC_Core(IClockEnvironment clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        Clock = clock;
    }

    protected IClockEnvironment Clock { get; }

    /// <summary>The trusted current local time.</summary>
    public virtual DateTime Now() => Clock.LocalNow;

    /// <summary>Called when the game comes back from the background.</summary>
    public virtual void SessionStart()
    {
    }

    /// <summary>Called when the game goes to the background or quits: the save point.</summary>
    public virtual void SessionEnd()
    {
    }

    /// <summary>Seconds of device uptime between the last save point and this launch; 0 when unknown.</summary>
    public virtual long TimeDiff() => 0;

    public virtual string GetDebugStr() => "no str";

    /// <summary>Whole seconds since the device booted.</summary>
    public virtual long SystemUptime() => 0;
}
