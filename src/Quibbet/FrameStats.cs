using System.Diagnostics;

namespace Quibbet;

/// <summary>
/// CPU time of each frame's work (without waiting for vsync) and main-thread allocation over the
/// frames after the first 300, printed as one line at exit.
/// </summary>
public sealed class FrameStats
{
    private const int WarmupFrames = 300;
    private readonly List<double> _micros = new(1 << 16);
    private long _frames;
    private long _allocStart = -1;
    private int _gen0Start;
    private double _max;

    public long Frames => _frames;

    public void Record(double frameMicros)
    {
        _frames++;
        if (_frames == WarmupFrames)
        {
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
            _gen0Start = GC.CollectionCount(0);
        }
        if (_frames <= WarmupFrames) return;
        _allocEnd = GC.GetAllocatedBytesForCurrentThread();
        _gen0End = GC.CollectionCount(0);
        if (_micros.Count < _micros.Capacity) _micros.Add(frameMicros); // keeps the steady frame free of list growth
        if (frameMicros > _max) _max = frameMicros;
    }

    // Read at every measured frame, so neither quitting nor printing is counted.
    private long _allocEnd;
    private int _gen0End;

    public static double Micros(long startTicks) => (Stopwatch.GetTimestamp() - startTicks) * 1e6 / Stopwatch.Frequency;

    public string Line()
    {
        long measured = Math.Max(0, _frames - WarmupFrames);
        double mean = 0, p99 = 0;
        if (_micros.Count > 0)
        {
            var sorted = _micros.ToArray();
            Array.Sort(sorted);
            mean = sorted.Average();
            p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        }
        long alloc = _allocStart < 0 || measured == 0 ? 0 : (_allocEnd - _allocStart) / measured;
        int gen0 = _allocStart < 0 ? 0 : _gen0End - _gen0Start;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return string.Format(inv, "stats frames={0} mean_us={1:0.0} p99_us={2:0.0} max_us={3:0.0} alloc_bytes_per_frame={4} gen0={5}",
            _frames, mean, p99, _max, alloc, gen0);
    }
}
