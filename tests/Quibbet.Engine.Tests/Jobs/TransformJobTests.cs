/*
 * Checks jobs that run over a TransformAccessArray, either inline on the calling thread or split
 * among workers, as inlineThreshold and desiredJobCount decide. Build makes the list, the active
 * flags and the transforms under matching indices. The tests schedule small job structs on that
 * list and compare positions, thread ids or hit counts. Job structs pass their results out through
 * arrays, which the test and the workers share by reference.
 */
using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Engine.Tests.Jobs;

public class TransformJobTests
{
    private struct MoveJob : IJobParallelForTransform
    {
        public float vx, deltaTime;
        public bool[] isActive;
        public int[] threadOf;

        /// <summary>
        /// Writes only to its own index and its own transform, so chunks on different threads need
        /// no lock.
        /// </summary>
        public void Execute(int index, Transform transform)
        {
            // Recorded before the active check, so inactive indices count as run too. Managed
            // thread ids are never 0, so a 0 left in the array marks an index that was skipped.
            threadOf[index] = Environment.CurrentManagedThreadId;
            if (!isActive[index]) return;
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X + vx * deltaTime, p.Y + index * 0.5f, p.Z);
        }
    }

    private struct Throwing : IJobParallelForTransform
    {
        /// <summary>
        /// Fails for a single index in the middle, so the list must hold more than 1234 entries for
        /// the error to occur.
        /// </summary>
        public void Execute(int index, Transform transform) { if (index == 1234) throw new InvalidOperationException("bad transform"); }
    }

    private struct Count : IJobParallelForTransform
    {
        public int[] hits;
        /// <summary>
        /// The atomic increment keeps the count right even if two threads wrongly received the same
        /// index, so that mistake would show up as a number too high.
        /// </summary>
        public void Execute(int index, Transform transform) => Interlocked.Increment(ref hits[index]);
    }

    private static (TransformAccessArray list, bool[] active, Transform[] all) Build(int n)
    {
        var root = new SceneObject("WallPlaceholder");
        var list = new TransformAccessArray(n);
        var active = new bool[n];
        var all = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            var o = root.CreateChild("obj" + i);
            o.rectTransform!.anchoredPosition = new Vector2(i, -i);
            list.Add(o.transform);
            all[i] = o.transform;
            active[i] = i % 3 != 0; // a released (inactive) object stays in the list but is not moved
        }
        return (list, active, all);
    }

    [Fact]
    public void A_parallel_run_gives_the_same_positions_as_an_inline_run()
    {
        using var rt = new Runtime();
        const int n = 5000;
        var (inlineList, activeA, a) = Build(n);
        var (parallelList, activeB, b) = Build(n);
        // The two thresholds force the two paths: the first list stays inline at any length, the
        // second goes parallel at any length.
        inlineList.inlineThreshold = int.MaxValue;
        parallelList.inlineThreshold = 0;
        parallelList.desiredJobCount = 8;
        var threadsA = new int[n]; var threadsB = new int[n];
        for (int frame = 0; frame < 3; frame++)
        {
            new MoveJob { vx = -300, deltaTime = 1 / 60f, isActive = activeA, threadOf = threadsA }.Schedule(inlineList).Complete();
            new MoveJob { vx = -300, deltaTime = 1 / 60f, isActive = activeB, threadOf = threadsB }.Schedule(parallelList).Complete();
        }
        for (int i = 0; i < n; i++) Assert.Equal(a[i].localPosition, b[i].localPosition);
        Assert.Equal(0f, a[3].localPosition.X - 3); // inactive: untouched
        // Each frame moves x by -300 / 60 = -5, so after three frames object 4 is at 4 - 15 = -11.
        // The comparison is to three decimals because 1/60 is not exact in a float.
        Assert.Equal(4 - 15f, a[4].localPosition.X, 3);
        Assert.All(threadsA, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        Assert.All(threadsB, t => Assert.NotEqual(0, t)); // every index ran (on whichever thread took its chunk)
    }

    [Fact]
    public void A_small_list_runs_inline_and_is_done_when_schedule_returns()
    {
        using var rt = new Runtime();
        var (list, active, all) = Build(40);
        var threads = new int[40];
        // Complete is not called here: the inline run has finished by the time Schedule returns.
        var handle = new MoveJob { vx = 60, deltaTime = 1, isActive = active, threadOf = threads }.Schedule(list);
        Assert.True(handle.IsCompleted);
        Assert.Equal(61f, all[1].localPosition.X);
        Assert.All(threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
    }

    [Fact]
    public void An_exception_in_a_worker_reaches_the_caller_of_complete_and_the_list_stays_usable()
    {
        using var rt = new Runtime();
        var (list, active, _) = Build(3000);
        list.inlineThreshold = 0;
        var h = new Throwing().Schedule(list);
        // The worker's exception is held until Complete, which throws it wrapped in an
        // AggregateException.
        var e = Assert.Throws<AggregateException>(() => h.Complete());
        Assert.Equal("bad transform", e.InnerException!.Message);
        // A normal run must still succeed after the failed one, before the list is disposed.
        new MoveJob { vx = 1, deltaTime = 1, isActive = active, threadOf = new int[3000] }.Schedule(list).Complete();
        list.Dispose();
        Assert.False(list.isCreated);
        Assert.Throws<ObjectDisposedException>(() => new Throwing().Schedule(list));
    }

    [Fact]
    public void Back_to_back_parallel_runs_over_one_list_touch_every_transform_exactly_once_each()
    {
        using var rt = new Runtime();
        var (list, _, _) = Build(600);
        list.inlineThreshold = 0;
        // 600 does not divide by 7 (7 x 85 = 595), so the split has a remainder to place.
        list.desiredJobCount = 7; // uneven chunks
        var hits = new int[600];
        const int runs = 2000;
        // Many short runs in a row would reveal a worker that carries a chunk over from one run
        // into the next, as a count other than 2000.
        for (int r = 0; r < runs; r++) new Count { hits = hits }.Schedule(list).Complete();
        Assert.All(hits, h => Assert.Equal(runs, h));
    }
}
