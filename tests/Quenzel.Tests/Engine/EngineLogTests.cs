using Quenzel.Engine;

namespace Quenzel.Tests.Engine;

public sealed class EngineLogTests
{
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
