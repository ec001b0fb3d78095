using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quibbet.Engine;

/// <summary>The parts of <see cref="Runtime.Tick"/>, in the order they run.</summary>
public enum FramePhase
{
    Input, Queue, Starts, Early, Fixed, Contacts, Update, Routines, Tweens, Late, Audio, Draw, End,
}

/// <summary>
/// Where a frame's time goes: the time spent in each <see cref="FramePhase"/>, summed over the frames
/// measured. A profiling aid (set <see cref="Runtime.Phases"/>); each mark reads the clock, so the
/// whole frame costs a little more while it is on, and nothing when it is off.
/// </summary>
public sealed class FramePhases
{
    private static readonly int Count = Enum.GetValues<FramePhase>().Length;
    private readonly long[] _ticks = new long[Count];
    private long _last;

    public long Frames { get; private set; }

    /// <summary>When false, marks are ignored (a warm-up that is not counted).</summary>
    public bool Counting { get; set; } = true;

    internal void Begin()
    {
        _last = Stopwatch.GetTimestamp();
        if (Counting) Frames++;
    }

    /// <summary>The time since the last mark goes to <paramref name="phase"/>.</summary>
    internal void Mark(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        if (Counting) _ticks[(int)phase] += now - _last;
        _last = now;
    }

    /// <summary>Mean microseconds a frame of <paramref name="phase"/>.</summary>
    public double MeanMicros(FramePhase phase) => Frames == 0 ? 0 : _ticks[(int)phase] * 1e6 / Stopwatch.Frequency / Frames;

    /// <summary>"phases frames=N input=X ... end=Y" (mean µs a frame each).</summary>
    public string Line()
    {
        var sb = new StringBuilder("phases frames=").Append(Frames.ToString(CultureInfo.InvariantCulture));
        foreach (var p in Enum.GetValues<FramePhase>())
            sb.Append(' ').Append(p.ToString().ToLowerInvariant()).Append("_us=")
              .Append(MeanMicros(p).ToString("0.00", CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
