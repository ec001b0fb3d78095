namespace Quibbet.Engine;

/// <summary>
/// Catches the disk on the main thread once the game is interactive: a read there holds the frame
/// for as long as the disk takes. Every layer that may read a file on the calling thread (resources,
/// data files, the backends' decoders) notes it here first; from <see cref="Watch"/> on, a note from
/// the main thread is counted and logged. Notes from workers are what should happen and count nothing.
/// </summary>
public sealed class MainThreadReads
{
    private readonly Runtime _runtime;
    private int _count;

    internal MainThreadReads(Runtime runtime) { _runtime = runtime; }

    /// <summary>Whether main-thread reads are counted (from the first frame of the title on).</summary>
    public bool Watching { get; private set; }

    /// <summary>Main-thread reads since <see cref="Watch"/>.</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>From now on a read on the main thread is a fault worth a log line.</summary>
    public void Watch() => Watching = true;

    /// <summary>Called just before reading <paramref name="path"/> (a file, or a folder's listing).</summary>
    public void Note(string path)
    {
        if (!Watching || Thread.CurrentThread != _runtime.MainThreadId) return;
        Interlocked.Increment(ref _count);
        _runtime.Log.Write("main-thread read after first title frame: " + path);
    }
}
