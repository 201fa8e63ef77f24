/*
 * Checks when and in what order App.Destroy carries out its removals. Goes writes its name to a
 * shared log from OnDestroy, and can then run a callback or throw, so a test can ask for more
 * removals or break one off midway. The tests step a headless host by hand and read the log
 * against the clock.
 */
using Quenzel.Engine;
using Quenzel.Engine.Hosting;

namespace Quenzel.Tests.Engine;

public class RemovalTests
{
    private sealed class Goes : Component
    {
        public List<string>? Log;
        public Action? OnGone;
        public bool Throws;
        /// <summary>
        /// The name is logged before the callback and the throw, so a removal that fails still
        /// appears in the log.
        /// </summary>
        protected override void OnDestroy()
        {
            Log?.Add(Name);
            OnGone?.Invoke();
            if (Throws) throw new InvalidOperationException("boom");
        }
    }

    private static Goes Make(HeadlessHost host, string name, List<string> log)
    {
        var g = host.App.CreateObject(name).AddComponent<Goes>();
        g.Log = log;
        return g;
    }

    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void Timed_removals_happen_at_the_first_frame_at_or_after_their_time_in_the_order_asked(int fps)
    {
        using var host = new HeadlessHost { FrameSeconds = 1.0 / fps };
        var log = new List<string>();
        // Asked for out of time order; b and c fall due in the same frame at 10 fps.
        host.App.Destroy(Make(host, "late", log).GameObject, 0.5f);
        host.App.Destroy(Make(host, "c", log).GameObject, 0.26f);
        host.App.Destroy(Make(host, "b", log).GameObject, 0.25f);
        host.App.Destroy(Make(host, "now", log).GameObject);
        var times = new Dictionary<string, double>();
        // One second of frames, enough to pass the latest removal at 0.5 s at each rate.
        for (int i = 0; i < fps; i++)
        {
            int before = log.Count;
            host.Step();
            // Entries added during this step get the clock's time after it, which is the frame
            // they were removed in.
            for (int k = before; k < log.Count; k++) times[log[k]] = host.App.Clock.TimeAsDouble;
        }
        Assert.Equal(4, times.Count);
        double frame = 1.0 / fps;
        // A removal may come up to one frame late but not early: at 10 fps, b is due at 0.25 and
        // goes at about 0.3, within 0.25 to 0.35. The 1e-6 allows for rounding.
        foreach (var (name, due) in new[] { ("now", 0.0), ("b", 0.25), ("c", 0.26), ("late", 0.5) })
            Assert.InRange(times[name], due - 1e-6, due + frame + 1e-6);
        // Within one frame, the order of asking holds; across frames, the order of time.
        if (times["b"] == times["c"]) Assert.True(log.IndexOf("c") < log.IndexOf("b"), string.Join(",", log));
        else Assert.True(log.IndexOf("b") < log.IndexOf("c"), string.Join(",", log));
        Assert.Equal("late", log[^1]);
    }

    [Fact]
    public void A_removal_asked_for_while_removing_goes_in_the_same_frame_and_one_that_throws_loses_none()
    {
        using var host = new HeadlessHost(throwOnComponentError: true);
        var log = new List<string>();
        var first = Make(host, "first", log);
        var second = Make(host, "second", log);
        var third = Make(host, "third", log);
        var chained = Make(host, "chained", log);
        // Asks for a removal without delay while the first object is being removed; it has to
        // queue behind second and third.
        first.OnGone = () => host.App.Destroy(chained.GameObject);
        second.Throws = true;
        host.App.Destroy(first.GameObject, 0.1f);
        host.App.Destroy(second.GameObject, 0.1f);
        host.App.Destroy(third.GameObject, 0.1f);
        Assert.NotNull(Record.Exception(() => host.Step(12))); // the frame that removes them throws
        // The exception from second broke the frame off before third's turn.
        Assert.False(third.GameObject.IsDestroyed);
        // One more step takes up the rest of the queue. Second is not removed again, as its single
        // log entry shows.
        host.Step();
        Assert.Equal(["first", "second", "third", "chained"], log);
        Assert.True(third.GameObject.IsDestroyed);
        Assert.True(chained.GameObject.IsDestroyed);
    }
}
