using System.Globalization;

namespace Quenzel.Desktop;

/// <summary>Frame times and draw calls of the window benchmark (<c>--bench-window</c>).</summary>
internal sealed class WindowBench(int frames)
{
    private readonly double[] _ms = new double[frames];
    private readonly int[] _calls = new int[frames];
    private int _count;
    private long _start, _first, _updated, _drawn;
    private TimeSpan _firstCpu, _jitAtStart;
    private readonly List<string> _hitches = new();

    public void FrameStart()
    {
        _start = System.Diagnostics.Stopwatch.GetTimestamp();
        _jitAtStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
    }

    /// <summary>The game's frame (its update) is over; drawing begins.</summary>
    public void Updated() => _updated = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>The scene and the interface are drawn; what follows is the swap.</summary>
    public void Drawn() => _drawn = System.Diagnostics.Stopwatch.GetTimestamp();

    public void FrameEnd(bool counted, int drawCalls)
    {
        if (!counted || _count >= _ms.Length) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_count == 0)
        {
            _first = _start;
            _firstCpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        }
        _ms[_count] = System.Diagnostics.Stopwatch.GetElapsedTime(_start, now).TotalMilliseconds;
        if (_ms[_count] > HitchMs && _hitches.Count < 10)
        {
            // How much of a hitch the compiler took on the game's thread tells code met for the first time from drawing.
            double jit = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _jitAtStart).TotalMilliseconds;
            // Where it went: the game's update, the drawing (uploads and the renderer's own compiling
            // of shader variants are there) and the swap (where the software renderer finishes the picture).
            double update = _updated > _start ? System.Diagnostics.Stopwatch.GetElapsedTime(_start, _updated).TotalMilliseconds : 0;
            double draw = _drawn > _updated ? System.Diagnostics.Stopwatch.GetElapsedTime(_updated, _drawn).TotalMilliseconds : 0;
            _hitches.Add(string.Create(CultureInfo.InvariantCulture, $"frame {_count}: {_ms[_count]:0} ms (update {update:0}, draw {draw:0}, swap {_ms[_count] - update - draw:0}), compiling {jit:0} ms"));
        }
        _calls[_count] = drawCalls;
        _count++;
    }

    /// <summary>A frame this long is a hitch a player feels: three frames lost at 60 fps.</summary>
    public const double HitchMs = 50;

    public string Report(int width, int height, int backdropRedraws, int textRedraws)
    {
        if (_count == 0) return "bench-window: no frame was counted";
        var sorted = _ms.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        double seconds = System.Diagnostics.Stopwatch.GetElapsedTime(_first).TotalSeconds;
        // The processor time of every thread (the software rasteriser's too) holds better than fps
        // on a machine shared with other work: it counts the work a frame takes, not the wait for a core.
        // It is read from the end of the first counted frame, so it spans one frame fewer.
        double cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - _firstCpu).TotalMilliseconds;
        int hitches = 0;
        for (int i = 0; i < _count; i++) if (_ms[i] > HitchMs) hitches++;
        double calls = 0;
        for (int i = 0; i < _count; i++) calls += _calls[i];
        return string.Create(CultureInfo.InvariantCulture,
            $"bench-window {width}x{height}: {_count} frames, fps {_count / seconds:0.0}, frame ms median {sorted[_count / 2]:0.00} p99 {sorted[Math.Min(_count - 1, (int)(_count * 0.99))]:0.00} max {sorted[^1]:0.00}, {hitches} over {HitchMs:0} ms, processor ms {cpu / Math.Max(1, _count - 1):0.0} a frame (all threads), scene draw calls {calls / _count:0} a frame, backdrop drawn {backdropRedraws} times, text pictures drawn {textRedraws} times")
            + (_hitches.Count > 0 ? "; hitches: " + string.Join(", ", _hitches) : "");
    }
}
