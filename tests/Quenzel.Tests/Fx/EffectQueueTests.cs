/*
 * Pins down the rules of the effect queue: when an effect starts, how often it is updated, when it
 * leaves, and which object it acts on. ProbeFx records its starts and updates with their times, so
 * the tests can compare moments exactly. An effect marked next lets the one behind it start at
 * once; any other holds the line until it ends. The remaining tests cover elapsed time and
 * progress outside a normal run, choosing targets by object or by child name, clearing, and
 * running without allocation.
 */
using System.Numerics;
using Quenzel.Fx;

namespace Quenzel.Tests.Fx;

public class EffectQueueTests
{
    /// <summary>
    /// One frame at the host's 60 frames a second, used as slack where an end can only fall on a
    /// frame.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Fact]
    public void An_empty_queue_runs_quietly_and_has_no_last_effect()
    {
        using var f = new FxFixture();
        f.Host.Step(3);
        Assert.False(f.Queue.HasEffects());
        Assert.Null(f.Queue.BackEffect());

        var a = f.Queue.AddEffect(new ProbeFx(0.1f));
        var b = f.Queue.AddEffect(new ProbeFx(0.1f));
        // The back is the effect added last, not the one that will run first.
        Assert.Same(b, f.Queue.BackEffect());
        Assert.Equal([a, b], f.Queue.listEffects);
        Assert.True(f.Queue.HasEffects());
    }

    [Fact]
    public void Effects_without_next_run_one_after_another_with_no_idle_frame()
    {
        using var f = new FxFixture();
        var first = (ProbeFx)f.Queue.AddEffect(new ProbeFx(0.1f));
        var second = (ProbeFx)f.Queue.AddEffect(new ProbeFx(0.15f));
        f.Host.Step();
        float begin = f.Now;
        Assert.Equal(1, first.Starts);
        Assert.Equal(0, second.Starts);

        f.RunToEmpty();

        // The second begins in the very frame the first gets its final update.
        Assert.True(first.Updates[^1].End);
        // Equal times mean the queue goes on to the second effect in the same frame in which it
        // finishes the first.
        Assert.Equal(first.LastUpdateTime, second.StartTime);
        Assert.True(first.Updates[^1].Life >= 0.1f);
        Assert.Equal(1, second.Starts);
        float total = second.LastUpdateTime - begin;
        // The two durations add up to 0.25 s. Each effect ends on the first frame at or past its
        // time, so each may add up to one frame; the small allowance below covers float error.
        Assert.InRange(total, 0.25f - 1e-5f, 0.25f + 2 * Frame);
    }

    [Fact]
    public void Next_lets_the_following_effect_start_together_and_the_third_waits_only_for_the_second()
    {
        using var f = new FxFixture();
        // Starts a and b together, since a is marked next. Because b is not, c waits for b and
        // starts near 0.1 s, long before a ends at 0.5 s.
        var a = (ProbeFx)f.Queue.AddEffect(new ProbeFx(0.5f, next: true));
        var b = (ProbeFx)f.Queue.AddEffect(new ProbeFx(0.1f));
        var c = (ProbeFx)f.Queue.AddEffect(new ProbeFx(0.1f));
        f.Host.Step();
        Assert.Equal(a.StartTime, b.StartTime);
        Assert.Equal(0, c.Starts);

        f.RunToEmpty();
        Assert.Equal(b.LastUpdateTime, c.StartTime);
        Assert.True(c.StartTime < a.LastUpdateTime, "the third starts while the first still runs");
        // The second was dropped as it ended, behind a still-running first: no updates after its last.
        Assert.True(b.Updates[^1].End);
        // Exactly one final update each: an effect that lingered in the list after its end would
        // record a second.
        Assert.Single(b.Updates, u => u.End);
        Assert.Single(a.Updates, u => u.End);
    }

