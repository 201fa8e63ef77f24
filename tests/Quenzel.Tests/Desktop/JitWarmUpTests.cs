using System.Reflection;
using Quenzel.Desktop;
using Quenzel.Engine;

namespace Quenzel.Tests.Desktop;

/// <summary>The background compile of the game's code, as the window starts it after its first frame.</summary>
public class JitWarmUpTests
{
    private static readonly Assembly[] Shipped =
        [typeof(Quenzel.Session.Game).Assembly, typeof(App).Assembly, typeof(Jitter2.World).Assembly, typeof(DesktopHost).Assembly];

    [Fact]
    public void Compiling_every_shipped_method_ahead_runs_none_of_the_game_and_survives_the_ones_it_cannot_compile()
    {
        // The desktop assembly holds native callbacks and imports, which cannot be compiled ahead:
        // they are skipped or refused, never fatal to the process that runs the game.
        var before = App.Current;
        int compiled = JitWarmUp.CompileAll(Shipped);
        Assert.Same(before, App.Current);
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        int withBodies = Shipped.Sum(a => a.GetTypes().Where(t => !t.ContainsGenericParameters).Sum(t =>
            t.GetMethods(declared).Cast<MethodBase>().Concat(t.GetConstructors(declared))
                .Count(m => !m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() != null)));
        // Nearly all of them: a few are refused by the runtime and left to their first call.
        Assert.InRange(compiled, withBodies * 9 / 10, withBodies);
    }

    [Fact]
    public void The_two_warm_up_threads_finish_and_stay_in_the_background()
    {
        var threads = JitWarmUp.Start(Shipped);
        Assert.All(threads, t => Assert.True(t.IsBackground)); // a closing game never waits for them
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(60))));
    }
}
