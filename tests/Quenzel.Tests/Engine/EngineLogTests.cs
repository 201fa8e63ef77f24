/*
 * Checks how EngineLog treats its file, the console and its callers: it keeps one earlier session,
 * holds Info lines back from a quiet console, counts lines the device refuses, and writes on
 * another thread while callers go on. The failure and threading tests give it a StringWriter
 * subclass instead of a file, one that throws on demand and one that blocks until opened. Since
 * lines arrive later than they are logged, a test calls Flush or Dispose before it reads what the
 * device received.
 */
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
            // Disposed at the end of each round, so the file is complete and closed before the
            // next session moves it to ".1". The third session's move replaces "first" with
            // "second".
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
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // if logging throws.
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
            // Throws before the base call, so nothing of a refused line reaches the buffer.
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

        // Without this flush "before" could still be waiting when the device fills up; it would be
        // lost too and the count would be 3.
        log.Flush();
        device.Full = true;
        log.Info("lost one");
        log.Info("lost two");
        log.Flush(); // lines are written off the caller's thread
        Assert.Equal(2, log.DroppedLines);
        Assert.Equal(["before", "lost one", "lost two"], log.Recent); // the on-screen log still has them

        device.Full = false;
        log.Info("after");
        log.Flush();
        // The report on the loss goes in ahead of the first line that can be written again, so it
        // stands where the missing lines would have been.
        Assert.Equal(
            ["before", "engine log: 2 lines dropped (the file could not be written)", "after"],
            device.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>A log device that holds every write until <see cref="Open"/> is set, as a slow disk does.</summary>
    private sealed class GatedWriter : StringWriter
    {
        public readonly ManualResetEventSlim Open = new(false);
        public int Writes;

        public override void WriteLine(string? value)
        {
            // Counted before the wait, so a count above zero means that the writer has reached the
            // gate, though nothing is stored yet.
            Interlocked.Increment(ref Writes);
            Open.Wait();
            base.WriteLine(value);
        }
    }

    [Fact]
    public void Lines_go_to_the_file_off_the_callers_thread_in_order_and_flush_and_dispose_wait_for_them()
    {
        var device = new GatedWriter();
        var log = new EngineLog(device);
        var lines = Enumerable.Range(0, 300).Select(i => $"line {i}").ToArray();
        // With the device stuck on its first line, the caller still logs every line at once.
        var caller = new Thread(() => { foreach (var l in lines) log.Info(l); });
        // Background threads and joins with a time limit make a log that blocks fail the test
        // instead of hanging the run.
        caller.IsBackground = true;
        caller.Start();
        Assert.True(caller.Join(TimeSpan.FromSeconds(10)), "logging waited for the file");
        // Waits until the writer is held at the gate; before that, an empty device would prove
        // nothing.
        Assert.True(SpinWait.SpinUntil(() => device.Writes > 0, TimeSpan.FromSeconds(10)), "nothing was written");
        Assert.Equal(string.Empty, device.ToString());
        var flush = new Thread(log.Flush);
        flush.IsBackground = true;
        flush.Start();
        Assert.False(flush.Join(TimeSpan.FromMilliseconds(50)), "a flush returned before the lines were written");
        device.Open.Set();
        Assert.True(flush.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(lines, device.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));

        // Lines logged just before the end are written by it.
        log.Info("last");
        // No flush comes first: Dispose itself has to write what is still pending.
        log.Dispose();
        Assert.Equal("last", device.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)[^1]);
    }

    [Fact]
    public void A_line_costs_the_caller_no_allocation_of_its_own()
    {
        var device = new GatedWriter();
        var log = new EngineLog(device);
        var line = "steady";
        // Stays at -1 if the thread gives up before measuring, so the final comparison with 0
        // fails.
        long allocated = -1;
        var caller = new Thread(() =>
        {
            // The pending lists grow to their size once.
            for (int round = 0; round < 3; round++)
            {
                // With the gate shut the lines pile up, so the lists grow to roughly 1000 entries,
                // well above the 500 logged while measuring.
                device.Open.Reset();
                for (int i = 0; i < 1000; i++) log.Info(line);
                device.Open.Set();
                log.Flush();
            }
            device.Open.Reset();
            log.Info(line); // the writer starts and waits on the device
            // The three rounds made 3000 writes, so one more means that the writer has taken the
            // extra line and is held. Its start then falls outside the measurement.
            if (!SpinWait.SpinUntil(() => device.Writes > 3000, TimeSpan.FromSeconds(10))) return;
            // Counts this thread's allocations alone, so whatever the writer allocates does not
            // matter.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 500; i++) log.Info(line);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        })
        { IsBackground = true };
        caller.Start();
        bool done = caller.Join(TimeSpan.FromSeconds(10));
        // Opened before the assertion and Dispose, because Dispose waits for a writer that would
        // otherwise stay held at the gate.
        device.Open.Set();
        Assert.True(done, "logging waited for the file");
        log.Dispose();
        Assert.Equal(0, allocated);
    }
}
