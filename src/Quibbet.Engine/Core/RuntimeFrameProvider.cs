using R3;

namespace Quibbet.Engine;

/// <summary>
/// An R3 frame provider driven by the runtime's frame (work items run after Update, on the main
/// thread). Work may be registered from any thread: R3's ObserveOn registers from the thread a
/// value arrives on.
/// </summary>
public sealed class RuntimeFrameProvider : FrameProvider
{
    private readonly Runtime _runtime;
    private readonly List<IFrameRunnerWorkItem> _items = new();
    private readonly List<IFrameRunnerWorkItem> _added = new();
    private readonly object _gate = new();
    private volatile bool _pending; // something waits in _added: the frame takes the lock only then

    internal RuntimeFrameProvider(Runtime runtime) { _runtime = runtime; }

    public override long GetFrameCount() => _runtime.Time.frameCount;

    /// <summary>Work items registered and not yet finished (R3 streams that run on frames).</summary>
    public int Count { get { lock (_gate) return _items.Count(static i => i != null) + _added.Count; } }

    public override void Register(IFrameRunnerWorkItem callback)
    {
        lock (_gate) { _added.Add(callback); _pending = true; }
    }

    internal void Run()
    {
        if (_pending)
            lock (_gate) { _items.AddRange(_added); _added.Clear(); _pending = false; }
        if (_items.Count == 0) return;
        long frame = GetFrameCount();
        for (int i = 0; i < _items.Count; i++)
        {
            bool keep;
            try { keep = _items[i].MoveNext(frame); }
            catch (Exception e) { _runtime.Log.Write("error: frame stream failed: " + e); keep = false; }
            if (!keep) _items[i] = null!;
        }
        _items.RemoveAll(static x => x == null);
    }
}
