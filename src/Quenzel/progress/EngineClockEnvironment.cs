using Quenzel.Engine;
using Quenzel.Platform;

namespace Quenzel.Progress;

/// <summary>The engine's clocks with the operating system's uptime: what the trusted clock reads in the game.</summary>
public sealed class EngineClockEnvironment(App app, IClockEnvironment uptimeSource) : IClockEnvironment
{
    public DateTime LocalNow => app.Clock.LocalNow;
    public double RealtimeSinceStartup => app.Clock.RealtimeSinceStartup;
    public long UptimeMilliseconds => uptimeSource.UptimeMilliseconds;
}
