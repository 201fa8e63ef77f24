using System.Diagnostics;

namespace Quenzel.Desktop;

/// <summary>A program to start and its arguments, each handed over as it is (no shell ever reads them).</summary>
public sealed record LaunchCommand(string FileName, IReadOnlyList<string> Arguments)
{
    public ProcessStartInfo ToStartInfo()
    {
        var info = new ProcessStartInfo(FileName) { UseShellExecute = false, CreateNoWindow = true };
        foreach (var a in Arguments) info.ArgumentList.Add(a);
        return info;
    }
}
