namespace Quibbet.Engine.Web;

/// <summary>
/// Blocking work (a synchronous fetch, a digest of a file) run on a worker thread, its result handed
/// back on the main thread at the start of a later frame; a routine can yield it to wait. The work
/// must not touch the runtime: it gets what it needs captured beforehand. A failure is logged and
/// completes the request with the fallback value.
/// </summary>
public sealed class BackgroundRequest<T> : AsyncOperation
{
    private BackgroundRequest(T fallback) { result = fallback; }

    /// <summary>The work's result (the fallback until done, and after a failure).</summary>
    public T result { get; private set; }

    /// <summary>Starts <paramref name="work"/> on a worker of <paramref name="runtime"/>'s process.</summary>
    public static BackgroundRequest<T> Run(Runtime runtime, string what, Func<T> work, T fallback)
    {
        var request = new BackgroundRequest<T>(fallback);
        var queue = runtime.MainThread;
        var log = runtime.Log;
        bool expected = queue.ExpectWebAnswer();
        void Answer(Action a) { if (expected) queue.PostExpected(a); else queue.Post(a); }
        // A thread of its own: the work blocks, and a busy thread pool must not hold it up (or be held up by it).
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) Answer(() => request.Finish(t.Result));
            else
            {
                log.Write($"error: {what}: {PrintableText.Clean(t.Exception?.GetBaseException().Message)}");
                Answer(() => request.Finish(fallback));
            }
        }, TaskScheduler.Default);
        return request;
    }

    /// <summary>A request that is already done (an answer known without any work).</summary>
    public static BackgroundRequest<T> Done(T value)
    {
        var request = new BackgroundRequest<T>(value);
        request.Complete();
        return request;
    }

    /// <summary>A request completed by <paramref name="source"/> on the main thread with what <paramref name="take"/> reads from it.</summary>
    public static BackgroundRequest<T> After<TSource>(TSource source, Func<TSource, T> take, T fallback) where TSource : AsyncOperation
    {
        var request = new BackgroundRequest<T>(fallback);
        source.completed += _ => request.Finish(take(source));
        return request;
    }

    private void Finish(T value)
    {
        result = value;
        Complete();
    }
}
