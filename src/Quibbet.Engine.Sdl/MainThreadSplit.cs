using System.Diagnostics;
using System.Globalization;

namespace Quibbet.Engine.Sdl;

/// <summary>
/// Where the main thread's time goes, frame by frame after the first 300 (the start): the window's
/// events, the rest of our work (the engine's frame and building the draw calls, drawing counted
/// apart), and the present, where the software renderer rasterises the frame.
/// </summary>
internal sealed class MainThreadSplit
{
    private const int SkippedFrames = 300;
    private long _frames;
    private double _events, _draw, _ours, _present;

    /// <param name="frame">the frame's number from 0</param>
    /// <param name="eventsTicks">stopwatch ticks of the events</param>
    /// <param name="drawMicros">microseconds of building the draw calls</param>
    /// <param name="oursTicks">stopwatch ticks of our whole work, events and drawing included</param>
    /// <param name="presentTicks">stopwatch ticks of the present</param>
    public void Add(long frame, long eventsTicks, long drawMicros, long oursTicks, long presentTicks)
    {
        if (frame < SkippedFrames) return;
        _frames++;
        _events += eventsTicks * 1e6 / Stopwatch.Frequency;
        _draw += drawMicros;
        _ours += oursTicks * 1e6 / Stopwatch.Frequency;
        _present += presentTicks * 1e6 / Stopwatch.Frequency;
    }

    public string Describe() => _frames == 0 ? "main thread: too few frames to tell" : string.Format(CultureInfo.InvariantCulture,
        "main thread a frame over {0} frames: ours {1:0} us (events {2:0}, drawing {3:0}), present {4:0} us",
        _frames, _ours / _frames, _events / _frames, _draw / _frames, _present / _frames);
}
