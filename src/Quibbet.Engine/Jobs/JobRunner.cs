namespace Quibbet.Engine.Jobs;

/// <summary>
/// Runs one job over a transform list in chunks. Workers and the thread that completes the job take
/// chunks by ticket until none are left; the last chunk done signals completion. One runner per list
/// and job type is kept and reused, so scheduling every frame allocates nothing.
/// </summary>
internal abstract class JobRunner : IThreadPoolWorkItem
{
    // A ticket carries the run's chunk count (bits 20..39) and the next chunk index (bits 0..19), so a
    // worker left over from the last run, taking a ticket while a new run is set up, judges it by the
    // count of the run the ticket belongs to and leaves, instead of reading the new run's half-set state.
    private const int IndexBits = 20;
    private const long IndexMask = (1L << IndexBits) - 1;
    public const int MaxChunks = 1 << 12;

    // Never disposed: the worker that sets it may still be inside Set when the waiter wakes and moves on.
    private readonly ManualResetEventSlim _done = new(true);
    protected Transform[] Items = Array.Empty<Transform>();
    private int _count, _chunkSize, _remaining;
    private long _ticket;
    private Exception? _error;
    private bool _waited = true;

    /// <summary>Bumped at each schedule; a handle from an earlier schedule is already complete.</summary>
    public int Generation { get; private set; }

    protected abstract void RunRange(int start, int end);

    public void Start(Transform[] items, int count, int chunks)
    {
        Wait();
        Items = items; _count = count;
        int chunkCount = Math.Clamp(Math.Min(chunks, count), 1, MaxChunks);
        _chunkSize = (count + chunkCount - 1) / chunkCount;
        chunkCount = (count + _chunkSize - 1) / _chunkSize;
        _remaining = chunkCount;
        _error = null;
        _waited = false;
        Generation++;
        _done.Reset();
        Interlocked.Exchange(ref _ticket, (long)chunkCount << IndexBits); // publishes everything above
        int workers = Math.Min(chunkCount, Environment.ProcessorCount) - 1;
        for (int i = 0; i < workers; i++) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    public void RunInline(Transform[] items, int count)
    {
        Wait();
        Generation++;
        Items = items;
        RunRange(0, count);
    }

    void IThreadPoolWorkItem.Execute() => TakeChunks();

    private void TakeChunks()
    {
        while (true)
        {
            long t = Interlocked.Increment(ref _ticket);
            long index = (t & IndexMask) - 1, chunkCount = t >> IndexBits;
            if (index >= chunkCount) return;
            int start = (int)index * _chunkSize, end = Math.Min(_count, start + _chunkSize);
            try { RunRange(start, end); }
            catch (Exception e) { Interlocked.CompareExchange(ref _error, e, null); }
            if (Interlocked.Decrement(ref _remaining) == 0) _done.Set();
        }
    }

    /// <summary>Helps with the chunks left, waits for the rest, and passes on a job's exception (once).</summary>
    public void Wait()
    {
        if (_waited) return;
        TakeChunks();
        _done.Wait();
        _waited = true;
        var e = _error;
        _error = null;
        if (e != null) throw new AggregateException("a parallel transform job failed", e);
    }

    public bool IsDone => _waited || Volatile.Read(ref _remaining) == 0;
}

internal sealed class JobRunner<T> : JobRunner where T : struct, IJobParallelForTransform
{
    public T Job;

    protected override void RunRange(int start, int end)
    {
        var job = Job; // each worker its own copy
        var items = Items;
        for (int i = start; i < end; i++) job.Execute(i, items[i]);
    }
}
