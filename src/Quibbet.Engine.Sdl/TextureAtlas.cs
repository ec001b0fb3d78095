using SDL;

namespace Quibbet.Engine.Sdl;

/// <summary>
/// Pages of one GPU texture each into which sprites and glyphs are packed (rows of shelves), so a
/// scene of many small pictures, labels and solid rectangles draws in few geometry calls. Pictures
/// too big for a page keep a texture of their own.
/// </summary>
internal sealed unsafe class TextureAtlas : IDisposable
{
    /// <summary>
    /// Side of a page: 2048 on a GPU; 512 on the software renderer, which gains nothing from batching
    /// and keeps pages in main memory (every picture has a texture of its own there, so a page holds
    /// glyphs only: a run's labels fill a tenth of a 1024 page, and the rest was 3 MB of zeros).
    /// </summary>
    public int PageSize { get; }
    /// <summary>The largest picture a page takes: half a GPU page; on a small page, any glyph up to the page's side.</summary>
    public int MaxSide { get; }
    private const int Pad = 2; // texels between regions: each picture's edge copied once outwards, never a neighbour's

    private readonly SDL_Renderer* _renderer;
    private readonly bool _software;
    private readonly Log _log;
    private readonly List<SdlTexture> _pages = new();
    private int _x, _y, _rowHeight;
    private uint[] _column = new uint[MaxColumn]; // an edge column being extruded: glyphs added mid-run allocate nothing
    private const int MaxColumn = 1024 + 2; // the GPU page's largest picture and its two extruded texels

    public TextureAtlas(SDL_Renderer* renderer, Log log, int pageSize = 2048)
    {
        _renderer = renderer; _log = log; PageSize = pageSize;
        _software = SDL3.SDL_GetRendererName(renderer) == RendererChoice.Software;
        MaxSide = pageSize >= 1024 ? pageSize / 2 : pageSize - 2 * Pad;
        var white = stackalloc byte[4 * 4 * 4];
        for (int i = 0; i < 64; i++) white[i] = 255;
        var region = Add(4, 4, white, 16);
        // Solid rectangles sample the middle of a white block: they batch with the atlas's sprites.
        if (region != null)
            White = new SdlTexture(region.Handle, 1, 1, region.U0 + 1.5f / PageSize, region.V0 + 1.5f / PageSize, region.U0 + 2.5f / PageSize, region.V0 + 2.5f / PageSize, PageSize) { Opaque = true, Modes = region.Modes };
    }

    public SdlTexture? White { get; }
    public int PageCount => _pages.Count;

    public bool Fits(int w, int h) => w > 0 && h > 0 && w <= MaxSide && h <= MaxSide;

    /// <summary>Copies RGBA pixels (SDL's ABGR8888 byte order) into a page; null when they do not fit one.</summary>
    public SdlTexture? Add(int w, int h, byte* pixels, int pitch)
    {
        if (!TryAdd(w, h, pixels, pitch, out var r)) return null;
        return new SdlTexture(r.Page.Handle, w, h, r.U0, r.V0, r.U1, r.V1, PageSize) { Opaque = IsOpaque(w, h, pixels, pitch), Modes = r.Page.Modes };
    }

    /// <summary>Where a picture went: its page (the whole texture) and its corners in normalised coordinates (v down).</summary>
    public readonly struct Region
    {
        public readonly SdlTexture Page;
        public readonly float U0, V0, U1, V1;
        public Region(SdlTexture page, float u0, float v0, float u1, float v1) { Page = page; U0 = u0; V0 = v0; U1 = u1; V1 = v1; }
    }

