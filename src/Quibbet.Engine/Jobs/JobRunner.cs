namespace Quibbet.Engine;

/// <summary>
/// Runs one job over a transform list in chunks. Workers and the thread that completes the job take
/// chunks from a shared counter until none are left; the last chunk done signals completion. One
/// runner per list and job type is kept and reused, so scheduling every frame allocates nothing.
/// </summary>
internal abstract class JobRunner : IThreadPoolWorkItem, IDisposable
{
    private readonly ManualResetEventSlim _done = new(true);
    protected Transform[] Items = Array.Empty<Transform>();
    private int _count, _chunkSize, _chunkCount, _nextChunk, _remaining;
    private Exception? _error;
    private bool _waited = true;

    /// <summary>Bumped at each schedule; a handle from an earlier schedule is already complete.</summary>
    public int Generation { get; private set; }

    protected abstract void RunRange(int start, int end);

    public void Start(Transform[] items, int count, int chunks)
    {
        Wait();
        Items = items; _count = count;
        _chunkCount = Math.Max(1, Math.Min(chunks, count));
        _chunkSize = (count + _chunkCount - 1) / _chunkCount;
        _chunkCount = _chunkSize == 0 ? 1 : (count + _chunkSize - 1) / _chunkSize;
        _nextChunk = 0;
        _remaining = _chunkCount;
        _error = null;
        _waited = false;
        Generation++;
        _done.Reset();
        int workers = Math.Min(_chunkCount, Environment.ProcessorCount) - 1;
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
            int c = Interlocked.Increment(ref _nextChunk) - 1;
            if (c >= _chunkCount) return;
            int start = c * _chunkSize, end = Math.Min(_count, start + _chunkSize);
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

    public void Dispose() => _done.Dispose();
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
