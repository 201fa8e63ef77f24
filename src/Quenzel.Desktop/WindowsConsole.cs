using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Quenzel.Desktop;

/// <summary>The console of the program that started the game, on Windows (a window program has none of its own).</summary>
[SupportedOSPlatform("windows")]
internal static class WindowsConsole
{
    private const int AttachParentProcess = -1;

    /// <summary>Call before anything touches <see cref="Console"/>: the streams take the handles they find at first use.</summary>
    public static void AttachToParent()
    {
        try { AttachConsole(AttachParentProcess); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(int processId);
}
