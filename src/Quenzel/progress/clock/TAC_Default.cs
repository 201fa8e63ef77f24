using Quenzel.Platform;

namespace Quenzel.Progress;

/// <summary>Variant whose uptime is the system tick count.</summary>
public class TAC_Default : TAC_Android
{
    public TAC_Default(IClockEnvironment clock, ISettingsStore store) : base(clock, store)
    {
    }

    /// <remarks>The 64-bit count: the 32-bit one wraps negative after 24.8 days, which would read as a reboot.</remarks>
    public override long SystemUptime() => Environment.TickCount64 / 1000;
}
