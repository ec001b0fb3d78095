using System.Diagnostics;

namespace Quibbet;

/// <summary>
/// CPU time of each frame's work (without waiting for vsync) and main-thread allocation over every
/// frame after the first 300, printed as one line at exit. Frame times are kept in blocks allocated
/// as the run grows; those blocks are this class's own and are left out of the allocation figures.
/// </summary>
public sealed class FrameStats
{
    private const int WarmupFrames = 300;
    private const int BlockSize = 1 << 16;
    private readonly List<float[]> _blocks = new();
    private long _frames;
    private long _measured;
    private long _allocStart = -1;
    private long _allocEnd;
    private long _ownAlloc;
    private int _gen0Start;
    private int _gen0End;
    private double _sum;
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
        int slot = (int)(_measured % BlockSize);
        if (slot == 0) AddBlock();
        _blocks[^1][slot] = (float)frameMicros;
        _measured++;
        _sum += frameMicros;
        if (frameMicros > _max) _max = frameMicros;
        // Read at every measured frame, so neither quitting nor printing is counted.
        _allocEnd = GC.GetAllocatedBytesForCurrentThread();
        _gen0End = GC.CollectionCount(0);
    }

    private void AddBlock()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        _blocks.Add(new float[BlockSize]);
        _ownAlloc += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public static double Micros(long startTicks) => (Stopwatch.GetTimestamp() - startTicks) * 1e6 / Stopwatch.Frequency;

    public string Line()
    {
        double mean = 0, p99 = 0;
        if (_measured > 0)
        {
            var all = new float[_measured];
            for (long i = 0; i < _measured; i++) all[i] = _blocks[(int)(i / BlockSize)][i % BlockSize];
            Array.Sort(all);
            mean = _sum / _measured;
            p99 = all[Math.Min(all.Length - 1, (int)Math.Ceiling(all.Length * 0.99) - 1)];
        }
        long total = _allocStart < 0 ? 0 : Math.Max(0, _allocEnd - _allocStart - _ownAlloc);
        double perFrame = _measured == 0 ? 0 : (double)total / _measured;
        int gen0 = _allocStart < 0 ? 0 : _gen0End - _gen0Start;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return string.Format(inv, "stats frames={0} mean_us={1:0.0} p99_us={2:0.0} max_us={3:0.0} alloc_bytes_per_frame={4:0.00} alloc_bytes_total={5} gen0={6}",
            _frames, mean, p99, _max, perFrame, total, gen0);
    }
}
