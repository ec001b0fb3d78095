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
    private readonly Action<string, string?> _announce;
    private int _lastNumber;

    /// <param name="announce">
    /// Called on the writer's thread for each of the player's shots, written or failed, for the note
    /// on screen: the file's full path, and null or why it was not saved.
    /// </param>
    public ScreenshotWriter(SDL_Renderer* renderer, Log log, Action<string, string?> announce)
    {
        _renderer = renderer;
        _log = log;
        _announce = announce;
    }

    public void Request(string path) => _requested.Add(path);

    /// <summary>Asks for a shot whose outcome is announced (the player's F12).</summary>
    public void RequestAnnounced(string path) { _announced.Add(Path.GetFullPath(path)); _requested.Add(path); }

    private readonly HashSet<string> _announced = new();

    /// <summary>screenshot-N.png in <paramref name="folder"/> (the current one when empty), N the first free number.</summary>
    public string NextNumberedName(string folder = "")
    {
        // Counted on from the last one handed out: an earlier shot may still be being written.
        for (int n = _lastNumber + 1; ; n++)
        {
            var name = Path.Combine(folder, $"screenshot-{n}.png");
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
        var announced = _announced.Count == 0 ? null : _announced.ToArray();
        _announced.Clear();
        _writing.RemoveAll(static t => t.IsCompleted);
        _writing.Add(WriteLater((IntPtr)surface, paths, announced));
    }

    // Apart from the check above: a lambda's captures there would allocate on every frame.
    private Task WriteLater(IntPtr surface, string[] paths, string[]? announced) => Task.Run(() => Write((SDL_Surface*)surface, paths, announced));

    private void Write(SDL_Surface* surface, string[] paths, string[]? announced)
    {
        try
        {
            foreach (var path in paths)
            {
                string? problem = null;
                string full = path;
                try
                {
                    full = Path.GetFullPath(path);
                    var dir = Path.GetDirectoryName(full);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    var tmp = full + ".tmp";
                    if (SDL3.SDL_SavePNG(surface, tmp))
                    {
                        File.Move(tmp, full, overwrite: true);
                        _log.Write($"screenshot: {path}");
                    }
                    else
                    {
                        problem = SDL3.SDL_GetError() ?? "the picture could not be written";
                        try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    problem = e.Message;
                }
                if (problem != null) _log.Write($"error: screenshot \"{path}\": {problem}");
                if (announced != null && Array.IndexOf(announced, full) >= 0) _announce(full, problem);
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
