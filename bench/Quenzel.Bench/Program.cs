using System.Diagnostics;
using System.Reflection;
using System.Runtime;
using Quenzel.Bench;
using Quenzel.Engine;
using Quenzel.Engine.Hosting;
using Quenzel.Engine.Physics;
using Quenzel.Session;
using Quenzel.Tower;

// Plays scripted runs headless and prints what a frame of the game costs: median, p99 and max of
// the frame time, the frames that allocate, and where the time goes by phase. Then the library
// floor (a plain physics world doing only the contact work the game cannot avoid) and, as the
// last line, "p99-ratio <x>": the 200-ring run's frame p99 over the floor's step p99.
// Usage: dotnet run -c Release --project bench/Quenzel.Bench [-- --seconds 120] [--profile] [--collect] [--builds]
// --profile: the played runs' physics steps timed slice by slice, the slowest frames named (what
// they compiled, collected, held), every frame written to a file in the temporary folder.
// --collect: each played run's warm-up ends with a full collection.
// --builds: only the settings and the builds, for quick rounds on the rebuild's cost.

int seconds = 120;
bool profile = args.Contains("--profile"), collect = args.Contains("--collect");
bool buildsOnly = args.Contains("--builds");
for (int i = 0; i + 1 < args.Length; i++)
    if (args[i] == "--seconds" && (!int.TryParse(args[i + 1], out seconds) || seconds < 1))
    {
        Console.Error.WriteLine($"bench: --seconds wants a whole number of seconds above 0, not '{args[i + 1]}'");
        return 2;
    }

PrintSettings();
if (buildsOnly)
{
    Builds.Run();
    return 0;
}
// The played runs' warm-up games come first, then a full collection: the measured runs after
// them start from a heap much as a fresh process has it.
Scenario.WarmUpGame(seconds, level: 200, Scenario.PlayableTall, profile);
Scenario.WarmUpGame(seconds, level: 1, Scenario.FinishHeavy, profile);
GC.Collect();
GC.WaitForPendingFinalizers();
GC.Collect();
Scenario.Bouncing(seconds: 20);
var tall = Scenario.Run("200-ring tower, autoplay: streaks, fire, walls, finishes", seconds, level: 200, Scenario.PlayableTall, profile, collect);
Scenario.Run("level 1 over and over, autoplay: finish-heavy", seconds, level: 1, Scenario.FinishHeavy, profile, collect);
Builds.Run();
Stalls.Run(chunks: 20_000);
var floor = Floor.Run(steps: 20_000, profile);
Console.WriteLine($"p99-ratio {tall.P99 / floor.P99:0.00}");
return 0;

static void PrintSettings()
{
    string Get(string key) => AppContext.GetData(key)?.ToString() ?? "default";
    var debuggable = typeof(Game).Assembly.GetCustomAttribute<DebuggableAttribute>();
    bool optimised = debuggable == null || !debuggable.IsJITOptimizerDisabled;
    Console.WriteLine($"== settings: .NET {Environment.Version}, game code {(optimised ? "optimised (Release)" : "NOT optimised (Debug)")}, " +
        $"TieredCompilation {Get("System.Runtime.TieredCompilation")}, QuickJit {Get("System.Runtime.TieredCompilation.QuickJit")}, " +
        $"QuickJitForLoops {Get("System.Runtime.TieredCompilation.QuickJitForLoops")}, TieredPGO {Get("System.Runtime.TieredPGO")}, " +
        $"ReadyToRun {Get("System.Runtime.ReadyToRun")}, server GC {GCSettings.IsServerGC}, GC latency {GCSettings.LatencyMode}, {Environment.ProcessorCount} cores");
}

namespace Quenzel.Bench
{
    /// <summary>Frame times and allocations of one measured stretch, with the phase split.</summary>
    internal sealed class Samples(int capacity)
    {
        public readonly List<double> Frames = new(capacity);
        public readonly List<long> Bytes = new(capacity);
        public readonly List<FramePhases> Phases = new(capacity);
        /// <summary>Per frame: the collections that ran in it and the time the runtime was paused for them.</summary>
        public readonly List<int> Collections = new(capacity);
        public readonly List<double> PauseMs = new(capacity);
        private int _gcAt;
        private TimeSpan _pauseAt, _jitAt;
        /// <summary>Per frame: the time the compiler took on this thread in it.</summary>
        public readonly List<double> JitMs = new(capacity);

