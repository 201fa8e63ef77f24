/*
 * Records the physics cost of each frame as the difference between two readings of counters that
 * only grow, then reports on the frames by group and one by one. The caller brackets each frame
 * with BeforeFrame and AfterFrame on one thread, and adds one entry to Notes per frame so that the
 * indexes agree. BeforeFrame keeps the starting readings, and AfterFrame subtracts them and moves
 * Count on. Print and Write join these records by index with the Samples of the same stretch, so
 * both must have been started at the same frame.
 */
using System.Diagnostics;
using Microsoft.Win32.SafeHandles;
using Quenzel.Engine.Physics;

namespace Quenzel.Bench;

/// <summary>
/// Per frame of a measured stretch, where its physics steps' time went (the world's own slices
/// and the library's stages) and what the world held, so the slowest frames can be told from
/// the typical ones. Made before the stretch: recording a frame allocates nothing.
/// </summary>
internal sealed class Profile
{
    /// <summary>
    /// _before holds the world's running totals as they stood when the current frame began.
    /// </summary>
    private readonly StepProfile _before = new(), _scratch = new();
    private readonly List<StepProfile> _frames;
    private readonly StepProfile _live;

    public Profile(PhysicsWorld world, int capacity)
    {
        // A profile the world already has is kept, along with the totals it gathered earlier; only
        // differences are used, so old totals do no harm. The reference is taken once, so giving
        // the world another profile later would leave this one reading the old object.
        _live = world.Profile ??= new StepProfile();
        _frames = new List<StepProfile>(capacity);
        // Every slot is made here and filled in place later. Count, not the length of the list,
        // tells how many hold a recorded frame.
        for (int i = 0; i < capacity; i++) _frames.Add(new StepProfile());
        _jitMs = new double[capacity];
        _jitMethods = new long[capacity];
        _runNs = new long[capacity];
        _waitNs = new long[capacity];
        _startAt = new DateTime[capacity];
        _endAt = new DateTime[capacity];
    }

    /// <summary>What happened in a frame, as the player would tell it (a crash, a finish, a rebuild, a window opening).</summary>
    public readonly List<string?> Notes = new();

    /// <summary>
    /// Between BeforeFrame and AfterFrame this is also the index of the frame under way.
    /// </summary>
    public int Count { get; private set; }

    // Per frame: the compiler's time and methods on this thread, and the thread's time on a core
    // and waiting for one (the kernel's scheduler statistics), to tell compilation and preemption
    // from the game's own work.
    private readonly double[] _jitMs;
    private readonly long[] _jitMethods;
    private readonly long[] _runNs, _waitNs;
    /// <summary>
    /// UTC times, because they are compared with the UTC times at which compilations started.
    /// </summary>
    private readonly DateTime[] _startAt, _endAt;
    private readonly CompiledMethods _compiled = new() { Listening = true };
    private readonly SafeFileHandle? _sched = OpenSchedStat();
    private readonly byte[] _schedBuffer = new byte[128];
    private TimeSpan _jitAt;
    private long _methodsAt;
    private long _runAt, _waitAt;

