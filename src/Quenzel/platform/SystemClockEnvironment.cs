using System.Diagnostics;
using System.Globalization;

namespace Quenzel.Platform;

/// <summary>The machine's real clocks. Create it when the game starts: real time counts from then.</summary>
public sealed class SystemClockEnvironment : IClockEnvironment
{
    private const string ProcUptimePath = "/proc/uptime";

    private readonly long _startTimestamp = Stopwatch.GetTimestamp();

    public DateTime LocalNow => DateTime.Now;

    public double RealtimeSinceStartup => Stopwatch.GetElapsedTime(_startTimestamp).TotalSeconds;

    /// <remarks>
    /// On Linux the tick count stops while the machine is suspended, so it would let a player
    /// hide time from the trusted clock; /proc/uptime counts suspend too. Elsewhere the tick
    /// count is used as it is.
    /// </remarks>
    public long UptimeMilliseconds
    {
        get
        {
            if (OperatingSystem.IsLinux())
            {
                try
                {
                    if (TryParseProcUptime(File.ReadAllText(ProcUptimePath), out long ms))
                        return ms;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
            return Environment.TickCount64;
        }
    }

    /// <summary>Milliseconds from the text of /proc/uptime: its first number, seconds since boot.</summary>
    public static bool TryParseProcUptime(string text, out long milliseconds)
    {
        ArgumentNullException.ThrowIfNull(text);
        ReadOnlySpan<char> s = text.AsSpan().TrimStart();
        int end = s.IndexOfAny(' ', '\n', '\t');
        if (end >= 0)
            s = s[..end];
        if (double.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds)
            && seconds < long.MaxValue / 1000.0)
        {
            milliseconds = (long)Math.Round(seconds * 1000.0);
            return true;
        }
        milliseconds = 0;
        return false;
    }
}
