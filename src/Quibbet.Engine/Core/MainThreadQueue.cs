using System.Collections.Concurrent;

namespace Quibbet.Engine;

/// <summary>
/// Work handed back to the main thread by other threads; drained once per frame. A worker whose
/// answer the game waits for (a load) says so with <see cref="Expect"/> before it starts and answers
/// with <see cref="PostExpected"/>: a headless host waits for what is expected before it steps game
/// time on, so its frames never depend on the machine's speed.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly object _gate = new();
    private int _expected;
    // Posted and not yet taken, counted after each post: a frame with none returns on one read (the
    // queue's own emptiness test costs more). A post counted late waits for the next frame.
    private int _posted;

    public void Post(Action action)
    {
        _queue.Enqueue(action);
        Interlocked.Increment(ref _posted);
    }

    public int Pending => _queue.Count;

    /// <summary>
    /// Web answers are expected too (web requests and blocking background work): for hosts that
    /// replay against servers of their own, as tests do. Off by default: a player's frames never wait
    /// on the network.
    /// </summary>
    public bool ExpectWebAnswers { get; set; }

    /// <summary>Answers expected from workers and not posted yet.</summary>
    public int Expected { get { lock (_gate) return _expected; } }

    /// <summary>A worker is about to start whose answer will come through <see cref="PostExpected"/>.</summary>
    public void Expect() { lock (_gate) _expected++; }

    /// <summary>
    /// <see cref="Expect"/> for a worker that talks to the network: counted only when web answers are
    /// expected. True when it was counted, so the worker owes an <see cref="Answered"/>.
    /// </summary>
    public bool ExpectWebAnswer()
    {
        if (!ExpectWebAnswers) return false;
        Expect();
        return true;
    }

    /// <summary>The expected answer: queued for the next frame, then no longer waited for.</summary>
    public void PostExpected(Action action)
    {
        Post(action);
        Answered();
    }

    /// <summary>
    /// An expected worker is done without a last action of its own: what it had to say is already
    /// posted (or written where the main thread reads it), so frames need not wait for it any more.
    /// </summary>
    public void Answered()
    {
        lock (_gate)
        {
            _expected--;
            if (_expected <= 0) Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until every expected answer is queued; false when <paramref name="limit"/> ran out first.</summary>
    public bool WaitForExpected(TimeSpan limit)
    {
        // Nearly every frame waits for nothing: no lock, no clock. An answer is queued before its count drops.
        if (Volatile.Read(ref _expected) <= 0) return true;
        var end = DateTime.UtcNow + limit;
        lock (_gate)
        {
            while (_expected > 0)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
        }
        return true;
    }

    internal void Drain(Log log)
    {
        // Bounded so work posted while draining waits for the next frame.
        for (int n = Volatile.Read(ref _posted); n > 0 && _queue.TryDequeue(out var a); n--)
        {
            Interlocked.Decrement(ref _posted);
            try { a(); }
            catch (Exception e) { log.Write("error: main-thread callback failed: " + e); }
        }
    }
}
