/*
 * Checks two places where other code can join the runtime's frame: a hook run before each fixed
 * step, which takes several handlers, and a source of frame lengths, which takes one holder at a
 * time.
 */
using Quibbet.Engine;

namespace Quibbet.Engine.Tests.Core;

public class FrameHookTests
{
    [Fact]
    public void Every_handler_of_the_fixed_step_hook_runs_in_each_step_in_the_order_added()
    {
        using var rt = new Runtime();
        var calls = new List<string>();
        Action first = () => calls.Add("first " + rt.FixedStepCount);
        rt.BeforeFixedStep += first;
        rt.BeforeFixedStep += () => calls.Add("second " + rt.FixedStepCount);

        // The small extra keeps rounding from leaving the second step short. Handlers run before
        // the step is counted, so they read 0 and then 1.
        rt.Tick(2 * rt.Time.fixedDeltaTime + 1e-6);
        Assert.Equal(new[] { "first 0", "second 0", "first 1", "second 1" }, calls);

        calls.Clear();
        rt.BeforeFixedStep -= first; // one user letting go leaves the other in place
        rt.Tick(rt.Time.fixedDeltaTime);
        Assert.Equal(new[] { "second 2" }, calls);
    }

    [Fact]
    public void The_frame_time_source_has_one_holder_until_it_lets_go()
    {
        using var rt = new Runtime();
        Func<double, double> replay = _ => 0.05;
        Func<double, double> other = _ => 0.01;
        rt.FrameTimeSource = replay;
        rt.FrameTimeSource = replay; // the holder may set itself again

        var refused = Assert.Throws<InvalidOperationException>(() => rt.FrameTimeSource = other);
        Assert.Contains("another source", refused.Message);
        Assert.Same(replay, rt.FrameTimeSource);
        // The source replaces the length passed in: the clock moves by 0.05, not by 1/60.
        rt.Tick(1 / 60.0);
        Assert.Equal(0.05, rt.Time.realtimeSinceStartup, 6); // the holder's lengths still count

        // Setting null releases the place, so another source is accepted; the clock goes on from
        // 0.05 and adds 0.01.
        rt.FrameTimeSource = null;
        rt.FrameTimeSource = other;
        rt.Tick(1 / 60.0);
        Assert.Equal(0.06, rt.Time.realtimeSinceStartup, 6);
    }
}
