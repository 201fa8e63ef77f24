using Quenzel.Engine;
using Quenzel.Platform;

namespace Quenzel.Replay;

/// <summary>
/// The trusted clock's environment for a run that can be replayed: the device's uptime taken once
/// at launch and moved on by the app's own real time, so a replay reads the very same values.
/// </summary>
public sealed class RecordedClockEnvironment(App app, long uptimeAtLaunchMilliseconds) : IClockEnvironment
{
    public long UptimeAtLaunchMilliseconds => uptimeAtLaunchMilliseconds;
    public DateTime LocalNow => app.Clock.LocalNow;
    public double RealtimeSinceStartup => app.Clock.RealtimeSinceStartup;
    public long UptimeMilliseconds => uptimeAtLaunchMilliseconds + (long)(app.Clock.RealtimeSinceStartup * 1000);
}