    /// <summary>
    /// The path resolves to the calling thread when it is opened, so the readings belong to the
    /// thread that made this object, and the frames must run on that one. Where the file does not
    /// exist or may not be read the handle is null and the run goes on without these figures.
    /// </summary>
    private static SafeFileHandle? OpenSchedStat()
    {
        try { return File.OpenHandle("/proc/thread-self/schedstat"); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Parses the first two numbers of the text by hand, which avoids making strings inside the
    /// measured stretch. Without a handle both results stay -1, so the difference between two
    /// readings is 0.
    /// </summary>
    private void ReadSched(out long run, out long wait)
    {
        run = wait = -1;
        if (_sched == null) return;
        // Reading from offset 0 each time fetches the current figures rather than carrying on
        // after the last read.
        int n = RandomAccess.Read(_sched, _schedBuffer, 0);
        long value = 0;
        int field = 0;
        // The pass at i == n closes a number that ends with the text, and the i < n test keeps it
        // from reading past the buffer. For "1200 350 7" the first space stores run = 1200, the
        // second stores wait = 350, and the third number is never reached.
        for (int i = 0; i <= n && field < 2; i++)
        {
            if (i < n && _schedBuffer[i] >= '0' && _schedBuffer[i] <= '9') { value = value * 10 + (_schedBuffer[i] - '0'); continue; }
            if (field == 0) run = value; else wait = value;
            field++;
            value = 0;
        }
    }

    /// <summary>
    /// Must be paired with AfterFrame. Once all slots are used it still takes readings but stores
    /// no start time.
    /// </summary>
    public void BeforeFrame()
    {
        _live.CopyTo(_before);
        _jitAt = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        _methodsAt = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        ReadSched(out _runAt, out _waitAt);
        if (Count < _startAt.Length) _startAt[Count] = DateTime.UtcNow;
    }

    public void AfterFrame()
    {
        // Frames beyond the capacity are dropped, not written over earlier ones.
        if (Count >= _frames.Count) return;
        ReadSched(out long run, out long wait);
        _endAt[Count] = DateTime.UtcNow;
        _runNs[Count] = run - _runAt;
        _waitNs[Count] = wait - _waitAt;
        _jitMs[Count] = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _jitAt).TotalMilliseconds;
        _jitMethods[Count] = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _methodsAt;
        // Count moves on only here, after the arrays above have been written at the old index.
        var f = _frames[Count++];
        // Copies the totals, then takes off those from the start: with Steps at 840 before and 842
        // after, the frame keeps 2. Fields not subtracted here, such as Bodies, Contacts and
        // Outside, keep their value as read at the frame's end. A new field that accumulates needs
        // its own subtraction.
        _live.CopyTo(f);
        f.Rebuild -= _before.Rebuild; f.Layers -= _before.Layers; f.Changes -= _before.Changes; f.Push -= _before.Push;
        f.Steps -= _before.Steps; f.Prepare -= _before.Prepare; f.Solve -= _before.Solve; f.Guard -= _before.Guard;
        f.WriteBack -= _before.WriteBack; f.Follow -= _before.Follow; f.Triggers -= _before.Triggers;
        for (int i = 0; i < f.Stages.Length; i++) f.Stages[i] -= _before.Stages[i];
        for (int i = 0; i < f.TreeStages.Length; i++) f.TreeStages[i] -= _before.TreeStages[i];
    }

    /// <summary>
    /// The order must match the indexes of Stages. The count must match too, since Write takes its
    /// headings from these names but its values from the whole array.
    /// </summary>
    private static readonly string[] StageNames = ["pre-step", "narrow", "add-arbiter", "reorder", "deactivation", "solve", "remove-arbiter", "update-contacts", "update-bodies", "broad", "post-step"];
    private static readonly string[] TreeNames = ["prune", "boxes", "scan-moved", "update-proxies", "scan-overlaps", "optimise"];

    /// <summary>Mean slices of the frames picked, in µs, with the counts the world held.</summary>
    private string Describe(IReadOnlyList<int> frames)
    {
        // µs per Stopwatch tick, for instance 0.1 at 10 million ticks a second. The world's own
        // slices are in ticks, while the library's stages are in milliseconds and are multiplied
        // by 1000 instead.
        double tick = 1e6 / Stopwatch.Frequency;
        StepProfile At(int i) => _frames[i];
        // Average throws on an empty list, so a group with no frames reads as 0.
        double Mean(Func<StepProfile, double> of) => frames.Count == 0 ? 0 : frames.Average(i => of(At(i)));
        var s = new System.Text.StringBuilder();
        s.Append($"steps {Mean(p => p.Steps):0.00}; ours µs: prepare {Mean(p => p.Prepare * tick):0.0} (layers {Mean(p => p.Layers * tick):0.0} changes {Mean(p => p.Changes * tick):0.0} push {Mean(p => p.Push * tick):0.0}) library-step {Mean(p => p.Solve * tick):0.0} guard {Mean(p => p.Guard * tick):0.0} write-back {Mean(p => p.WriteBack * tick):0.0} follow {Mean(p => p.Follow * tick):0.0} triggers {Mean(p => p.Triggers * tick):0.0}\n");
        s.Append("        library µs:");
        for (int k = 0; k < StageNames.Length; k++) { int kk = k; s.Append($" {StageNames[k]} {Mean(p => p.Stages[kk] * 1000):0.0}"); }
        s.Append("\n        tree µs:");
        for (int k = 0; k < TreeNames.Length; k++) { int kk = k; s.Append($" {TreeNames[k]} {Mean(p => p.TreeStages[kk] * 1000):0.0}"); }
        s.Append($"\n        held: bodies {Mean(p => p.Bodies):0} (active {Mean(p => p.ActiveBodies):0.0}), islands {Mean(p => p.Islands):0} (active {Mean(p => p.ActiveIslands):0.0}), contacts {Mean(p => p.Contacts):0.0} (active {Mean(p => p.ActiveContacts):0.0}), proxies {Mean(p => p.Proxies):0} (active {Mean(p => p.ActiveProxies):0.0}, updated {Mean(p => p.UpdatedProxies):0.0}), tree pairs {Mean(p => p.TreePairs):0.0} in {Mean(p => p.TreeSlots):0} slots, debris {Mean(p => p.Ballistic):0}, movers {Mean(p => p.Movers):0.0}");
        return s.ToString();
    }

    /// <summary>Writes every frame of the stretch, one a line, to <paramref name="path"/> (comma-separated, with a header).</summary>
    public void Write(Samples samples, string path)
    {
        double tick = 1e6 / Stopwatch.Frequency;
        // Replaces a file already at this path.
        using var w = new StreamWriter(path);
        w.Write("frame,ms,bytes,collections,physics,contacts,behaviours,effects,removals,steps,layers,changes,push,rebuild,prepare,ours_library,guard,writeback,follow,triggers,");
        w.Write(string.Join(",", StageNames) + "," + string.Join(",", TreeNames));
        w.WriteLine(",bodies,active,contacts_held,proxies,updated,pairs,debris,movers,jit_ms,outside,note");
        int n = Math.Min(Count, samples.Frames.Count);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        for (int i = 0; i < n; i++)
        {
            var f = _frames[i];
            var ph = samples.Phases[i];
            // The placeholders are out of order on purpose: {16} to {19} stand before {10} so that
            // layers, changes, push and rebuild come where the header has them. The invariant
            // culture keeps decimal commas from splitting columns.
            w.Write(string.Format(inv, "{0},{1:0.0000},{2},{3},{4:0.0},{5:0.0},{6:0.0},{7:0.0},{8:0.0},{9},{16:0.0},{17:0.0},{18:0.0},{19:0.0},{10:0.0},{11:0.0},{12:0.0},{13:0.0},{14:0.0},{15:0.0},",
                i, samples.Frames[i], samples.Bytes[i], samples.Collections[i], ph.Physics * tick, ph.Contacts * tick, ph.Behaviours * tick, ph.Effects * tick, ph.Removals * tick,
                f.Steps, f.Prepare * tick, f.Solve * tick, f.Guard * tick, f.WriteBack * tick, f.Follow * tick, f.Triggers * tick, f.Layers * tick, f.Changes * tick, f.Push * tick, f.Rebuild * tick));
            w.Write(string.Join(",", f.Stages.Select(v => (v * 1000).ToString("0.0", inv))) + "," + string.Join(",", f.TreeStages.Select(v => (v * 1000).ToString("0.0", inv))));
            // The note is quoted because one frame's events are joined with commas. Here too {10}
            // comes before {9}, to match the header.
            w.WriteLine(string.Format(inv, ",{0},{1},{2},{3},{4},{5},{6},{7},{8:0.00},{10},\"{9}\"", f.Bodies, f.ActiveBodies, f.Contacts, f.Proxies, f.UpdatedProxies, f.TreePairs, f.Ballistic, f.Movers, _jitMs[i], i < Notes.Count ? Notes[i] : null, f.Outside));
        }
    }

    /// <summary>The slowest 1 % of frames that stepped against the middle ones that stepped once, and the slowest few one by one.</summary>
    public void Print(Samples samples, int worst)
    {
        int n = Math.Min(Count, samples.Frames.Count);
        var stepped = Enumerable.Range(0, n).Where(i => _frames[i].Steps == 1).OrderBy(i => samples.Frames[i]).ToList();
        // Drops the fastest and slowest quarters: of 200 one-step frames it keeps the 100 from
        // index 50.
        var middle = stepped.Skip(stepped.Count / 4).Take(stepped.Count / 2).ToList();
        double p99 = samples.P99;
        // Takes frames whatever their step count, so the mean number of steps printed for this
        // group may differ from 1.
        var slow = Enumerable.Range(0, n).Where(i => samples.Frames[i] >= p99).ToList();
        Console.WriteLine($"   physics profile, middle half of one-step frames ({middle.Count}): {Describe(middle)}");
        Console.WriteLine($"   physics profile, the {slow.Count} slowest frames: {Describe(slow)}");
        // The tail without its few outliers: the frames between the 98th and the 99.5th percentile.
        var band = Enumerable.Range(0, n).OrderBy(i => samples.Frames[i]).Skip((int)(n * 0.98)).Take((int)(n * 0.015)).ToList();
        // Reading both ends needs a band that is not empty, which takes at least 67 frames, as 1.5
        // % of fewer rounds down to 0.
        Console.WriteLine($"   physics profile, frames between p98 and p99.5 ({band.Count}, {samples.Frames[band[0]]:0.000}–{samples.Frames[band[^1]]:0.000} ms): {Describe(band)}");
        var bandPhases = band.Select(i => samples.Phases[i]).ToList();
        double t = 1e6 / Stopwatch.Frequency;
        // Notes are grouped by their whole text, so a frame with two events counts apart from
        // frames with either one alone.
        Console.WriteLine($"        phases µs: physics {bandPhases.Average(p => p.Physics) * t:0.0} contacts {bandPhases.Average(p => p.Contacts) * t:0.0} behaviours {bandPhases.Average(p => p.Behaviours) * t:0.0} effects {bandPhases.Average(p => p.Effects) * t:0.0} removals {bandPhases.Average(p => p.Removals) * t:0.0}; allocating {band.Count(i => samples.Bytes[i] > 0)}; notes: {string.Join("; ", band.Where(i => i < Notes.Count && Notes[i] != null).GroupBy(i => Notes[i]).OrderByDescending(g => g.Count()).Take(6).Select(g => $"{g.Key} x{g.Count()}"))}");
        Console.WriteLine($"   over the stretch: compiled {_jitMethods.Take(n).Sum()} methods in {_jitMs.Take(n).Sum():0.0} ms in {_jitMethods.Take(n).Count(m => m > 0)} frames; waited for a core {_waitNs.Take(n).Sum() / 1e6:0.0} ms, over 0.5 ms in {_waitNs.Take(n).Count(w => w > 500_000)} frames");
        foreach (int i in Enumerable.Range(0, n).OrderByDescending(i => samples.Frames[i]).Take(worst))
        {
            var ph = samples.Phases[i];
            double tick = 1e6 / Stopwatch.Frequency;
            Console.WriteLine($"   frame {i}: {samples.Frames[i]:0.000} ms, physics {ph.Physics * tick:0} contacts {ph.Contacts * tick:0} behaviours {ph.Behaviours * tick:0} effects {ph.Effects * tick:0} removals {ph.Removals * tick:0} µs, {samples.Bytes[i]} B, collections {samples.Collections[i]} (paused {samples.PauseMs[i]:0.00} ms), compiled {_jitMethods[i]} methods in {_jitMs[i]:0.00} ms, on a core {_runNs[i] / 1e6:0.00} ms, waiting for one {_waitNs[i] / 1e6:0.00} ms; {Describe([i])}");
            if (i < Notes.Count && Notes[i] != null) Console.WriteLine($"        happened: {Notes[i]}");
            // Matched by time and not by thread, so this can name methods compiled on other
            // threads, which the count above leaves out.
            var names = _compiled.Between(_startAt[i], _endAt[i]);
            if (names.Count > 0) Console.WriteLine($"        compiled: {string.Join(", ", names)}");
        }
        // Ends the listening, so this is called once, after the last frame. Write does not use the
        // listener and can still follow.
        _compiled.Dispose();
    }
}
