using System.Diagnostics;
using Quenzel;
using Quenzel.Engine.Hosting;
using Quenzel.Progress;
using Quenzel.Session;

// Measures how hard the levels are for a person: the bot in its human-like mode (a reaction of
// about 0.2 s, sight of the next ring only) climbs from level 1, seed by seed, at 60 frames a
// second of game time, and the table gives the tries each level took (crashes + 1), averaged
// over the seeds. A level still unfinished after --max-tries counts as that many.
// Usage: dotnet run -c Release --project bench/Quenzel.Difficulty [-- --seeds 12 --levels 30 --first-seed 1 --max-tries 25 --jobs 4]

int seeds = Arg("--seeds", 12), levels = Arg("--levels", 30), firstSeed = Arg("--first-seed", 1), maxTries = Arg("--max-tries", 25);
int jobs = Math.Max(1, Arg("--jobs", 1));
bool raw = args.Contains("--raw");
Console.WriteLine($"difficulty: human-like bot, {seeds} seeds from {firstSeed} in {jobs} processes, levels 1-{levels}, at most {maxTries} tries a level; " +
    $"runtime {Environment.Version}, quick JIT {(AppContext.TryGetSwitch("System.Runtime.TieredCompilation.QuickJit", out bool q) ? q.ToString() : "default")}, " +
    $"{(Debugger.IsAttached ? "debugger" : "no debugger")}, {(typeof(Program).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false).Length > 0 && ((DebuggableAttribute)typeof(Program).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false)[0]).IsJITOptimizerDisabled ? "Debug build" : "Release build")}");

var tries = new int[seeds, levels + 1];
var rings = new int[levels + 1];
var watch = Stopwatch.StartNew();
if (jobs > 1 && !raw)
{
    // The seeds are shared out over child processes (the game keeps one session per process).
    var children = new List<Process>();
    for (int j = 0; j < jobs; j++)
    {
        int from = j * seeds / jobs, to = (j + 1) * seeds / jobs;
        if (to <= from) continue;
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--raw", "--seeds", (to - from).ToString(), "--first-seed", (firstSeed + from).ToString(), "--levels", levels.ToString(), "--max-tries", maxTries.ToString() })
            start.ArgumentList.Add(a);
        children.Add(Process.Start(start)!);
    }
    foreach (var child in children)
    {
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            var f = line.Split(' ');
            if (f.Length != 5 || f[0] != "raw") continue;
            int seed = int.Parse(f[1]), level = int.Parse(f[2]);
            tries[seed - firstSeed, level] = int.Parse(f[3]);
            rings[level] = int.Parse(f[4]);
        }
        child.WaitForExit();
        if (child.ExitCode != 0) { Console.Error.WriteLine($"difficulty: a child process failed ({child.ExitCode})"); return 1; }
    }
}
else
{
    for (int s = 0; s < seeds; s++)
    {
        int seed = firstSeed + s;
        Climb(seed, levels, maxTries, (level, t, length) =>
        {
            tries[s, level] = t;
            rings[level] = length;
            if (raw) Console.WriteLine($"raw {seed} {level} {t} {length}");
        });
        Console.Error.WriteLine($"  seed {seed} done after {watch.Elapsed.TotalSeconds:0} s");
    }
    if (raw) return 0;
}
Console.Error.WriteLine($"  all seeds done after {watch.Elapsed.TotalSeconds:0} s");

Console.WriteLine();
Console.WriteLine("| level | rings | mean tries | median | worst |");
Console.WriteLine("|---:|---:|---:|---:|---:|");
double sum1 = 0, sum2 = 0, sum3 = 0;
for (int level = 1; level <= levels; level++)
{
    var row = Enumerable.Range(0, seeds).Select(s => tries[s, level]).OrderBy(x => x).ToArray();
    double mean = row.Average();
    if (level <= 10) sum1 += mean; else if (level <= 30) sum2 += mean; else sum3 += mean;
    Console.WriteLine($"| {level} | {rings[level]} | {mean:0.0} | {row[row.Length / 2]} | {row[^1]} |");
}
Console.WriteLine();
Console.WriteLine($"levels 1-10: {sum1 / Math.Min(10, levels):0.00} tries a level on average");
if (levels > 10) Console.WriteLine($"levels 11-{Math.Min(30, levels)}: {sum2 / (Math.Min(30, levels) - 10):0.00} tries a level on average");
if (levels > 30) Console.WriteLine($"levels 31-{levels}: {sum3 / (levels - 30):0.00} tries a level on average");
return 0;

int Arg(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
}

static void Climb(int seed, int levels, int maxTries, Action<int, int, int> record)
{
    using var host = new HeadlessHost(throwOnComponentError: false, seed: seed);
    GameSetup.Install(host.App, new GameOptions { Level = 1, Autoplay = true });
    host.App.LoadScene(GameSetup.PlayScene);
    var bot = host.App.Scene.FindComponent<Autoplay>()!;
    bot.m_human = true;
    bot.m_seed = seed * 7919;
    bot.m_windowDelay = 0.4f; // quicker through the windows; the play itself is unchanged
    int level = Stats.Instance.level, crashes = 0;
    bool wasDead = false;
    long frames = 0, frameCap = 60L * 60 * 4; // four minutes of play a level at most
    while (level <= levels)
    {
        host.Step();
        frames++;
        var game = Game.InstanceOrNull;
        if (game == null) continue;
        bool dead = game.m_ballMover?.m_kill ?? false;
        if (dead && !wasDead) crashes++;
        wasDead = dead;
        // A full-screen ad pauses the game, the bot with it: close it as a player would, once it lets us.
        if (Quenzel.Ads.AdState.Of(host.App).Simulator is { Current: { Kind: Quenzel.Platform.AdSimulator.AdKind.Interstitial, CanClose: true } } sim)
            sim.Close();
        int now = Stats.Instance.level;
        if (now != level || crashes >= maxTries || frames > frameCap)
        {
            int length = game.m_roadBuilder!.GetSettings(level).length;
            record(level, now != level ? crashes + 1 : maxTries, length);
            if (now == level)
            {
                // Given up: move on as if it had been won.
                Stats.Instance.level = level + 1;
                game.Restart();
                now = level + 1;
            }
            level = now;
            crashes = 0;
            frames = 0;
        }
    }
}
