namespace Quibbet.Engine.Jobs;

/// <summary>
/// A list of transforms for one parallel job. Build it once (it grows only on Add) and schedule over it
/// every frame. The transforms must be distinct and none may be an ancestor of another, so workers
/// write disjoint parts of the hierarchy.
/// </summary>
public sealed class TransformAccessArray : IDisposable
{
    /// <summary>
    /// Below this many transforms a job runs inline on the calling thread. Handing chunks to workers
    /// costs a few microseconds per run and makes the slow runs slower; measured with a position
    /// update (about 25 ns a transform), parallel runs only win clearly, tails included, from about
    /// 2,000 transforms on (1,024: 26 us inline, 18 us parallel with a 37 us p99; 4,096: 65 us inline,
    /// 21 us parallel). The game moves a few dozen, which stay inline. The benchmark prints the table.
    /// </summary>
    public const int DefaultInlineThreshold = 2048;

    /// <summary>Fewest transforms one worker is given.</summary>
    public const int MinChunk = 256;

    private Transform[] _items;
    private int _count;
    private bool _disposed;
    internal JobRunner? Runner;

    /// <param name="capacity">room reserved up front</param>
    /// <param name="desiredJobCount">chunks to split the work into; 0 or less lets the job system choose</param>
    public TransformAccessArray(int capacity, int desiredJobCount = -1)
    {
        if (capacity < 0) throw new ArgumentOutOfRangeException(nameof(capacity), "capacity must not be negative");
        _items = capacity == 0 ? Array.Empty<Transform>() : new Transform[capacity];
        this.desiredJobCount = desiredJobCount;
    }

    public TransformAccessArray(Transform[] transforms, int desiredJobCount = -1) : this(transforms.Length, desiredJobCount)
    {
        SetTransforms(transforms);
    }

    public int length => _count;
    public int capacity => _items.Length;
    public bool isCreated => !_disposed;
    public int desiredJobCount { get; set; }

    /// <summary>Jobs over fewer transforms than this run inline (0: always in parallel when there is more than one core).</summary>
    public int inlineThreshold { get; set; } = DefaultInlineThreshold;

    public Transform this[int index]
    {
        get { Check(index); return _items[index]; }
        set { Check(index); WaitForJob(); _items[index] = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    public void Add(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ThrowIfDisposed();
        WaitForJob();
        if (_count == _items.Length) Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
        _items[_count++] = transform;
    }

    public void RemoveAtSwapBack(int index)
    {
        Check(index);
        WaitForJob();
        _items[index] = _items[--_count];
        _items[_count] = null!;
    }

    public void SetTransforms(Transform[] transforms)
    {
        ThrowIfDisposed();
        WaitForJob();
        Array.Clear(_items, 0, _count);
        _count = 0;
        foreach (var t in transforms) Add(t);
    }

    /// <summary>Waits for a running job, then releases the list.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        WaitForJob();
        _disposed = true;
        Array.Clear(_items, 0, _count);
        _count = 0;
        Runner = null;
    }

    internal Transform[] Items => _items;

    private void WaitForJob() => Runner?.Wait();

    private void Check(int index)
    {
        ThrowIfDisposed();
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"index {index} is outside 0..{_count - 1}");
    }

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
