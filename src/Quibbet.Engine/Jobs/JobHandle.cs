namespace Quibbet.Engine.Jobs;

/// <summary>Handle of a scheduled job: <see cref="Complete"/> waits for it. The default handle is already complete.</summary>
public readonly struct JobHandle
{
    private readonly JobRunner? _runner;
    private readonly int _generation;

    internal JobHandle(JobRunner runner) { _runner = runner; _generation = runner.Generation; }

    public bool IsCompleted => _runner == null || _runner.Generation != _generation || _runner.IsDone;

    /// <summary>Blocks until every transform is done (the calling thread works on the chunks left meanwhile).</summary>
    public void Complete()
    {
        if (_runner != null && _runner.Generation == _generation) _runner.Wait();
    }
}

public static class TransformJobExtensions
{
    /// <summary>
    /// Starts <paramref name="job"/> over every transform of the list: inline, done when this returns,
    /// below the list's <see cref="TransformAccessArray.inlineThreshold"/> or on a single core;
    /// otherwise in parallel over disjoint chunks. Call <see cref="JobHandle.Complete"/> before
    /// touching the transforms again. The result is the same either way.
    /// </summary>
    public static JobHandle Schedule<T>(this T job, TransformAccessArray transforms) where T : struct, IJobParallelForTransform
    {
        transforms.ThrowIfDisposed();
        if (transforms.Runner is not JobRunner<T> runner)
        {
            transforms.Runner?.Wait();
            runner = new JobRunner<T>();
            transforms.Runner = runner;
        }
        runner.Wait();
        runner.Job = job;
        int n = transforms.length;
        bool inline = n < transforms.inlineThreshold || Environment.ProcessorCount == 1 || n < 2;
        if (inline) { runner.RunInline(transforms.Items, n); return default; }
        int chunks = transforms.desiredJobCount > 0
            ? transforms.desiredJobCount
            : Math.Min(Environment.ProcessorCount, Math.Max(1, n / TransformAccessArray.MinChunk));
        if (transforms.inlineThreshold <= 0 && transforms.desiredJobCount <= 0) chunks = Math.Max(2, chunks);
        runner.Start(transforms.Items, n, chunks);
        return new JobHandle(runner);
    }

    /// <summary>Runs the job over the list on the calling thread, now.</summary>
    public static void Run<T>(this T job, TransformAccessArray transforms) where T : struct, IJobParallelForTransform
    {
        var saved = transforms.inlineThreshold;
        transforms.inlineThreshold = int.MaxValue;
        try { job.Schedule(transforms); }
        finally { transforms.inlineThreshold = saved; }
    }
}