        /// <summary>Notes the collector's counts before a frame; <see cref="AfterFrame"/> records what the frame saw.</summary>
        public void BeforeFrame()
        {
            _gcAt = GC.CollectionCount(0);
            _pauseAt = GC.GetTotalPauseDuration();
            _jitAt = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        }

        public void AfterFrame(double ms, long bytes, FramePhases phases)
        {
            Frames.Add(ms);
            Bytes.Add(bytes);
            Phases.Add(phases);
            Collections.Add(GC.CollectionCount(0) - _gcAt); // a gen1 or gen2 collection counts in gen0 too
            PauseMs.Add((GC.GetTotalPauseDuration() - _pauseAt).TotalMilliseconds);
            JitMs.Add((System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _jitAt).TotalMilliseconds);
        }

        public void PrintCollections()
        {
            var with = Enumerable.Range(0, Frames.Count).Where(i => Collections[i] > 0).ToList();
            if (with.Count == 0) { Console.WriteLine("   collections: none in the measured frames"); return; }
            Console.WriteLine($"   collections: {with.Sum(i => Collections[i])} in {with.Count} frames, paused {PauseMs.Sum():0.0} ms in all, longest pause in a frame {with.Max(i => PauseMs[i]):0.00} ms; those frames took {with.Min(i => Frames[i]):0.000}–{with.Max(i => Frames[i]):0.000} ms");
        }
        /// <summary>Frame times at the run's turning points: the finish, and the rebuilds of a restart or a level change with the two frames after each.</summary>
        public readonly List<double> FinishFrames = new(), RestartFrames = new(), LevelFrames = new();
        /// <summary>Frames in which the ball crashed (into fragments).</summary>
        public readonly List<double> CrashFrames = new();
        // Which measured frame each moment's time came from, to split the slowest by phase.
        private readonly Dictionary<List<double>, List<int>> _momentAt = new(ReferenceEqualityComparer.Instance);

        /// <summary>Adds the frame just measured to one of the moments' lists.</summary>
        public void AddMoment(List<double> moment)
        {
            moment.Add(Frames[^1]);
            if (!_momentAt.TryGetValue(moment, out var at)) _momentAt[moment] = at = new List<int>();
            at.Add(Frames.Count - 1);
        }

        public void PrintMoments()
        {
            static string Of(List<double> v) => v.Count == 0 ? "none" : $"{v.Count}, max {v.Max():0.000} ms";
            Console.WriteLine($"   finish frames: {Of(FinishFrames)};  restart frames (rebuild and the two after): {Of(RestartFrames)};  level-change frames (rebuild and the two after): {Of(LevelFrames)}");
            double tick = 1e6 / Stopwatch.Frequency; // µs per tick
            foreach (var (name, moment) in new[] { ("restart", RestartFrames), ("level-change", LevelFrames) })
            {
                if (!_momentAt.TryGetValue(moment, out var at) || at.Count == 0) continue;
                int slowest = at.MaxBy(i => Frames[i]);
                int heaviest = at.MaxBy(i => Phases[i].Physics);
                var p = Phases[slowest];
                Console.WriteLine($"   slowest {name} frame {Frames[slowest]:0.000} ms, phases µs: physics {p.Physics * tick:0.0}  contacts {p.Contacts * tick:0.0}  behaviours {p.Behaviours * tick:0.0}  effects {p.Effects * tick:0.0}  removals {p.Removals * tick:0.0};  collections {Collections[slowest]}, paused {PauseMs[slowest]:0.00} ms, compiling {JitMs[slowest]:0.00} ms;  most physics in one of them {Phases[heaviest].Physics * tick:0.0} µs");
            }
        }

