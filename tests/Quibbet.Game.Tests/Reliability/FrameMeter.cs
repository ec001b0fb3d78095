/*
 * Measures frames by wrapping two of the runtime's hooks: BeforeFrame notes the start time, and
 * Draw works out the elapsed time and keeps the longest.
 */
using System.Diagnostics;
using Quibbet.Engine;

namespace Quibbet.Game.Tests.Reliability;

/// <summary>The wall time of each frame's work (from its start to its drawing phase), and the peak memory seen at frame ends.</summary>
internal sealed class FrameMeter
{
    private long _start;
    public double LongestMs { get; private set; }
    public int Frames { get; private set; }
    public double PeakHeapMB { get; private set; }
    public double PeakRssMB { get; private set; }

    public void Attach(Runtime runtime)
    {
        var before = runtime.BeforeFrame;
        // The clock starts before the earlier hook is called, so that hook's time counts as part
        // of the frame.
        runtime.BeforeFrame = (u, r) => { _start = Stopwatch.GetTimestamp(); before?.Invoke(u, r); };
        var draw = runtime.Draw;
        runtime.Draw = () =>
        {
            draw?.Invoke();
            double ms = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
            if (ms > LongestMs) LongestMs = ms;
            // Memory is read on every 30th frame only, so a short run needs its own call to
            // Sample.
            if (++Frames % 30 == 0) Sample();
        };
    }

    public void Sample()
    {
        PeakHeapMB = Math.Max(PeakHeapMB, GC.GetTotalMemory(false) / 1048576.0);
        using var self = Process.GetCurrentProcess();
        PeakRssMB = Math.Max(PeakRssMB, self.WorkingSet64 / 1048576.0);
    }

    /// <summary>
    /// Clears the figures but leaves the hooks in place, so measuring goes on.
    /// </summary>
    public void Reset() { LongestMs = 0; Frames = 0; PeakHeapMB = 0; PeakRssMB = 0; }
}
