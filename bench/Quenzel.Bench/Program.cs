using System.Diagnostics;
using Quenzel;
using Quenzel.Engine.Hosting;
using Quenzel.Progress;
using Quenzel.Session;
using Quenzel.Tower;

// Plays scripted runs headless and prints what a frame of the game and its physics costs:
// median, p99 and max of the frame time, and the bytes allocated per frame.
// Usage: dotnet run -c Release --project bench/Quenzel.Bench [-- --seconds 60]

int seconds = args.Length >= 2 && args[0] == "--seconds" ? int.Parse(args[1]) : 40;

Bouncing(seconds: 10);
Scenario("level 1, autoplay", level: 1, seconds);
Scenario("level 200 (a 200-ring tower), autoplay", level: 200, seconds);
Scenario("a 200-ring tower without walls: long streaks, fire, debris", level: 200, seconds, clearTower: true);
BuildCost();
return 0;

static void Scenario(string name, int level, int seconds, bool clearTower = false)
{
    using var host = new HeadlessHost(throwOnComponentError: false);
    GameSetup.Install(host.App, new GameOptions { Level = level, Autoplay = true });
    host.App.LoadScene(GameSetup.PlayScene);
    if (clearTower)
    {
        host.Step();
        var b = host.App.Scene.FindComponent<RoadBuilder>()!;
        for (int i = 0; i < b.m_seetingsLoop.Count; i++) b.m_seetingsLoop[i] = new RoadSettings { startEmpty = 200, fillMain = 0, sectorFill = 0 };
        Game.Instance.Restart();
    }
    host.Step(120); // warm up: JIT, the first physics steps, the menu
    var frames = new List<double>(seconds * 60);
    var allocs = new List<long>(seconds * 60);
    var watch = new Stopwatch();
    int maxRings = 0, crashes = 0, finishes = 0, fireFrames = 0;
    bool wasDead = false, wasDone = false;
    for (int i = 0; i < seconds * 60; i++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        host.Step();
        watch.Stop();
        allocs.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        frames.Add(watch.Elapsed.TotalMilliseconds);
        var game = Game.InstanceOrNull;
        if (game == null) continue;
        maxRings = Math.Max(maxRings, game.m_numKilled);
        if (game.m_ball?.IsFireMode ?? false) fireFrames++;
        bool dead = game.m_ballMover?.m_kill ?? false;
        if (dead && !wasDead) crashes++;
        if (game.m_finished && !wasDone) finishes++;
        wasDead = dead; wasDone = game.m_finished;
    }
    var sorted = frames.OrderBy(x => x).ToArray();
    var steady = allocs.OrderBy(x => x).ToArray();
    Console.WriteLine($"== {name}");
    Console.WriteLine($"   frames {frames.Count}, rings broken (best run) {maxRings}, crashes {crashes}, finishes {finishes}, frames on fire {fireFrames}");
    Console.WriteLine($"   frame time ms: median {sorted[sorted.Length / 2]:0.000}  p99 {sorted[(int)(sorted.Length * 0.99)]:0.000}  max {sorted[^1]:0.000}");
    Console.WriteLine($"   bytes allocated per frame: median {steady[steady.Length / 2]}  p90 {steady[(int)(steady.Length * 0.9)]}  max {steady[^1]}  frames with 0 B: {allocs.Count(a => a == 0) * 100 / allocs.Count}%");
    Console.WriteLine($"   physics bodies live at the end: {host.App.Physics.ColliderCount} colliders");
}

static void Bouncing(int seconds)
{
    using var host = new HeadlessHost(throwOnComponentError: false);
    GameSetup.Install(host.App, new GameOptions { Level = 1 });
    host.App.LoadScene(GameSetup.PlayScene);
    host.Step(240);
    var allocs = new List<long>();
    var frames = new List<double>();
    var w = new Stopwatch();
    for (int i = 0; i < seconds * 60; i++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Restart();
        host.Step();
        w.Stop();
        frames.Add(w.Elapsed.TotalMilliseconds);
        allocs.Add(GC.GetAllocatedBytesForCurrentThread() - before);
    }
    frames.Sort();
    int bounces = allocs.Count(a => a > 0);
    Console.WriteLine($"== the ball bouncing at rest on the menu, {seconds} s");
    Console.WriteLine($"   frame time ms: median {frames[frames.Count / 2]:0.000}  p99 {frames[(int)(frames.Count * 0.99)]:0.000}  max {frames[^1]:0.000}");
    Console.WriteLine($"   frames that allocate: {bounces} of {allocs.Count} (a splash and a splat per bounce: {allocs.Where(a => a > 0).DefaultIfEmpty(0).Average():0} B each); the rest 0 B");
}

static void BuildCost()
{
    using var host = new HeadlessHost(throwOnComponentError: false);
    GameSetup.Install(host.App, new GameOptions { Level = 200 });
    host.App.LoadScene(GameSetup.PlayScene);
    host.Step(2);
    var builder = host.App.Scene.FindComponent<RoadBuilder>()!;
    var times = new List<double>();
    var after = new List<double>();
    for (int i = 0; i < 10; i++)
    {
        var w = Stopwatch.StartNew();
        Game.Instance.Restart();
        w.Stop();
        times.Add(w.Elapsed.TotalMilliseconds);
        w.Restart();
        host.Step(); // the new window's bodies join the physics world in this frame's first step
        after.Add(w.Elapsed.TotalMilliseconds);
        host.Step(30);
    }
    times.Sort();
    after.Sort();
    Console.WriteLine($"== building the level-200 tower ({builder.GetSettings(Stats.Instance.level).length} rings): median {times[5]:0.0} ms, max {times[^1]:0.0} ms over 10 builds;");
    Console.WriteLine($"   the frame after a build (its 300 live segments join physics): median {after[5]:0.0} ms, max {after[^1]:0.0} ms");
}
