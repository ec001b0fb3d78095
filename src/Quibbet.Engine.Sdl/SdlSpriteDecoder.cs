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
    private readonly List<SdlTexture> _textures = new();
    private readonly object _gate = new();
    private readonly HashSet<string> _failed = new();

    /// <summary>A decoded picture waiting for its upload (owns the SDL surface until then).</summary>
    private sealed class Decoded : IDisposable
    {
        public IntPtr Surface;
        public string File = "";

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
    // memory twice, once kept and once in a copy at the drawn size. Pictures decoded before the
    // window grows stay at the smaller size.
    private volatile float _drawScale = 1;

    /// <summary>The canvases' largest scale in the window now; pictures decoded from here on keep that size.</summary>
    internal void DrawScaleChanged(float scale) => _drawScale = MathF.Min(1, scale);

    internal SdlSpriteDecoder(SDL_Renderer* renderer, TextureAtlas atlas, Log log, bool ownTextures)
    {
        _renderer = renderer; _atlas = atlas; _log = log; _ownTextures = ownTextures;
    }

    public object? Decode(string filePath)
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
        float scale = _drawScale;
        if (_ownTextures && scale < 0.95f)
        {
            int w = Math.Max(1, (int)MathF.Round(s->w * scale)), h = Math.Max(1, (int)MathF.Round(s->h * scale));
            var small = SDL3.SDL_ScaleSurface(s, w, h, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
            if (small != null) { SDL3.SDL_DestroySurface(s); s = small; }
        }
        return new Decoded { Surface = (IntPtr)s, File = filePath };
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
        lock (_gate) _textures.Add(t);
        sprite.Texture = t;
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
        Releasing?.Invoke(t);
        t.Destroy();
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
        lock (_gate) _textures.Add(t);
        return t;
    }

    /// <summary>Pictures too big for an atlas page, with their pixel bytes.</summary>
    internal (int Count, long Bytes) OwnTextures()
    {
        lock (_gate)
        {
            long bytes = 0;
            foreach (var t in _textures) bytes += (long)t.Width * t.Height * 4;
            return (_textures.Count, bytes);
        }
    }

    internal void DestroyAll()
    {
        lock (_gate)
        {
            foreach (var t in _textures) t.Destroy();
            _textures.Clear();
        }
    }
}