        /// <summary>
        /// The frames that allocate, by kind: the crash and finish frames, the rebuilds of a restart or
        /// a level change with the two frames after each, and the steady rest (the game-over window
        /// after a crash counts there).
        /// </summary>
        public void PrintAllocationByKind()
        {
            var moment = new HashSet<int>();
            string Of(string name, IEnumerable<int> frames)
            {
                var list = frames.ToList();
                var allocating = list.Where(i => Bytes[i] > 0).ToList();
                return $"{name} {allocating.Count} of {list.Count} ({allocating.Sum(i => Bytes[i])} B in all, worst {allocating.Select(i => Bytes[i]).DefaultIfEmpty(0).Max()} B)";
            }
            var parts = new List<string>();
            foreach (var (name, list) in new[] { ("crash", CrashFrames), ("finish", FinishFrames), ("restart", RestartFrames), ("level-change", LevelFrames) })
            {
                var at = _momentAt.TryGetValue(list, out var found) ? found : new List<int>();
                foreach (var i in at) moment.Add(i);
                parts.Add(Of(name, at));
            }
            parts.Insert(0, Of("steady", Enumerable.Range(0, Frames.Count).Where(i => !moment.Contains(i))));
            Console.WriteLine("   allocating frames by kind: " + string.Join(";  ", parts));
        }

        public double P99 => Percentile(Frames, 0.99);

        public static double Percentile(List<double> values, double q)
        {
            var sorted = values.ToArray();
            Array.Sort(sorted);
            return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
        }

        public void Print()
        {
            int zero = Bytes.Count(b => b == 0);
            Console.WriteLine($"   frame ms: median {Percentile(Frames, 0.5):0.000}  p99 {P99:0.000}  max {Frames.Max():0.000}");
            Console.WriteLine($"   allocation: {100.0 * (Bytes.Count - zero) / Bytes.Count:0.0}% of frames allocate, worst {Bytes.Max()} B, median {Bytes.OrderBy(b => b).ElementAt(Bytes.Count / 2)} B");
            double tick = 1e6 / Stopwatch.Frequency; // µs per tick
            (string Name, Func<FramePhases, long> Of)[] parts =
            [
                ("physics", p => p.Physics), ("contacts", p => p.Contacts), ("behaviours", p => p.Behaviours),
                ("effects", p => p.Effects), ("removals", p => p.Removals),
            ];
            var line = new System.Text.StringBuilder("   phases µs (mean / p99):");
            foreach (var (name, of) in parts)
            {
                var v = Phases.Select(p => of(p) * tick).ToList();
                line.Append($"  {name} {v.Average():0.0} / {Percentile(v, 0.99):0.0}");
            }
            Console.WriteLine(line);
            // What the slowest frames spend their time on.
            double p99 = P99;
            var slow = Enumerable.Range(0, Frames.Count).Where(i => Frames[i] >= p99).ToList();
            if (slow.Count == 0) return;
            line.Clear().Append($"   the {slow.Count} slowest frames, phases µs (mean):");
            foreach (var (name, of) in parts) line.Append($"  {name} {slow.Average(i => of(Phases[i]) * tick):0.0}");
            line.Append($";  allocating {slow.Count(i => Bytes[i] > 0)}");
            Console.WriteLine(line);
        }
    }

    internal static class Scenario
    {
        /// <summary>A 200-ring tower the bot can get down: walls in every stretch, but gaps wide enough for streaks that catch fire.</summary>
        public static void PlayableTall(RoadBuilder b)
        {
            for (int i = 0; i < b.m_seetingsLoop.Count; i++)
                b.m_seetingsLoop[i] = new RoadSettings { length = 200, startEmpty = 5, fillMain = 5, sectorFill = 25, sectorLenMin = 4, sectorLenMax = 12, sectorLenRandom = 8 };
        }

        /// <summary>Every level builds the first level's tower: the bot finishes again and again.</summary>
        public static void FinishHeavy(RoadBuilder b) => b.m_selectLevel = 0;

