using SDL;

namespace Quibbet.Engine.Sdl;

/// <summary>
/// Reads the drawn frame back before it is presented and writes it as PNG off the main thread
/// (to a temporary name, then renamed, so nobody reads half a file).
/// </summary>
internal sealed unsafe class ScreenshotWriter : IDisposable
{
    private readonly SDL_Renderer* _renderer;
    private readonly Log _log;
    private readonly List<string> _requested = new();
    private readonly List<Task> _writing = new();
    private int _lastNumber;

    public ScreenshotWriter(SDL_Renderer* renderer, Log log) { _renderer = renderer; _log = log; }

    public void Request(string path) => _requested.Add(path);

    /// <summary>screenshot-N.png in the current folder, N the first free number.</summary>
    public string NextNumberedName()
    {
        // Counted on from the last one handed out: an earlier shot may still be being written.
        for (int n = _lastNumber + 1; ; n++)
        {
            var name = $"screenshot-{n}.png";
            if (File.Exists(name)) continue;
            _lastNumber = n;
            return name;
        }
    }

    public void CaptureIfRequested()
    {
        if (_requested.Count == 0) return;
        var surface = SDL3.SDL_RenderReadPixels(_renderer, null);
        if (surface == null)
        {
            _log.Write("error: screenshot: cannot read the window: " + SDL3.SDL_GetError());
            _requested.Clear();
            return;
        }
        var paths = _requested.ToArray();
        _requested.Clear();
        _writing.RemoveAll(static t => t.IsCompleted);
        _writing.Add(WriteLater((IntPtr)surface, paths));
    }

    // Apart from the check above: a lambda's captures there would allocate on every frame.
    private Task WriteLater(IntPtr surface, string[] paths) => Task.Run(() => Write((SDL_Surface*)surface, paths));

    private void Write(SDL_Surface* surface, string[] paths)
    {
        try
        {
            foreach (var path in paths)
            {
                try
                {
                    var full = Path.GetFullPath(path);
                    var dir = Path.GetDirectoryName(full);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    var tmp = full + ".tmp";
                    if (!SDL3.SDL_SavePNG(surface, tmp)) { _log.Write($"error: screenshot \"{path}\": {SDL3.SDL_GetError()}"); continue; }
                    File.Move(tmp, full, overwrite: true);
                    _log.Write($"screenshot: {path}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    _log.Write($"error: screenshot \"{path}\": {e.Message}");
                }
            }
        }
        finally { SDL3.SDL_DestroySurface(surface); }
    }

    public void Dispose()
    {
        try { Task.WaitAll(_writing.ToArray(), TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { }
        _writing.Clear();
    }
}
