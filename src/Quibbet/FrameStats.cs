using System.Diagnostics;

namespace Quibbet;

/// <summary>
/// CPU time of each frame's work (without waiting for vsync) and main-thread allocation over every
/// frame after the first 300, printed as one line at exit. Frame times go into a fixed histogram of
/// 1 % bins that keeps each bin's largest time, so the p99 is the largest time in its bin (exact
/// when the frames near it took the same time) and a run of any length holds the same few kilobytes.
/// </summary>
public sealed class FrameStats
{
    private const int WarmupFrames = 300;
    private const double MinMicros = 0.1;
    private static readonly double LogRatio = Math.Log(1.01);
    // 0.1 µs to 1,000 s in 1 % steps; anything longer shares the last bin.
    private static readonly int Bins = (int)Math.Ceiling(Math.Log(1e10) / Math.Log(1.01)) + 2;
    private readonly long[] _counts = new long[Bins];
    private readonly float[] _binMax = new float[Bins];
    private long _frames;
    private long _measured;
    private long _allocStart = -1;
    private long _allocEnd;
    private int _gen0Start;
    private int _gen0End;
    private double _sum;
    private double _max;

    public long Frames => _frames;

    /// <summary>The frame split by phase, counted over the same frames (none unless asked for).</summary>
    public FramePhases? Phases { get; set; }

    /// <summary>
    /// One frame. The frame in which the app quit (<paramref name="quitting"/>) is counted but not
    /// measured: its time and allocation are the shutdown's (the final save, the quit command), not play.
    /// </summary>
    public void Record(double frameMicros, bool quitting = false) => Add(frameMicros, -1, quitting);

    /// <summary>
    /// <see cref="Record"/> for a frame of <paramref name="ticks"/> on the <see cref="Stopwatch"/>: a
    /// short frame's bin is worked out once per length, not once per frame.
    /// </summary>
    public void RecordTicks(long ticks, bool quitting = false)
    {
        double micros = ticks * 1e6 / Stopwatch.Frequency;
        if ((ulong)ticks >= (ulong)_binOfTicks.Length) { Add(micros, -1, quitting); return; }
        ref ushort known = ref _binOfTicks[ticks];
        if (known == 0) known = (ushort)(BinOf(micros) + 1);
        Add(micros, known - 1, quitting);
    }

    // The bin (plus one; 0: not worked out yet) of each frame length in ticks up to the table's end.
    private readonly ushort[] _binOfTicks = new ushort[16384];

    private static int BinOf(double frameMicros) =>
        frameMicros <= MinMicros ? 0 : (int)Math.Min(Bins - 1, 1 + Math.Log(frameMicros / MinMicros) / LogRatio);

    /// <summary>One frame, with its bin when known (else -1).</summary>
    private void Add(double frameMicros, int bin, bool quitting)
    {
        _frames++;
        if (quitting) return;
        if (_frames == WarmupFrames) BeginMeasuring();
        if (_frames <= WarmupFrames) return;
        if (bin < 0) bin = BinOf(frameMicros);
        _counts[bin]++;
        if (frameMicros > _binMax[bin]) _binMax[bin] = (float)frameMicros;
        _measured++;
        _sum += frameMicros;
        if (frameMicros > _max) _max = frameMicros;
        // Read at every measured frame, so neither quitting nor printing is counted.
        _allocEnd = GC.GetAllocatedBytesForCurrentThread();
        _gen0End = GC.CollectionCount(0);
    }

    private void BeginMeasuring()
    {
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _gen0Start = GC.CollectionCount(0);
        if (Phases != null) Phases.Counting = true;
    }

    public string Line()
    {
        double mean = 0, p99 = 0;
        if (_measured > 0)
        {
            mean = _sum / _measured;
            long rank = Math.Min(_measured, (long)Math.Ceiling(_measured * 0.99));
            long seen = 0;
            for (int b = 0; b < Bins; b++)
            {
                seen += _counts[b];
                if (seen >= rank) { p99 = _binMax[b]; break; }
            }
        }
        long total = _allocStart < 0 ? 0 : Math.Max(0, _allocEnd - _allocStart);
        double perFrame = _measured == 0 ? 0 : (double)total / _measured;
        int gen0 = _allocStart < 0 ? 0 : _gen0End - _gen0Start;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return string.Format(inv, "stats frames={0} mean_us={1:0.0} p99_us={2:0.0} max_us={3:0.0} alloc_bytes_per_frame={4:0.00} alloc_bytes_total={5} gen0={6}",
            _frames, mean, p99, _max, perFrame, total, gen0);
    }
}