        public static Samples Run(string name, int seconds, int level, Action<RoadBuilder> shape, bool profile = false, bool collect = false)
        {
            using var host = Start(level, shape, profile);
            // Warm-up in the measured app: a stretch of play first, so its pools and lists have
            // grown to what play needs.
            Play(host, seconds / 2, null, null);
            var samples = new Samples(seconds * 60);
            var physics = profile ? new Profile(host.App.Physics, seconds * 60) : null;
            // With --collect the warm-up ends with a full collection: the app's first collection
            // (which moves the whole scene made at load out of the youngest generation, 5-9 ms)
            // then falls outside the measured stretch.
            if (collect) { GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect(); }
            using var types = new AllocationTypes();
            types.Listening = true;
            var seen = Play(host, seconds, samples, physics);
            types.Listening = false;
            Console.WriteLine($"== {name}, {seconds} s after its warm-up game and {seconds / 2} s of warm-up{(collect ? ", then a full collection" : "")}");
            Console.WriteLine($"   played: {seen.Rings} rings broken, {seen.FireFrames} frames on fire, {seen.WallStops} wall stops, {seen.Crashes} crashes, {seen.Finishes} finishes, {seen.HoldFrames} frames held");
            samples.Print();
            samples.PrintAllocationByKind();
            samples.PrintMoments();
            samples.PrintCollections();
            Console.WriteLine($"   physics bodies at the end: {host.App.Physics.BodyCount}");
            types.Print("allocated in play (sampled)");
            physics?.Print(samples, worst: 12);
            if (physics != null)
            {
                var file = Path.Combine(Path.GetTempPath(), $"quenzel-bench-frames-level{level}.csv");
                physics.Write(samples, file);
                Console.WriteLine($"   every frame written to {file}");
            }
            return samples;
        }

        /// <summary>
        /// The warm-up game of a played run: the same run played through once in an app of its
        /// own, so that every kind of moment its measured stretch meets (the crash and the restart
        /// after it, the game-over window and the ad card, the solver's rare contact paths) has
        /// been compiled before anything is measured. The measured app then plays exactly as before.
        /// </summary>
        public static void WarmUpGame(int seconds, int level, Action<RoadBuilder> shape, bool profile)
        {
            using var warm = Start(level, shape, profile);
            // Played in the same two parts: each part's dares start from the same seed.
            Play(warm, seconds / 2, null, null);
            Play(warm, seconds, null, null);
        }

        /// <summary>A headless game of the level, its tower shaped, the bot playing; with <paramref name="profile"/> its physics steps are timed slice by slice from the start.</summary>
        private static HeadlessHost Start(int level, Action<RoadBuilder> shape, bool profile)
        {
            var host = new HeadlessHost(throwOnComponentError: false, seed: 7);
            GameSetup.Install(host.App, new GameOptions { Level = level, Autoplay = true });
            if (profile) host.App.Physics.Profile = new StepProfile();
            host.App.LoadScene(GameSetup.PlayScene);
            host.Step();
            shape(host.App.Scene.FindComponent<RoadBuilder>()!);
            Game.Instance.Restart();
            return host;
        }

        /// <summary>The ball bouncing at rest on the first level's menu: the steadiest frames the game has.</summary>
        public static void Bouncing(int seconds)
        {
            using var host = new HeadlessHost(throwOnComponentError: false, seed: 7);
            GameSetup.Install(host.App, new GameOptions { Level = 1 });
            host.App.LoadScene(GameSetup.PlayScene);
            // Past one splat's longest life (25 s), so the splats laid are ones laid before.
            host.Step(30 * 60);
            var samples = new Samples(seconds * 60);
            var watch = new Stopwatch();
            for (int i = 0; i < seconds * 60; i++)
            {
                samples.BeforeFrame();
                long before = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                host.Step();
                watch.Stop();
                samples.AfterFrame(watch.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before, host.App.LastPhases);
            }
            var allocating = samples.Bytes.Where(b => b > 0).ToList();
            Console.WriteLine($"== the ball bouncing at rest on the menu, {seconds} s after 30 s of warm-up");
            samples.Print();
            samples.PrintCollections();
            Console.WriteLine($"   {allocating.Count} of {samples.Bytes.Count} frames allocate, {allocating.DefaultIfEmpty(0).Average():0} B each");
        }

