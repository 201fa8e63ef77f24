/*
 * Counts seconds on a stopwatch started at construction, while LocalNow follows the system clock.
 */
namespace Quenzel.Engine;

public sealed class SystemRealClock : IRealClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
    public DateTime LocalNow => DateTime.Now;
}
