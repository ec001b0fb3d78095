/*
 * Samples timing figures from the SDL host once per frame and condenses them into one line of
 * text. Start sets the clock and allocation baselines, and until it runs Record ignores frames.
 * Each recorded frame fills the same index _n in all four arrays, so Summary and its helpers read
 * only the first _n entries.
 */
using Quibbet.Engine.Sdl;

namespace Quibbet.Window.TestHost;

/// <summary>Per-frame CPU and present times after the scene is up, summarised at exit.</summary>
internal sealed class FrameStats
{
    private readonly SdlHost _host;
    private readonly long[] _cpu = new long[100_000];
    private readonly long[] _present = new long[100_000];
    private readonly long[] _draw = new long[100_000];
    private readonly long[] _geom = new long[100_000];
    private long _allocStart, _allocEnd;
    private int _n;
    private bool _on;
    private long _startTicks;
    private int _drawCalls, _quads;

    public FrameStats(SdlHost host) { _host = host; }

    public void Start() { _on = true; _startTicks = Environment.TickCount64; _allocStart = GC.GetAllocatedBytesForCurrentThread(); }

    public void Record()
    {
        if (!_on || _n >= _cpu.Length) return;
        _cpu[_n] = _host.LastCpuMicros;
        _present[_n] = _host.LastPresentMicros;
        _draw[_n] = _host.LastDrawMicros;
        _geom[_n] = _host.Sink.GeometryMicros;
        // This counter belongs to the calling thread, so Start and Record must run on the same
        // thread for the difference to mean anything.
        _allocEnd = GC.GetAllocatedBytesForCurrentThread();
        _drawCalls = _host.Sink.DrawCalls; _quads = _host.Sink.Quads;
        _n++;
    }

    public string Summary()
    {
        double secs = (Environment.TickCount64 - _startTicks) / 1000.0;
        return $"frames={_n} fps={(_n / Math.Max(secs, 1e-3)):0.0} cpu_mean_us={Mean(_cpu):0} cpu_p50_us={Pct(_cpu, 0.5)} cpu_p99_us={Pct(_cpu, 0.99)} draw_mean_us={Mean(_draw):0} sdl_geometry_mean_us={Mean(_geom):0} " +
               $"present_mean_us={Mean(_present):0} present_p50_us={Pct(_present, 0.5)} present_p99_us={Pct(_present, 0.99)} draw_calls={_drawCalls} quads={_quads} renderer={_host.RendererName} vsync={_host.VSyncOn} alloc_bytes_per_frame={(_n == 0 ? 0 : (_allocEnd - _allocStart) / _n)}\n";
    }

    private double Mean(long[] a) => _n == 0 ? 0 : a.Take(_n).Average();
    private long Pct(long[] a, double p)
    {
        if (_n == 0) return 0;
        var s = a.Take(_n).OrderBy(x => x).ToArray();
        // Picks an element of the sorted samples without interpolating: with five samples and p =
        // 0.5 the index is 2, the middle one. Math.Min keeps the index inside the array.
        return s[Math.Min(_n - 1, (int)(p * _n))];
    }
}
