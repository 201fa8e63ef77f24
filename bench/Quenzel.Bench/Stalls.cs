using System.Diagnostics;

namespace Quenzel.Bench;

/// <summary>
/// The machine's own stalls: a fixed stretch of arithmetic (about as long as the library floor's
/// step) timed over and over on this thread. It touches no memory to speak of, takes no lock and
/// makes no call, so every chunk that runs long was held up from outside the process: another
/// tenant of the core, the host, an interrupt. A frame or a floor step caught by one runs that
/// much longer, and how often that happens moves both p99s from run to run.
/// </summary>
internal static class Stalls
{
    public static void Run(int chunks)
    {
        const int work = 6000; // about 20 µs on the machines this is run on
        var times = new List<double>(chunks);
        double sink = 0;
        for (int i = 0; i < chunks + 200; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            sink += Chunk(work, i);
            long t1 = Stopwatch.GetTimestamp();
            if (i >= 200) times.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
        }
        GC.KeepAlive(sink); // the chains' results are used, so none of them can be dropped
        double median = Samples.Percentile(times, 0.5);
        double p99 = Samples.Percentile(times, 0.99);
        double over = times.Count(t => t > median + 0.015) * 100.0 / times.Count;
        Console.WriteLine($"== machine stalls: {chunks} chunks of fixed arithmetic on this thread");
        Console.WriteLine($"   chunk ms: median {median:0.0000}  p99 {p99:0.0000}  max {times.Max():0.000};  {over:0.00}% of chunks held up over 15 µs");
    }

    private static double Chunk(int n, int seed)
    {
        // A dependent chain, so the compiler can neither drop nor fold it.
        double x = 1.0 + seed * 1e-9;
        for (int k = 0; k < n; k++) x = x * 1.0000001 + 1e-7;
        return x;
    }
}
