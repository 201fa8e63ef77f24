/*
 * Pins down what GameRandom promises its callers: whole-number draws leave out the upper bound,
 * real draws may include it, and State marks a place in the sequence that can be returned to. Each
 * test seeds its own generator, so no test depends on another's draws.
 */
using Quenzel.Engine;

namespace Quenzel.Tests.Engine;

public class RandomTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-600, 600)]
    [InlineData(5, 6)]
    public void Integer_draws_stay_in_the_half_open_range_and_reach_both_ends(int a, int b)
    {
        var rnd = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 20000; i++)
        {
            int v = rnd.Range(a, b);
            Assert.InRange(v, a, b - 1);
            seen.Add(v);
        }
        // The widest case has 1200 possible values, so 20000 draws make missing either end very
        // unlikely.
        Assert.Contains(a, seen);
        Assert.Contains(b - 1, seen);
    }

    [Fact]
    public void An_empty_integer_range_yields_its_start()
    {
        var rnd = new GameRandom(1);
        Assert.Equal(4, rnd.Range(4, 4));
        Assert.Equal(4, rnd.Range(4, 2));
    }

    [Fact]
    public void Real_draws_stay_in_the_closed_range()
    {
        var rnd = new GameRandom(3);
        for (int i = 0; i < 10000; i++) Assert.InRange(rnd.Range(0.4f, 0.64f), 0.4f, 0.64f);
    }

    [Fact]
    public void Saving_and_restoring_the_state_resumes_the_same_sequence()
    {
        var rnd = new GameRandom(11);
        var kept = rnd.State;
        // ToArray draws the five numbers now; a lazy query would draw them only at the comparison,
        // after the state was put back.
        var first = Enumerable.Range(0, 5).Select(_ => rnd.Range(0, 1000)).ToArray();
        rnd.InitState(99);
        rnd.Range(0, 10);
        rnd.State = kept;
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => rnd.Range(0, 1000)).ToArray());
    }
}
