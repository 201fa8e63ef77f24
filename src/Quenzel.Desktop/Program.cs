using Quenzel.Desktop;
using Quenzel.Platform;

// The Windows build is a window program (no console pops up); started from a console, it still
// writes its one-line messages there.
if (OperatingSystem.IsWindows()) WindowsConsole.AttachToParent();
var startup = StartupTimes.FromEnvironment(Environment.GetEnvironmentVariable(StartupTimes.Variable));

HostOptions options;
try { options = HostOptions.Parse(args); }
catch (OptionsException e)
{
    Console.Error.WriteLine($"quenzel: {e.Message} (see --help)");
    return 2;
}

if (options.ShowHelp)
{
    Console.WriteLine(HostOptions.HelpText);
    return 0;
}

if (options.ShowVersion)
{
    Console.WriteLine($"quenzel {Quenzel.GameVersion.Text}");
    return 0;
}

if (options.CheckPngPath != null) return DesktopHost.CheckPng(options.CheckPngPath);

// One game per data folder, taken before anything (the log included) is opened there. A
// headless run without --data-dir plays in scratch folders of its own: nothing to lock then.
string dataDirectory = "";
DataFolderLock? folderLock = null;
if (!options.Headless || options.DataDirectory != null)
{
    try { dataDirectory = Path.GetFullPath(options.DataDirectory ?? DataFolder.GetDefault()); }
    catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
    {
        Console.Error.WriteLine($"quenzel: option '--data-dir' wants a usable path: {e.Message}");
        return StartChecks.BadUsage;
    }
    if (StartChecks.Prepare(options, dataDirectory, Console.Error, out folderLock) is int refused)
    {
        if (refused == StartChecks.AlreadyRunning && !options.Headless && DisplayCheck.ProblemOnThisMachine() == null)
            DesktopHost.ShowNotice(DataFolderLock.HeldMessage(dataDirectory), options.Frames);
        return refused;
    }
}
using var heldLock = folderLock;
startup?.Mark("options+lock");

// Without a window nothing of raylib is touched, so no display is needed.
if (options.Headless) return HeadlessRunner.Run(options, Console.Out, Console.Error);

// Opening a window without a display kills the process, so ask before raylib tries.
if (DisplayCheck.ProblemOnThisMachine() is { } problem)
{
    Console.Error.WriteLine(DisplayCheck.Message(problem));
    return 3;
}
startup?.Mark("display-check");

try
{
    return DesktopHost.Run(options, dataDirectory, startup);
}
catch (Exception e)
{
    // Whatever went wrong, the player gets one line; the details go to a file for a bug report.
    string crash = Path.Combine(dataDirectory, "crash.log");
    try { File.WriteAllText(crash, $"{DateTime.Now:o}\nquenzel {Quenzel.GameVersion.Text}\n{e}\n"); }
    catch (Exception io) when (io is IOException or UnauthorizedAccessException) { crash = "(could not be written)"; }
    Console.Error.WriteLine($"quenzel: the game stopped: {e.Message} (details in {crash})");
    return 1;
}