    [Fact]
    public void Every_effect_gets_a_first_update_at_zero_and_a_final_update_at_exactly_one()
    {
        using var f = new FxFixture();
        var p = (ProbeFx)f.Queue.AddEffect(new ProbeFx(0.2f));
        f.RunToEmpty();
        Assert.Equal((0f, 0f), (p.Updates[0].Life, p.Updates[0].Coeff));
        Assert.Equal(1f, p.Updates[^1].Coeff);
        Assert.All(p.Updates.SkipLast(1), u => Assert.False(u.End));
        var coeffs = p.Updates.Select(u => u.Coeff).ToList();
        Assert.Equal(coeffs.Order(), coeffs);
        // Ease-out: the first half of the time covers more than half of the way.
        var mid = p.Updates.First(u => u.Life >= 0.1f - 1e-4f);
        Assert.Equal(MathF.Sin(MathF.PI / 4), mid.Coeff, 2);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    public void An_effect_without_a_positive_duration_is_started_updated_once_and_dropped_in_one_frame(float duration)
    {
        using var f = new FxFixture();
        var p = (ProbeFx)f.Queue.AddEffect(new ProbeFx(duration));
        var behind = (ProbeFx)f.Queue.AddEffect(new ProbeFx(1f));
        // The end test compares elapsed time with the duration, so an elapsed 0 already reaches a
        // duration of 0 or less, even before the start.
        Assert.True(p.IsEnd(), "not started reads an elapsed time of 0");
        Assert.Equal(0f, p.GetLifeTime());
        f.Host.Step();
        Assert.Equal(1, p.Starts);
        Assert.Single(p.Updates);
        // Within that one frame the effect has started, had its single update and gone, and the
        // one behind has started too.
        Assert.Same(behind, f.Queue.listEffects.Single());
        Assert.Equal(1, behind.Starts);
    }

    [Fact]
    public void Coefficient_and_lifetime_before_start_after_end_and_without_a_duration()
    {
        using var f = new FxFixture();
        var p = new ProbeFx(0.3f);
        Assert.Equal(0f, p.GetCoeff());
        Assert.Equal(0f, p.GetLifeTime());
        // Not started counts as 0 s elapsed, which is short of 0.3 s, so the effect is not
        // finished.
        Assert.False(p.IsEnd());
        Assert.False(p.isStarted);

        f.Queue.AddEffect(p);
        f.Host.Step();
        Assert.True(p.isStarted);
        // The lifetime keeps growing with the clock after the effect has left the queue, while the
        // coefficient stays at 1 instead of following the sine back down.
        f.Host.RunFor(1.0);
        // Long past its end (it was dropped), it still reads as finished.
        Assert.True(p.GetLifeTime() > 0.3f);
        Assert.Equal(1f, p.GetCoeff());
        Assert.True(p.IsEnd());

        // Started by hand and never queued. Without a positive duration there is no share of time
        // to work out, so the coefficient stays 0 however long it runs.
        var unset = new ProbeFx(-1f);
        unset.Start();
        f.Host.Step(10);
        Assert.Equal(0f, unset.GetCoeff());
    }

    [Fact]
    public void AddEffect_replaces_an_earlier_target_but_a_later_one_stays()
    {
        using var f = new FxFixture();
        var other = f.App.CreateObject("other");
        var before = new FxScale(1f, 2f, 0.1f, true);
        // This target is lost: AddEffect points the effect at the queue's object. To act on
        // something else, set the target after adding, as is done with the next effect.
        before.SetTargetObj(other);
        Assert.Same(before, f.Queue.AddEffect(before));
        Assert.Same(f.Obj, before.GetTargetObj());

        var after = f.Queue.AddEffect(new FxScale(1f, 3f, 0.1f, true));
        after.SetTargetObj(other);
        f.RunToEmpty();
        Assert.Equal(new Vector3(2f), f.Obj.Transform.LocalScale);
        Assert.Equal(new Vector3(3f), other.Transform.LocalScale);
    }

    [Fact]
    public void A_named_target_is_the_first_direct_child_of_that_name_cached_until_it_goes()
    {
        using var f = new FxFixture();
        var plain = f.App.CreateObject("plain", f.Obj.Transform);
        var first = f.App.CreateObject("core", f.Obj.Transform);
        var second = f.App.CreateObject("core", f.Obj.Transform);
        // A grandchild of the queue's object; the lookup below must not find it, because the
        // search stops at direct children.
        f.App.CreateObject("deep", plain.Transform);

        var fx = f.Queue.AddEffect(new FxScale(1f, 2f, 0.1f));
        fx.SetTargetObjName("core");
        Assert.Same(first, fx.GetTargetObj());

        var deep = f.Queue.AddEffect(new FxScale(1f, 2f, 0.1f));
        deep.SetTargetObjName("deep");
        Assert.Null(deep.GetTargetObj());
        var wrongCase = f.Queue.AddEffect(new FxScale(1f, 2f, 0.1f));
        // Names are matched with case, so Core does not find core.
        wrongCase.SetTargetObjName("Core");
        Assert.Null(wrongCase.GetTargetObj());

        // Destroying the cached child forces a new search, which now finds the second child of the
        // same name.
        f.App.DestroyImmediate(first);
        Assert.Same(second, fx.GetTargetObj());
        fx.SetTargetObjName("");
        Assert.Same(f.Obj, fx.GetTargetObj());
    }

    [Fact]
    public void Clearing_stops_an_animation_where_the_last_frame_left_it()
    {
        using var f = new FxFixture();
        f.Queue.AddEffect(new FxScale(1f, 2f, 1f, false));
        var behind = (ProbeFx)f.Queue.AddEffect(new ProbeFx(0.1f));
        // Far enough into the one-second scale to be clearly between its ends, so both a jump to
        // the end and a return to the start would be noticed.
        f.Host.Step(20);
        var held = f.Obj.Transform.LocalScale;
        Assert.InRange(held.X, 1.01f, 1.99f);

        // Drops running and waiting effects alike, with no final update: the scale stays as it was
        // and the probe never starts.
        f.Queue.ClearEffects();
        Assert.False(f.Queue.HasEffects());
        f.Host.Step(60);
        Assert.Equal(held, f.Obj.Transform.LocalScale);
        Assert.Equal(0, behind.Starts);
    }

    [Fact]
    public void Running_the_queue_allocates_nothing()
    {
        using var f = new FxFixture();
        var child = f.App.CreateObject("core", f.Obj.Transform);
        // Durations of 100 s keep these effects running through the few seconds measured, so no
        // window includes an effect ending.
        f.Queue.AddEffect(new FxScale(1f, 2f, 100f, true));
        f.Queue.AddEffect(new FxRotateXYZ(Vector3.Zero, new Vector3(10, 20, 30), 100f, true)).SetTargetObjName("core");
        f.Queue.AddEffect(new FxMove(Vector3.UnitY, 100f, true));
        // A running gate holds back a long line of waiting effects, which must cost nothing.
        f.Queue.AddEffect(new FxOpacity(1f, 0f, 100f, false));
        for (int i = 0; i < 50; i++) f.Queue.AddEffect(new FxScale(5f, 5f, 1f, false));
        // Lets first-time work, such as starting the effects and looking up the named child,
        // happen before measuring.
        f.Host.Step(5);

        // The runtime may still be recompiling the hot methods while the first windows run
        // (tiered JIT, on a timer and a thread of its own, so later on a busy machine), and a
        // collection set off by another thread may land in one: both show up as a few kilobytes.
        // A steady window allocates nothing; an allocation per frame shows in every window.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Room for three results up front. Each figure is read before it is added, so the list
        // does not count towards its own window.
        var windows = new List<long>(3);
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Host.Step(120);
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(windows.Min() == 0, "bytes per window of 120 frames: " + string.Join(", ", windows));
        // Shows that the effects were really at work during the measurement and not merely idle.
        Assert.NotEqual(Vector3.Zero, child.Transform.LocalEulerAngles);
        // Four long effects plus the 50 waiting ones: nothing ended or was dropped along the way.
        Assert.Equal(54, f.Queue.listEffects.Count);
    }
}
