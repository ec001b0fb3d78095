using SDL;

namespace Quibbet.Engine.Sdl;

/// <summary>
/// Decodes a clip's PNG frames on a worker a few frames ahead of the one shown, into a small ring,
/// so only a handful of frames are ever in memory. The main thread takes the frame it needs.
/// </summary>
internal sealed unsafe class VideoFrameStream : IDisposable
{
    public const int Ahead = 3;

    private readonly VideoClip _clip;
    private readonly Log _log;
    private readonly Queue<(int Index, IntPtr Surface)> _ring = new();
    private readonly object _gate = new();
    private readonly Thread _worker;
    private int _next;           // the next frame the worker decodes
    private int _wanted;         // the frame the player shows now
    private int _generation;     // bumped when the player jumps back (a restart)
    private bool _stop;
    private readonly Action<string?> _firstFrame;
    private bool _firstReported;

    public VideoFrameStream(VideoClip clip, Log log, Action<string?> firstFrame)
    {
        _clip = clip; _log = log; _firstFrame = firstFrame;
        _worker = new Thread(Work) { IsBackground = true, Name = "video frames " + clip.name };
        _worker.Start();
    }

    private void Work()
    {
        while (true)
        {
            int index, gen;
            lock (_gate)
            {
                while (!_stop && (_ring.Count >= Ahead || _next >= _clip.frameCount)) Monitor.Wait(_gate);
                if (_stop) return;
                if (_next < _wanted) _next = _wanted; // behind: skip what is already late
                index = _next++;
                gen = _generation;
            }
            var surface = Decode(index);
            lock (_gate)
            {
                if (_stop || gen != _generation) { if (surface != IntPtr.Zero) SDL3.SDL_DestroySurface((SDL_Surface*)surface); if (_stop) return; continue; }
                if (surface != IntPtr.Zero) _ring.Enqueue((index, surface));
            }
            if (!_firstReported)
            {
                _firstReported = true;
                _firstFrame(surface == IntPtr.Zero ? $"clip \"{_clip.path}\": frame {index} ({_clip.FramePath(index)}) cannot be read" : null);
            }
        }
    }

    private IntPtr Decode(int index)
    {
        var path = _clip.FramePath(index);
        var s = SDL3.SDL_LoadPNG(path);
        if (s == null) { _log.Write($"warning: video frame \"{path}\": {SDL3.SDL_GetError()}"); return IntPtr.Zero; }
        if (s->format == SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888) return (IntPtr)s;
        var c = SDL3.SDL_ConvertSurface(s, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        SDL3.SDL_DestroySurface(s);
        return (IntPtr)c;
    }

    /// <summary>
    /// Hands the decoded frame for <paramref name="index"/> (or the latest one before it) to
    /// <paramref name="upload"/> and frees older frames; returns whether a frame was uploaded.
    /// </summary>
    public bool TakeFrame(int index, Action<IntPtr> upload)
    {
        IntPtr best = IntPtr.Zero;
        lock (_gate)
        {
            if (index < _wanted)
            {
                // The player went back (stopped and played again): start decoding from there.
                foreach (var f in _ring) SDL3.SDL_DestroySurface((SDL_Surface*)f.Surface);
                _ring.Clear();
                _next = index;
                _generation++;
            }
            _wanted = index;
            while (_ring.Count > 0 && _ring.Peek().Index <= index)
            {
                var f = _ring.Dequeue();
                if (best != IntPtr.Zero) SDL3.SDL_DestroySurface((SDL_Surface*)best);
                best = f.Surface;
            }
            Monitor.PulseAll(_gate);
        }
        if (best == IntPtr.Zero) return false;
        try { upload(best); }
        finally { SDL3.SDL_DestroySurface((SDL_Surface*)best); }
        return true;
    }

    public void Dispose()
    {
        lock (_gate) { _stop = true; Monitor.PulseAll(_gate); }
        _worker.Join(TimeSpan.FromSeconds(2));
        lock (_gate)
        {
            foreach (var f in _ring) SDL3.SDL_DestroySurface((SDL_Surface*)f.Surface);
            _ring.Clear();
        }
    }
}
