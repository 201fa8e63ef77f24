using Quenzel.Engine;
using Quenzel.Tests.Platform;

namespace Quenzel.Tests.Engine;

public class EngineLogTests
{
    [Fact]
    public void The_previous_sessions_log_is_kept_as_dot_one_and_only_one_generation()
    {
        using var dir = new TempFolder();
        string path = dir.File("engine.log");
        foreach (var session in new[] { "first", "second", "third" })
        {
            using var log = new EngineLog(path, console: false, keepPrevious: true);
            log.Info(session);
        }
        Assert.Equal(["third"], File.ReadAllLines(path));
        Assert.Equal(["second"], File.ReadAllLines(path + ".1"));
        Assert.Equal(2, Directory.GetFiles(dir.Path).Length);
    }

    [Fact]
    public void Info_stays_off_a_quiet_console_and_a_notice_reaches_it()
    {
        using var dir = new TempFolder();
        var console = new StringWriter();
        var old = Console.Error;
        Console.SetError(console);
        try
        {
            using var log = new EngineLog(dir.File("engine.log"), console: false);
            log.Info("debug: A1");
            log.Notice("audio: no sound device");
        }
        finally { Console.SetError(old); }
        // Other tests may write to the console meanwhile: look for these lines only.
        Assert.Contains("audio: no sound device", console.ToString());
        Assert.DoesNotContain("A1", console.ToString());
        Assert.Equal(["debug: A1", "audio: no sound device"], File.ReadAllLines(dir.File("engine.log")));
    }
}
