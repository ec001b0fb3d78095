/*
 * Checks that pointer and key events, queued with their times between frames or from another
 * thread, come out of the runtime's ticks as touches and key states. Each tick moves a finger or
 * key through at most one change, so a tap shorter than a frame is spread over several frames
 * instead of being lost. The tests queue events, tick, and read the state that frame would see.
 */
using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Engine.Tests.Input;

public class InputTests
{
    [Fact]
    public void A_press_and_release_in_one_frame_give_began_then_ended_next_frame()
    {
        using var rt = new Runtime();
        rt.Input.PointerDown(0, new Vector2(5, 5), 0.1);
        // Both events wait before the first tick. The release is held back a frame, because a
        // touch that began and ended in the same frame would show one phase and hide the other.
        rt.Input.PointerUp(0, new Vector2(5, 5), 0.11);
        rt.Tick(1 / 60.0);
        Assert.Equal(1, rt.Input.touchCount);
        Assert.Equal(TouchPhase.Began, rt.Input.GetTouch(0).phase);
        rt.Tick(1 / 60.0);
        Assert.Equal(TouchPhase.Ended, rt.Input.GetTouch(0).phase);
        rt.Tick(1 / 60.0);
        Assert.Equal(0, rt.Input.touchCount);
    }

    [Fact]
    public void Two_quick_taps_in_one_frame_are_both_seen_in_order()
    {
        using var rt = new Runtime();
        for (int i = 0; i < 2; i++) { rt.Input.PointerDown(0, Vector2.Zero, i); rt.Input.PointerUp(0, Vector2.Zero, i + 0.01); }
        int began = 0;
        // Two taps are four events, one for each frame, so six ticks leave two to spare.
        for (int f = 0; f < 6; f++)
        {
            rt.Tick(1 / 60.0);
            if (rt.Input.touchCount > 0 && rt.Input.GetTouch(0).phase == TouchPhase.Began) began++;
        }
        Assert.Equal(2, began);
    }

    [Fact]
    public void Taps_queued_by_another_thread_while_frames_run_all_land_in_order()
    {
        using var rt = new Runtime();
        const int taps = 200;
        var feeder = new Thread(() =>
        {
            for (int i = 0; i < taps; i++)
            {
                // The x position carries the tap's number, so the list built below shows a lost,
                // doubled or swapped tap.
                rt.Input.PointerDown(0, new Vector2(i, 0), i);
                rt.Input.PointerUp(0, new Vector2(i, 0), i + 0.5);
                if (i % 16 == 0) Thread.Sleep(1);
            }
        });
        var began = new List<float>();
        feeder.Start();
        // The thread is checked before the queue: once it has ended nothing more can be added, so
        // an empty queue is then final. The cap on frames keeps a failure from hanging the run.
        for (int f = 0; f < 100_000 && (feeder.IsAlive || rt.Input.PendingEvents > 0); f++)
        {
            rt.Tick(1 / 60.0);
            if (rt.Input.touchCount == 1 && rt.Input.GetTouch(0).phase == TouchPhase.Began) began.Add(rt.Input.GetTouch(0).position.X);
        }
        feeder.Join();
        Assert.Equal(0, rt.Input.PendingEvents);
        Assert.Equal(Enumerable.Range(0, taps).Select(i => (float)i), began);
    }

    [Fact]
    public void A_key_tap_is_down_one_frame_and_up_the_next()
    {
        using var rt = new Runtime();
        // As with a touch, the release waits for the next frame, so GetKeyDown and GetKeyUp are
        // true in different frames.
        rt.Input.KeyDown(Key.Escape, 0); rt.Input.KeyUp(Key.Escape, 0.01);
        rt.Tick(1 / 60.0);
        Assert.True(rt.Input.GetKeyDown(Key.Escape));
        rt.Tick(1 / 60.0);
        Assert.False(rt.Input.GetKeyDown(Key.Escape));
        Assert.True(rt.Input.GetKeyUp(Key.Escape));
    }

    [Fact]
    public void A_second_finger_does_not_change_finger_zero()
    {
        using var rt = new Runtime();
        rt.Input.PointerDown(0, Vector2.Zero, 0);
        // This tick uses up finger 0's Began. In the next frame it has not moved, so it reads
        // Stationary while finger 1 begins.
        rt.Tick(1 / 60.0);
        rt.Input.PointerDown(1, Vector2.One, 0.1);
        rt.Tick(1 / 60.0);
        Assert.Equal(2, rt.Input.touchCount);
        Assert.Equal(TouchPhase.Stationary, rt.Input.GetTouch(0).phase);
        Assert.Equal(TouchPhase.Began, rt.Input.GetTouch(1).phase);
    }
}
