using System.Globalization;

namespace Quibbet.Engine.Sdl;

/// <summary>Frame-to-frame intervals of a windowed run in 0.1 ms bins (no allocation per frame), for the pacing figures logged at exit.</summary>
internal sealed class FramePacing
{
    private const double Bin = 0.0001;
    private readonly long[] _bins = new long[2000]; // up to 200 ms; longer ones land in the last bin
    private long _count;
    private double _max, _sum;

    public void Add(double seconds)
    {
        int i = (int)(seconds / Bin);
        _bins[Math.Clamp(i, 0, _bins.Length - 1)]++;
        _count++;
        _sum += seconds;
        if (seconds > _max) _max = seconds;
    }

    /// <summary>The interval below which <paramref name="fraction"/> of the frames came, in seconds.</summary>
    public double Percentile(double fraction)
    {
        long want = (long)Math.Ceiling(_count * fraction), seen = 0;
        for (int i = 0; i < _bins.Length; i++)
            if ((seen += _bins[i]) >= want) return (i + 1) * Bin;
        return _max;
    }

    public string Describe() => string.Format(CultureInfo.InvariantCulture,
        "frame pacing over {0} frames: mean {1:0.00} ms, p50 {2:0.0} ms, p99 {3:0.0} ms, longest {4:0.0} ms",
        _count, _count == 0 ? 0 : _sum / _count * 1000, Percentile(0.5) * 1000, Percentile(0.99) * 1000, _max * 1000);
}
