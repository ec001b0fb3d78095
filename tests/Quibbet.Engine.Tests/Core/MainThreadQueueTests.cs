/*
 * Checks the queue through which other threads hand work to the thread that ticks the runtime.
 * Posted actions run inside a tick, in the order their poster added them. A poster can also
 * announce an answer with Expect, and a headless step then waits until PostExpected delivers it.
 */
using Quibbet.Engine;
using Quibbet.Engine.Hosting;

namespace Quibbet.Engine.Tests.Core;

public class MainThreadQueueTests
{
    [Fact]
    public void Work_posted_from_other_threads_runs_once_on_the_main_thread_in_each_posters_order()
    {
        using var rt = new Runtime();
        var main = Thread.CurrentThread;
        var seen = new List<(int poster, int n)>();
        bool offMain = false;
        var posters = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            for (int n = 0; n < 500; n++)
            {
                // The loop variable is shared by the closures, so without this copy a late-running
                // action would record a later number.
                int k = n;
                rt.MainThread.Post(() => { offMain |= Thread.CurrentThread != main; seen.Add((p, k)); });
                if (n % 50 == 0) Thread.Sleep(1);
            }
        })).ToList();
        posters.ForEach(t => t.Start());
        // The cap on frames makes a stuck queue fail the checks below instead of hanging the run.
        for (int f = 0; f < 100_000 && (posters.Any(t => t.IsAlive) || rt.MainThread.Pending > 0); f++) rt.Tick(1 / 60.0);
        posters.ForEach(t => t.Join());
        rt.Tick(1 / 60.0);

        Assert.False(offMain);
        Assert.Equal(0, rt.MainThread.Pending);
        for (int p = 0; p < 4; p++) Assert.Equal(Enumerable.Range(0, 500), seen.Where(s => s.poster == p).Select(s => s.n));

        // Work posted while the queue drains waits for the next frame.
        int ran = 0;
        // The inner action adds 10 so the two runs can be told apart: 1 after the first tick, 11
        // after the second.
        rt.MainThread.Post(() => { ran++; rt.MainThread.Post(() => ran += 10); });
        rt.Tick(1 / 60.0);
        Assert.Equal(1, ran);
        rt.Tick(1 / 60.0);
        Assert.Equal(11, ran);
    }

    [Fact]
    public void A_headless_frame_waits_for_an_expected_answer_and_runs_it_in_that_frame()
    {
        using var host = new HeadlessHost();
        var queue = host.Runtime.MainThread;
        int answeredAt = -1;
        // Announced before the worker starts, so the step below already finds an answer
        // outstanding.
        queue.Expect();
        var worker = new Thread(() =>
        {
            Thread.Sleep(50);
            queue.PostExpected(() => answeredAt = host.Runtime.Time.frameCount);
        });
        worker.Start();
        host.Step();
        worker.Join();
        Assert.Equal(1, answeredAt);
        Assert.Equal(0, queue.Expected);
    }
}
