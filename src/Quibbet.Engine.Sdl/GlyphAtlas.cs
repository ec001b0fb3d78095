using SDL;

namespace Quibbet.Engine.Sdl;

/// <summary>
/// Glyphs rasterised with the engine's font at the pixel size they are drawn, packed into atlas pages
/// (shelves of rows). Each glyph is rasterised once per size and kept for the run.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int MaxPixelSize = 256;
    private const int PageSize = 1024;
    private const int Pad = 1;

    internal struct Entry
    {
        public SDL_Texture* Page;
        public int Width, Height, XOffset, YOffset;
        public float U0, V0, U1, V1;
    }

    private readonly record struct Key(Font Font, int Codepoint, int Pixels);

    private readonly SDL_Renderer* _renderer;
    private readonly Log _log;
    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly List<IntPtr> _pages = new();
    private int _x, _y, _rowHeight;
    private byte[] _rgba = new byte[64 * 64 * 4];

    public GlyphAtlas(SDL_Renderer* renderer, Log log) { _renderer = renderer; _log = log; }

    public int PageCount => _pages.Count;

    public bool TryGet(Font font, int codepoint, int pixels, out Entry entry)
    {
        var key = new Key(font, codepoint, pixels);
        if (_entries.TryGetValue(key, out entry)) return entry.Page != null || entry.Width == 0;
        entry = Rasterise(font, codepoint, pixels);
        _entries[key] = entry;
        return entry.Page != null || entry.Width == 0;
    }

    private Entry Rasterise(Font font, int codepoint, int pixels)
    {
        var coverage = font.RasterizeGlyph(codepoint, pixels, out int w, out int h, out int xo, out int yo);
        var e = new Entry { Width = w, Height = h, XOffset = xo, YOffset = yo };
        if (coverage == null || w == 0 || h == 0) { e.Width = 0; return e; }
        if (w + Pad > PageSize || h + Pad > PageSize) { e.Width = 0; return e; }
        if (_pages.Count == 0 || !Fits(w, h)) NewPage();
        if (_pages.Count == 0) { e.Width = 0; return e; }
        var page = (SDL_Texture*)_pages[^1];
        int need = w * h * 4;
        if (_rgba.Length < need) _rgba = new byte[need];
        for (int i = 0; i < w * h; i++)
        {
            int o = i * 4;
            _rgba[o] = 255; _rgba[o + 1] = 255; _rgba[o + 2] = 255; _rgba[o + 3] = coverage[i];
        }
        var rect = new SDL_Rect { x = _x, y = _y, w = w, h = h };
        fixed (byte* p = _rgba) SDL3.SDL_UpdateTexture(page, &rect, (IntPtr)p, w * 4);
        e.Page = page;
        e.U0 = _x / (float)PageSize; e.V0 = _y / (float)PageSize;
        e.U1 = (_x + w) / (float)PageSize; e.V1 = (_y + h) / (float)PageSize;
        _x += w + Pad;
        _rowHeight = Math.Max(_rowHeight, h + Pad);
        return e;
    }

    private bool Fits(int w, int h)
    {
        if (_x + w + Pad > PageSize) { _x = 0; _y += _rowHeight; _rowHeight = 0; }
        return _y + h + Pad <= PageSize;
    }

    private void NewPage()
    {
        var tex = SDL3.SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, PageSize, PageSize);
        if (tex == null) { _log.Write("error: glyph atlas: " + SDL3.SDL_GetError()); return; }
        SDL3.SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL3.SDL_SetTextureScaleMode(tex, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        // Clear the page so linear filtering at glyph edges samples transparent texels.
        var zero = new byte[PageSize * 4];
        fixed (byte* z = zero)
            for (int y = 0; y < PageSize; y++)
            {
                var r = new SDL_Rect { x = 0, y = y, w = PageSize, h = 1 };
                SDL3.SDL_UpdateTexture(tex, &r, (IntPtr)z, PageSize * 4);
            }
        _pages.Add((IntPtr)tex);
        _x = 0; _y = 0; _rowHeight = 0;
    }

    public void Dispose()
    {
        foreach (var p in _pages) SDL3.SDL_DestroyTexture((SDL_Texture*)p);
        _pages.Clear();
        _entries.Clear();
    }
}
