/*
 * Checks two things the Runtime offers to other code: a store holding one service per type, and
 * the BeforeFrame hook for feeding input. The first test compares instances within one runtime and
 * across two; the second records the frames in which a key press is seen.
 */
using Quibbet.Engine;

namespace Quibbet.Engine.Tests.Core;

public class RuntimeServicesTests
{
    private sealed class Counter { public int Value; }
    private sealed class Outer { public Counter Inner = null!; }

    [Fact]
    public void A_service_is_made_once_per_runtime_and_a_factory_may_make_others()
    {
        using var a = new Runtime();
        int made = 0;
        var first = a.GetOrAdd(_ => { made++; return new Counter(); });
        first.Value = 7;
        Assert.Same(first, a.GetOrAdd(_ => { made++; return new Counter(); }));
        Assert.Equal(1, made);

        // The outer factory adds the inner service while it runs.
        var outer = a.GetOrAdd(rt => new Outer { Inner = rt.GetOrAdd(_ => new Counter()) });
        // The inner GetOrAdd finds the Counter already stored, so its factory does not run.
        Assert.Same(first, outer.Inner);

        using var b = new Runtime();
        // Services belong to one runtime: b has no Counter yet, and the one it makes starts at 0,
        // not 7.
        Assert.Null(b.Get<Counter>());
        Assert.Equal(0, b.GetOrAdd(_ => new Counter()).Value);

        // Setting null removes the service.
        a.Set<Counter>(null);
        Assert.Null(a.Get<Counter>());
    }

    [Fact]
    public void Input_given_before_the_frame_is_in_that_frames_snapshot()
    {
        using var rt = new Runtime();
        rt.BeforeFrame += (_, realEnd) =>
        {
            // The hook runs before the frame count goes up, so a count of 2 here means that frame
            // 3 is about to run.
            if (rt.Time.frameCount != 2) return;
            rt.Input.KeyDown(Key.Space, realEnd);
            // Released at the same moment as pressed; the press must still show for one frame.
            rt.Input.KeyUp(Key.Space, realEnd);
        };
        var down = new List<long>();
        for (int i = 0; i < 5; i++)
        {
            rt.Tick(1 / 60.0);
            if (rt.Input.GetKeyDown(Key.Space)) down.Add(rt.Time.frameCount);
        }
        Assert.Equal(new long[] { 3 }, down);
    }
}
