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

    /// <summary>A log device that fails while <see cref="Full"/> is set, as a full disk does.</summary>
    private sealed class FailingWriter : StringWriter
    {
        public bool Full { get; set; }

        public override void WriteLine(string? value)
        {
            if (Full) throw new IOException("No space left on device");
            base.WriteLine(value);
        }
    }

    [Fact]
    public void A_log_that_cannot_be_written_drops_and_counts_lines_and_never_throws()
    {
        var device = new FailingWriter();
        using var log = new EngineLog(device);
        log.Info("before");

        device.Full = true;
        log.Info("lost one");
        log.Info("lost two");
        Assert.Equal(2, log.DroppedLines);
        Assert.Equal(["before", "lost one", "lost two"], log.Recent); // the on-screen log still has them

        device.Full = false;
        log.Info("after");
        Assert.Equal(
            ["before", "engine log: 2 lines dropped (the file could not be written)", "after"],
            device.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }
}
