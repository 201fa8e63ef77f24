using Quenzel.Desktop;
using Quenzel.Platform;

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

if (options.CheckPngPath != null) return DesktopHost.CheckPng(options.CheckPngPath);

// Opening a window without a display kills the process, so ask before raylib tries.
if (DisplayCheck.ProblemOnThisMachine() is { } problem)
{
    Console.Error.WriteLine(DisplayCheck.Message(problem));
    return 3;
}

string dataDirectory = Path.GetFullPath(options.DataDirectory ?? DataFolder.GetDefault());
return DesktopHost.Run(options, dataDirectory);
