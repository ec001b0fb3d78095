using System.Collections.Concurrent;
using System.Diagnostics;
using SDL;

namespace Quibbet.Engine.Sdl;

/// <summary>
/// Decodes PNGs with SDL on a worker thread; on the main thread packs them into the texture atlas
/// (or a texture of their own when too big for a page).
/// </summary>
public sealed unsafe class SdlSpriteDecoder : ISpriteDecoder
{
    private readonly SDL_Renderer* _renderer;
    private readonly TextureAtlas _atlas;
    private readonly Log _log;
    private readonly MainThreadReads _reads;
    // Textures of their own, each with the file and scale it was decoded from (none: made in code).
    private readonly Dictionary<SdlTexture, Source?> _textures = new();
    private readonly object _gate = new();
    private readonly HashSet<string> _failed = new();

    private sealed record Source(Sprite Sprite, string File, float Scale);

    /// <summary>A decoded picture waiting for its upload (owns the SDL surface until then).</summary>
    private sealed class Decoded : IDisposable
    {
        public IntPtr Surface;
        public string File = "";
        /// <summary>The size of the pixels against the file's (1: as the file has them).</summary>
        public float Scale = 1;

        public void Dispose()
        {
            if (Surface != IntPtr.Zero) SDL3.SDL_DestroySurface((SDL_Surface*)Surface);
            Surface = IntPtr.Zero;
            GC.SuppressFinalize(this);
        }

        // A decode the engine drops without a word still frees its pixels.
        ~Decoded() { if (Surface != IntPtr.Zero) SDL3.SDL_DestroySurface((SDL_Surface*)Surface); }
    }

    // On the software renderer a page saves no draw calls (every upright copy is a call of its own)
    // and its unused room is main memory: each picture gets a texture of its exact size there.
    private readonly bool _ownTextures;

    // A software-rendered picture is kept at the size the window draws it (never larger than its
    // file): a 540x960 window draws the 720x1280 pictures at 3/4, and the full size would cost
    // memory twice, once kept and once in a copy at the drawn size. When the window grows past the
    // scale a picture was decoded at, it is decoded again (see Refresh).
    private volatile float _drawScale = 1;

    /// <summary>
    /// The scale a picture is decoded at while the window's canvases draw at <paramref name="drawScale"/>:
    /// on the software renderer the drawn size, unless that is within 5% of the file's own; else the file's size.
    /// </summary>
    internal static float ScaleFor(float drawScale, bool ownTextures)
    {
        float s = MathF.Min(1, drawScale);
        return ownTextures && s < 0.95f ? s : 1;
    }

    /// <summary>Whether a picture decoded at <paramref name="decodedAt"/> is drawn soft (stretched more than 5%) where pictures are decoded at <paramref name="wanted"/>.</summary>
    internal static bool Outgrown(float decodedAt, float wanted) => decodedAt < wanted * 0.95f;

    /// <summary>The canvases' largest scale in the window now (main thread); pictures decoded from here on keep that size.</summary>
    internal void DrawScaleChanged(float scale)
    {
        float s = MathF.Min(1, scale);
        if (s == _drawScale) return;
        if (s > _drawScale) _checkDue = true;
        _drawScale = s;
        _steadyFrames = 0;
    }

    internal SdlSpriteDecoder(SDL_Renderer* renderer, TextureAtlas atlas, Log log, MainThreadReads reads, bool ownTextures)
    {
        _renderer = renderer; _atlas = atlas; _log = log; _reads = reads; _ownTextures = ownTextures;
    }

    public object? Decode(string filePath) => Decode(filePath, ScaleFor(_drawScale, _ownTextures));