        private readonly record struct Seen(int Rings, int FireFrames, int WallStops, int Crashes, int Finishes, int HoldFrames);

        /// <summary>
        /// Now and then, during a press that has broken a ring, the bot is put aside for a third of
        /// a second so the press goes on past its judgement and the ball strikes a wall (a stop,
        /// not a crash), as a player's does.
        /// </summary>
        private static void DareWalls(Autoplay? bot, Random dare, ref int forcing, ref float wallTime)
        {
            var game = Game.InstanceOrNull;
            if (bot == null || game?.m_ballMover is not { } mover || game.m_ball is not { } ball) { forcing = 0; return; }
            if (forcing > 0)
            {
                forcing--;
                if (mover.m_wallTime != wallTime || mover.m_kill || game.m_finished || !mover.m_pressed) forcing = 0;
                if (forcing == 0) bot.Enabled = true;
            }
            else if (bot.Holding && mover.m_pressed && !ball.IsFireMode && ball.KillCounter >= 1 && dare.Next(60) == 0)
            {
                forcing = 20;
                wallTime = mover.m_wallTime;
                bot.Enabled = false;
            }
        }

        private static Seen Play(HeadlessHost host, int seconds, Samples? samples, Profile? physics)
        {
            int rings = 0, fire = 0, stops = 0, crashes = 0, finishes = 0, held = 0, lastKilled = 0;
            bool wasDead = false, wasDone = false, cardShown = false, wasFire = false;
            float lastWall = -1;
            var watch = new Stopwatch();
            var bot = host.App.Scene.FindComponent<Autoplay>();
            var dare = new Random(11);
            int forcing = 0;
            float wallTime = -1;
            // A rebuild makes a new finish platform, the container's last child.
            GameObject? finish = null;
            int level = -1;
            List<double>? afterRebuild = null;
            int framesAfter = 0;
            for (int i = 0; i < seconds * 60; i++)
            {
                DareWalls(bot, dare, ref forcing, ref wallTime);
                samples?.BeforeFrame();
                physics?.BeforeFrame();
                long before = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                host.Step();
                watch.Stop();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                samples?.AfterFrame(watch.Elapsed.TotalMilliseconds, bytes, host.App.LastPhases);
                physics?.AfterFrame();
                var game = Game.InstanceOrNull;
                if (game?.m_ballMover is not { } mover) { physics?.Notes.Add("no game"); continue; }
                if (samples != null)
                {
                    if (framesAfter > 0 && afterRebuild != null) { samples.AddMoment(afterRebuild); framesAfter--; }
                    var core = game.m_roadBuilder?.m_objCore?.Transform;
                    var last = core != null && core.ChildCount > 0 ? core.GetChild(core.ChildCount - 1).GameObject : null;
                    int now = Quenzel.Progress.Stats.Instance.level;
                    if (finish != null && last != finish)
                    {
                        afterRebuild = now != level ? samples.LevelFrames : samples.RestartFrames;
                        samples.AddMoment(afterRebuild);
                        framesAfter = 2; // the new window's bodies join the physics world at the next step
                    }
                    if (game.m_finished && !wasDone) samples.AddMoment(samples.FinishFrames);
                    if (mover.m_kill && !wasDead) samples.AddMoment(samples.CrashFrames);
                    finish = last;
                    level = now;
                }
                if (physics != null)
                {
                    string? note = null;
                    void Add(string what) => note = note == null ? what : note + ", " + what;
                    if (mover.m_kill && !wasDead) Add("crash");
                    if (game.m_finished && !wasDone) Add("finish");
                    if (framesAfter == 2) Add("rebuild");
                    bool card = host.App.Scene.FindComponent<Quenzel.Platform.AdScreen>()?.Card?.ActiveSelf ?? false;
                    if (card && !cardShown) Add("ad card opens");
                    cardShown = card;
                    if ((game.m_ball?.IsFireMode ?? false) && !wasFire) Add("fire");
                    wasFire = game.m_ball?.IsFireMode ?? false;
                    if (game.m_numKilled > lastKilled) Add($"{game.m_numKilled - lastKilled} ring(s) broken");
                    physics.Notes.Add(note);
                }
                if (game.m_numKilled > lastKilled) rings += game.m_numKilled - lastKilled;
                lastKilled = game.m_numKilled;
                if (game.m_ball?.IsFireMode ?? false) fire++;
                if (mover.m_pressed) held++;
                if (mover.m_kill && !wasDead) crashes++;
                if (mover.m_wallTime > lastWall) stops++; // a wall stop notes its time
                lastWall = mover.m_wallTime;
                if (game.m_finished && !wasDone) finishes++;
                wasDead = mover.m_kill; wasDone = game.m_finished;
            }
            return new Seen(rings, fire, stops, crashes, finishes, held);
        }
    }

