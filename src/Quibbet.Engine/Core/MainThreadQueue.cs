using System.Collections.Concurrent;

namespace Quibbet.Engine;

/// <summary>Work handed back to the main thread by other threads; drained once per frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    internal void Drain(Log log)
    {
        // Bounded so work posted while draining waits for the next frame.
        for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out var a); n--)
        {
            try { a(); }
            catch (Exception e) { log.Write("error: main-thread callback failed: " + e); }
        }
    }
}