    private Decoded? Decode(string filePath, float scale)
    {
        lock (_gate) if (_failed.Contains(filePath)) return null; // logged once already
        var s = SDL3.SDL_LoadPNG(filePath);
        if (s == null)
        {
            lock (_gate) _failed.Add(filePath);
            _log.Write($"warning: sprite file \"{filePath}\" could not be decoded: {SDL3.SDL_GetError()}");
            return null;
        }
        if (s->format != SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888)
        {
            // Converted here, on the worker, so the upload is a plain copy.
            var c = SDL3.SDL_ConvertSurface(s, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
            SDL3.SDL_DestroySurface(s);
            if (c == null) { _log.Write($"warning: sprite file \"{filePath}\": {SDL3.SDL_GetError()}"); return null; }
            s = c;
        }
        if (scale < 1)
        {
            int w = Math.Max(1, (int)MathF.Round(s->w * scale)), h = Math.Max(1, (int)MathF.Round(s->h * scale));
            var small = SDL3.SDL_ScaleSurface(s, w, h, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
            if (small != null) { SDL3.SDL_DestroySurface(s); s = small; }
            else scale = 1;
        }
        return new Decoded { Surface = (IntPtr)s, File = filePath, Scale = scale };
    }

    /// <summary>Decoded pictures uploaded so far; the host hands the C heap's free pages back once they stop.</summary>
    internal long Uploads { get; private set; }

    public void Upload(Sprite sprite, object decoded)
    {
        if (decoded is not Decoded d || d.Surface == IntPtr.Zero) return;
        Uploads++;
        var surface = (SDL_Surface*)d.Surface;
        d.Surface = IntPtr.Zero;
        GC.SuppressFinalize(d);
        int w = surface->w, h = surface->h;
        var region = _ownTextures ? null : _atlas.Add(w, h, (byte*)surface->pixels, surface->pitch);
        if (region != null)
        {
            SDL3.SDL_DestroySurface(surface);
            sprite.Texture = region;
            return;
        }
        var tex = SDL3.SDL_CreateTextureFromSurface(_renderer, surface);
        if (tex == null)
        {
            SDL3.SDL_DestroySurface(surface);
            _log.Write($"warning: sprite \"{sprite.path}\" could not be uploaded: {SDL3.SDL_GetError()}");
            return;
        }
        SDL3.SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL3.SDL_SetTextureScaleMode(tex, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        var t = new SdlTexture(tex, w, h);
        t.Classify(w, h, (byte*)surface->pixels, surface->pitch);
        SDL3.SDL_DestroySurface(surface);
        lock (_gate) _textures.Add(t, new Source(sprite, d.File, d.Scale));
        sprite.Texture = t;
        // Decoded on a worker before the window grew: it is decoded again too.
        if (Outgrown(d.Scale, ScaleFor(_drawScale, _ownTextures))) _checkDue = true;
    }

    public void Discard(object decoded) => (decoded as Decoded)?.Dispose();

    /// <summary>Called before a picture's texture goes (the draw sink drops its copy at the drawn size).</summary>
    internal Action<SdlTexture>? Releasing;

    /// <summary>
    /// Frees a picture's own texture (a picture shown now and then, done with); main thread. A picture
    /// packed into an atlas page keeps its place: the page's room would not come back.
    /// </summary>
    public void Unload(Sprite sprite)
    {
        if (sprite.Texture is not SdlTexture t) return;
        lock (_gate) if (!_textures.Remove(t)) return;
        sprite.Texture = null;
        Release(t);
    }

    private void Release(SdlTexture t)
    {
        Releasing?.Invoke(t);
        t.Destroy();
    }

    // Decoding again for a grown window: a pass over the pictures it outgrew, started once the scale
    // has held for a few frames (dragging a window's edge rescales it at every step).
    private const int SettleFrames = 10;
    // Decoded pixels waiting for the main thread at most: a full-size picture is a few MB.
    private const int ReadyAhead = 2;
    private bool _checkDue;
    private int _steadyFrames;
    private int _pending; // pictures of the running pass not taken in yet (main thread)
    private int _passSize, _passFrames;
    private long _passStart;
    private double _passLongest;
    private readonly ConcurrentQueue<(Sprite Sprite, SdlTexture Old, Decoded? New)> _ready = new();
    private readonly SemaphoreSlim _readySlots = new(ReadyAhead);
    private readonly CancellationTokenSource _closing = new();

    /// <summary>
    /// Once a frame, on the main thread. Pictures the window now draws larger than they were decoded
    /// (it grew: resized, full screen) are decoded again at its scale on a worker; each new texture
    /// takes its old one's place on a later frame and the old one is freed then, so the picture shows
    /// throughout. New textures go in within <paramref name="budget"/> of a frame (at least one).
    /// </summary>
    internal void Refresh(TimeSpan budget)
    {
        if (_pending > 0)
        {
            _passFrames++;
            long start = Stopwatch.GetTimestamp();
            bool took = false;
            while ((!took || Stopwatch.GetElapsedTime(start) < budget) && _ready.TryDequeue(out var r))
            {
                took = true;
                _pending--;
                _readySlots.Release();
                if (r.New != null) Replace(r.Sprite, r.Old, r.New);
            }
            _passLongest = Math.Max(_passLongest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (_pending > 0) return;
            _log.Write(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "window: {0} pictures decoded again at the window's scale ({1:0.00}) in {2:0} ms, taken in over {3} frames (at most {4:0.0} ms of a frame)",
                _passSize, ScaleFor(_drawScale, _ownTextures), Stopwatch.GetElapsedTime(_passStart).TotalMilliseconds, _passFrames, _passLongest));
        }
        if (!_checkDue || ++_steadyFrames < SettleFrames) return;
        _checkDue = false;
        StartPass();
    }

    private void StartPass()
    {
        float wanted = ScaleFor(_drawScale, _ownTextures);
        var outgrown = new List<(Sprite Sprite, SdlTexture Old, Source From)>();
        lock (_gate)
            foreach (var (t, from) in _textures)
                // Still its sprite's texture (not unloaded or replaced), and a file that decodes.
                if (from != null && from.Sprite.Texture == t && Outgrown(from.Scale, wanted) && !_failed.Contains(from.File))
                    outgrown.Add((from.Sprite, t, from));
        if (outgrown.Count == 0) return;
        _pending = _passSize = outgrown.Count;
        _passStart = Stopwatch.GetTimestamp();
        _passFrames = 0;
        _passLongest = 0;
        var closing = _closing.Token;
        // A thread of its own: it waits on the main thread's uploads between pictures.
        Task.Factory.StartNew(() =>
        {
            foreach (var (sprite, old, from) in outgrown)
            {
                try { _readySlots.Wait(closing); }
                catch (OperationCanceledException) { return; }
                // The window's scale now: it may have changed since the pass began.
                float scale = ScaleFor(_drawScale, _ownTextures);
                Decoded? decoded = null;
                try
                {
                    if (Outgrown(from.Scale, scale))
                    {
                        _reads.Note(from.File);
                        decoded = Decode(from.File, scale);
                    }
                }
                catch (Exception e) { _log.Write($"warning: sprite file \"{from.File}\" could not be decoded again: {e.Message}"); }
                if (closing.IsCancellationRequested) { decoded?.Dispose(); return; }
                _ready.Enqueue((sprite, old, decoded));
            }
        }, closing, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>A picture's new pixels replace its texture, unless it was unloaded or given another meanwhile.</summary>
    private void Replace(Sprite sprite, SdlTexture old, Decoded decoded)
    {
        if (sprite.Texture != old) { decoded.Dispose(); return; }
        Upload(sprite, decoded);
        if (sprite.Texture == old) return; // not uploaded (logged): the old one stays
        lock (_gate) _textures.Remove(old);
        Release(old);
    }

    /// <summary>Makes a texture from RGBA bytes (sprites drawn in code); main thread.</summary>
    public SdlTexture? CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("not enough pixels for the size", nameof(rgba));
        fixed (byte* p = rgba)
        {
            var region = _atlas.Add(width, height, p, width * 4);
            if (region != null) return region;
        }
        var tex = SDL3.SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, width, height);
        if (tex == null) { _log.Write("warning: texture: " + SDL3.SDL_GetError()); return null; }
        fixed (byte* p = rgba) SDL3.SDL_UpdateTexture(tex, null, (IntPtr)p, width * 4);
        SDL3.SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL3.SDL_SetTextureScaleMode(tex, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        var t = new SdlTexture(tex, width, height);
        lock (_gate) _textures.Add(t, null);
        return t;
    }

    /// <summary>Pictures too big for an atlas page, with their pixel bytes.</summary>
    internal (int Count, long Bytes) OwnTextures()
    {
        lock (_gate)
        {
            long bytes = 0;
            foreach (var t in _textures.Keys) bytes += (long)t.Width * t.Height * 4;
            return (_textures.Count, bytes);
        }
    }

    internal void DestroyAll()
    {
        _closing.Cancel();
        while (_ready.TryDequeue(out var r)) r.New?.Dispose();
        lock (_gate)
        {
            foreach (var t in _textures.Keys) t.Destroy();
            _textures.Clear();
        }
    }
}