    internal static class Builds
    {
        public static void Run()
        {
            using var host = new HeadlessHost(throwOnComponentError: false, seed: 7);
            GameSetup.Install(host.App, new GameOptions { Level = 200 });
            host.App.LoadScene(GameSetup.PlayScene);
            host.Step(2);
            var builder = host.App.Scene.FindComponent<RoadBuilder>()!;
            Scenario.PlayableTall(builder);
            Measure(host, builder, "200-ring", rebuilds: 20);
            for (int i = 0; i < builder.m_seetingsLoop.Count; i++) builder.m_seetingsLoop[i].length = 1000;
            // Loop levels clamp their length: the first level's entry is not clamped.
            builder.m_settings[0] = builder.m_seetingsLoop[0].Clone();
            builder.m_selectLevel = 0;
            Measure(host, builder, "1000-ring", rebuilds: 10);
        }

        private static void Measure(HeadlessHost host, RoadBuilder builder, string name, int rebuilds)
        {
            var build = new List<double>();
            var first = new List<double>();
            var both = new List<double>();
            var firstPhases = new List<FramePhases>();
            long bytes = 0;
            int gen0 = 0, gen1 = 0, gen2 = 0, rings = 0;
            for (int i = 0; i < rebuilds + 2; i++)
            {
                int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                Game.Instance.Restart();
                long t1 = Stopwatch.GetTimestamp();
                host.Step(); // the new window's bodies join the physics world in this frame's first step
                long t2 = Stopwatch.GetTimestamp();
                var phases = host.App.LastPhases;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                int d0 = GC.CollectionCount(0) - g0, d1 = GC.CollectionCount(1) - g1, d2 = GC.CollectionCount(2) - g2;
                rings = Game.Instance.m_numBricks;
                host.Step(30);
                if (i < 2) continue; // the first builds warm the JIT and the pools
                build.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                first.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
                both.Add(Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds);
                firstPhases.Add(phases);
                bytes += allocated;
                gen0 += d0; gen1 += d1; gen2 += d2;
            }
            Console.WriteLine($"== {name} build ({rings} rings) and its first frame, {rebuilds} builds after 2 of warm-up");
            Console.WriteLine($"   build ms: median {Samples.Percentile(build, 0.5):0.000} max {build.Max():0.000};  first frame ms: median {Samples.Percentile(first, 0.5):0.000} max {first.Max():0.000};  together: median {Samples.Percentile(both, 0.5):0.000} max {both.Max():0.000}");
            double tick = 1e6 / Stopwatch.Frequency; // µs per tick
            double Median(Func<FramePhases, long> of) => Samples.Percentile(firstPhases.Select(p => of(p) * tick).ToList(), 0.5);
            Console.WriteLine($"   first frame phases µs (median): physics {Median(p => p.Physics):0.0}  contacts {Median(p => p.Contacts):0.0}  behaviours {Median(p => p.Behaviours):0.0}  effects {Median(p => p.Effects):0.0}  removals {Median(p => p.Removals):0.0}");
            Console.WriteLine($"   allocated per build {bytes / rebuilds} B;  collections over the {rebuilds} builds: gen0 {gen0}, gen1 {gen1}, gen2 {gen2}");
        }
    }
}
