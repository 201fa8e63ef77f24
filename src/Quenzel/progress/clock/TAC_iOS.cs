using Quenzel.Platform;

namespace Quenzel.Progress;

/// <summary>Variant without an uptime source: every launch after the first takes the reboot path.</summary>
public class TAC_iOS : TAC_Android
{
    public TAC_iOS(IClockEnvironment clock, ISettingsStore store) : base(clock, store)
    {
    }

    public override long SystemUptime() => 0;
}
