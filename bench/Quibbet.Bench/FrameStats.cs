/*
 * Times a callback frame by frame and sums up the run. Measure runs the warm-up, fills a new
 * instance through Add and then sets the allocation and collection totals. The statistics are
 * worked out from the samples on each read, and Mean, Max and Percentile throw if there are none.
 */
using System.Diagnostics;

namespace Quibbet.Bench;

/// <summary>Per-frame times and allocation of a measured run.</summary>
internal sealed class FrameStats
{
    private readonly double[] _us;
    private int _n;
    public long AllocatedBytes;
    public int Gen0;

    public FrameStats(int frames) { _us = new double[frames]; }

    public void Add(long ticks) => _us[_n++] = ticks * 1e6 / Stopwatch.Frequency;

    public double Mean => _us.Take(_n).Average();
    public double Percentile(double p)
    {
        var s = _us.Take(_n).OrderBy(x => x).ToArray();
        // The rank is rounded up and then made zero-based: 150 samples at p = 0.99 give 148.5,
        // rank 149, index 148.
        return s[Math.Min(s.Length - 1, (int)Math.Ceiling(p * s.Length) - 1)];
    }
    public double Max => _us.Take(_n).Max();
    public double BytesPerFrame => (double)AllocatedBytes / _n;

    /// <summary>Runs <paramref name="frame"/> <paramref name="warmup"/> times unmeasured, then <paramref name="frames"/> times measured.</summary>
    public static FrameStats Measure(int warmup, int frames, Action frame)
    {
        for (int i = 0; i < warmup; i++) frame();
        var stats = new FrameStats(frames);
        int gen0 = GC.CollectionCount(0);
        // Read after the sample array exists, so that array is not counted; allocations on other
        // threads are not included either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            stats.Add(Stopwatch.GetTimestamp() - t0);
        }
        stats.AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        stats.Gen0 = GC.CollectionCount(0) - gen0;
        return stats;
    }
}
