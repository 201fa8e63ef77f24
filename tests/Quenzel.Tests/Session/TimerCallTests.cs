/*
 * Exercises TimerCall through a headless host whose frames are stepped by hand, so each wait is
 * measured in frames. TimerCall.RunLater is static and needs a live TimerCall component in the
 * host's app, so the tests add one before asking for a call, except where its absence is the
 * point.
 */
using Quenzel.Engine.Hosting;
using Quenzel.Session;

namespace Quenzel.Tests.Session;

public class TimerCallTests
{
    [Theory]
    // wait, frames that pass without the call, frames by which it has run
    [InlineData(0f, 0, 1)]
    [InlineData(0.5f, 29, 31)]
    [InlineData(1f, 59, 61)]
    public void A_call_runs_once_from_the_frame_loop_after_its_real_time_wait(float wait, int quiet, int by)
    {
        using var host = new HeadlessHost();
        host.App.CreateObject("TimerCall").AddComponent<TimerCall>();
        // Game time stands still; the wait is real time, so it still runs out.
        host.App.Clock.TimeScale = 0f;
        int calls = 0;
        TimerCall.RunLater(() => calls++, wait);
        // Even a zero wait must not run inside RunLater itself; the call belongs to a later frame.
        Assert.Equal(0, calls);
        host.Step(quiet);
        Assert.Equal(0, calls);
        // For the 0.5 s row this steps 31 - 29 = 2 frames, a window around the thirtieth.
        host.Step(by - quiet);
        Assert.Equal(1, calls);
        host.Step(90);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Several_calls_wait_independently()
    {
        using var host = new HeadlessHost();
        host.App.CreateObject("TimerCall").AddComponent<TimerCall>();
        var order = new List<string>();
        // The longest wait is requested first, so request order alone cannot pass; equal waits
        // keep theirs.
        TimerCall.RunLater(() => order.Add("late"), 0.5f);
        TimerCall.RunLater(() => order.Add("soon"), 0.1f);
        TimerCall.RunLater(() => order.Add("soon too"), 0.1f);
        host.RunFor(1.0);
        Assert.Equal(["soon", "soon too", "late"], order);
    }

    [Theory]
    [InlineData(true, -0.1f)]
    [InlineData(false, 0.1f)]
    public void Requests_without_a_callback_or_with_a_negative_wait_are_ignored(bool withCallback, float wait)
    {
        using var host = new HeadlessHost();
        host.App.CreateObject("TimerCall").AddComponent<TimerCall>();
        int calls = 0;
        TimerCall.RunLater(withCallback ? () => calls++ : null, wait);
        host.RunFor(1.0);
        Assert.Equal(0, calls);
        // A missing callback could never raise the count, so this shows that nothing was left
        // waiting.
        Assert.Equal(0, host.App.Routines.Count);
    }

    [Fact]
    public void A_request_before_any_helper_exists_is_lost_and_pending_calls_go_with_the_helper()
    {
        // A helper from an earlier app must not take requests for this one.
        using (var earlier = new HeadlessHost()) earlier.App.CreateObject("old").AddComponent<TimerCall>();
        using var host = new HeadlessHost();
        int calls = 0;
        TimerCall.RunLater(() => calls++, 0f);
        var helper = host.App.CreateObject("TimerCall");
        helper.AddComponent<TimerCall>();
        host.RunFor(0.5);
        Assert.Equal(0, calls);

        TimerCall.RunLater(() => calls++, 0.2f);
        // No frame has run since the request, so the call is still pending when its helper goes.
        host.App.Destroy(helper);
        host.RunFor(0.5);
        Assert.Equal(0, calls);
        TimerCall.RunLater(() => calls++, 0f);
        host.Step();
        Assert.Equal(0, calls);
    }
}
