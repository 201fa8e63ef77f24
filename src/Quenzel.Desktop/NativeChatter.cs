using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quenzel.Engine;
using Raylib_cs;

namespace Quenzel.Desktop;

/// <summary>
/// Keeps the native libraries' chatter out of the player's console: raylib's trace lines go
/// through its trace-log callback into the engine log, and what the sound libraries print
/// straight to standard error while the audio device opens is caught and logged too.
/// </summary>
internal static unsafe class NativeChatter
{
    // raylib's trace callback is process-wide and carries no user data, so the log it writes to
    // has to be reachable from a static; it is set while one window is open and cleared after.
    private static EngineLog? s_log;

    public static void RouteRaylibTo(EngineLog log)
    {
        s_log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>From now on only raylib's warnings and errors reach the log.</summary>
    public static void QuietDown() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    public static void Stop()
    {
        Raylib.SetTraceLogCallback(null);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        s_log = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        var log = s_log;
        if (log == null) return;
        try
        {
            string message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            log.Info("raylib: " + Name((TraceLogLevel)level) + message);
        }
        catch (Exception e)
        {
            // An exception must never unwind into native code.
            log.Info("raylib: (a trace line could not be read: " + e.Message + ")");
        }
    }

    private static string Name(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Warning => "warning: ",
        TraceLogLevel.Error => "error: ",
        TraceLogLevel.Fatal => "fatal: ",
        _ => "",
    };

    /// <summary>
    /// Runs <paramref name="action"/> with standard error pointed at a scratch file, then logs what
    /// it caught. The sound libraries (ALSA, PulseAudio) print their complaints there directly
    /// when there is no sound card. Unix only; elsewhere the action just runs.
    /// </summary>
    public static void CaptureStandardError(EngineLog log, string scratchFolder, Action action)
    {
        if (OperatingSystem.IsWindows())
        {
            action();
            return;
        }
        string path = Path.Combine(scratchFolder, $".stderr-{Environment.ProcessId}.txt");
        int saved = -1;
        bool ran = false;
        try
        {
            using (var file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite))
            {
                Console.Error.Flush();
                saved = Dup(2);
                if (saved >= 0 && Dup2((int)file.SafeFileHandle.DangerousGetHandle(), 2) >= 0)
                {
                    ran = true;
                    try { action(); }
                    finally { Dup2(saved, 2); }
                }
            }
            foreach (var line in File.ReadAllLines(path))
                if (line.Length > 0) log.Info("native: " + line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info($"native: standard error could not be caught: {e.Message}");
        }
        finally
        {
            if (saved >= 0) Close(saved);
            try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (!ran) action();
    }

    [DllImport("libc", EntryPoint = "dup")] private static extern int Dup(int fd);
    [DllImport("libc", EntryPoint = "dup2")] private static extern int Dup2(int fd, int fd2);
    [DllImport("libc", EntryPoint = "close")] private static extern int Close(int fd);
}