    /// <summary>
    /// <see cref="Add"/> without an object for the result: a glyph first drawn mid-run is placed
    /// without garbage. False when the pixels do not fit a page.
    /// </summary>
    public bool TryAdd(int w, int h, byte* pixels, int pitch, out Region region)
    {
        region = default;
        if (!Fits(w, h)) return false;
        if (_pages.Count == 0 || !Place(w, h)) { if (!NewPage()) return false; Place(w, h); }
        var page = _pages[^1];
        var rect = new SDL_Rect { x = _x, y = _y, w = w, h = h };
        SDL3.SDL_UpdateTexture(page.Handle, &rect, (IntPtr)pixels, pitch);
        Extrude(page.Handle, _x, _y, w, h, pixels, pitch);
        region = new Region(page, _x / (float)PageSize, _y / (float)PageSize, (_x + w) / (float)PageSize, (_y + h) / (float)PageSize);
        _x += w + Pad;
        _rowHeight = Math.Max(_rowHeight, h + Pad);
        return true;
    }

    internal static bool IsOpaque(int w, int h, byte* pixels, int pitch)
    {
        for (int y = 0; y < h; y++)
        {
            var row = pixels + y * pitch;
            for (int x = 0; x < w; x++) if (row[x * 4 + 3] != 255) return false;
        }
        return true;
    }

    /// <summary>
    /// Copies the picture's outer rows and columns one texel outwards, so filtering at its edges reads
    /// its own colour, not the transparent gap: sprites laid edge to edge show no seam.
    /// </summary>
    private void Extrude(SDL_Texture* page, int x, int y, int w, int h, byte* pixels, int pitch)
    {
        byte* last = pixels + (h - 1) * pitch;
        Row(page, x, y - 1, w, pixels);
        Row(page, x, y + h, w, last);
        if (_column.Length < h + 2) _column = new uint[h + 2];
        var column = _column;
        for (int side = 0; side < 2; side++)
        {
            int sx = side == 0 ? 0 : w - 1;
            for (int r = 0; r < h; r++) column[r + 1] = ((uint*)(pixels + r * pitch))[sx];
            column[0] = column[1];
            column[h + 1] = column[h];
            var rect = new SDL_Rect { x = side == 0 ? x - 1 : x + w, y = y - 1, w = 1, h = h + 2 };
            fixed (uint* c = column) SDL3.SDL_UpdateTexture(page, &rect, (IntPtr)c, 4);
        }
    }

    private static void Row(SDL_Texture* page, int x, int y, int w, byte* row)
    {
        var rect = new SDL_Rect { x = x, y = y, w = w, h = 1 };
        SDL3.SDL_UpdateTexture(page, &rect, (IntPtr)row, w * 4);
    }

    /// <summary>Moves to the next shelf when the row is full; false when the page is full.</summary>
    private bool Place(int w, int h)
    {
        // One texel beyond the picture on each side holds its extruded edge.
        if (_x + w + 1 > PageSize) { _x = Pad; _y += _rowHeight; _rowHeight = 0; }
        return _y + h + 1 <= PageSize;
    }

    private bool NewPage()
    {
        // The software renderer run-length encodes a static texture for its blits and encodes the
        // whole page again whenever the tint changes, which labels do glyph by glyph: a streaming
        // texture is never encoded.
        var access = _software ? SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING : SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC;
        var tex = SDL3.SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, access, PageSize, PageSize);
        if (tex == null) { _log.Write("error: texture atlas: " + SDL3.SDL_GetError()); return false; }
        SDL3.SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL3.SDL_SetTextureScaleMode(tex, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        var zero = new byte[PageSize * 4 * 64]; // once a page, at load
        fixed (byte* z = zero)
            for (int y = 0; y < PageSize; y += 64)
            {
                var r = new SDL_Rect { x = 0, y = y, w = PageSize, h = 64 };
                SDL3.SDL_UpdateTexture(tex, &r, (IntPtr)z, PageSize * 4);
            }
        _pages.Add(new SdlTexture(tex, PageSize, PageSize));
        _x = Pad; _y = Pad; _rowHeight = 0;
        return true;
    }

    public void Dispose()
    {
        foreach (var p in _pages) p.Destroy();
        _pages.Clear();
    }
}
