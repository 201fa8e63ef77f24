using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quenzel.Desktop;

/// <summary>
/// Where the start-up to the first drawn frame goes: each step's end is marked, and the first
/// frame prints one line with the time from the process starting to Main and then each step.
/// Quiet unless <c>QUENZEL_STARTUP_TIMES=1</c> is set: players never see it.
/// </summary>
internal sealed class StartupTimes
{
    public const string Variable = "QUENZEL_STARTUP_TIMES";

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _beforeMainMs;
    private readonly List<(string Step, double At)> _marks = new();

    private StartupTimes(double beforeMainMs) => _beforeMainMs = beforeMainMs;

    /// <summary>A recorder when the environment asks for one, else null (every call site tests it).</summary>
    public static StartupTimes? FromEnvironment(string? value)
    {
        if (value != "1") return null;
        using var self = Process.GetCurrentProcess();
        return new StartupTimes((DateTime.Now - self.StartTime).TotalMilliseconds);
    }

    /// <summary>Marks the end of a step that began where the last one ended.</summary>
    public void Mark(string step) => _marks.Add((step, _clock.Elapsed.TotalMilliseconds));

    /// <summary>The last step marked and its own time, for a step after the first frame.</summary>
    public string ReportLast()
    {
        if (_marks.Count == 0) return "startup ms: nothing marked";
        var (step, at) = _marks[^1];
        double before = _marks.Count > 1 ? _marks[^2].At : 0;
        return string.Create(CultureInfo.InvariantCulture, $"startup ms: {step} {at - before:0.0} (after the first frame)");
    }

    /// <summary>Process start to Main, then each step's own time, then the total.</summary>
    public string Report()
    {
        var line = new StringBuilder("startup ms:");
        line.Append(CultureInfo.InvariantCulture, $" before-main {_beforeMainMs:0}");
        double last = 0;
        foreach (var (step, at) in _marks)
        {
            line.Append(CultureInfo.InvariantCulture, $", {step} {at - last:0.0}");
            last = at;
        }
        line.Append(CultureInfo.InvariantCulture, $"; total {_beforeMainMs + last:0}");
        return line.ToString();
    }
}
