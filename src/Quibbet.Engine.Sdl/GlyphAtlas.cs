using SDL;

namespace Quibbet.Engine.Sdl;

/// <summary>
/// Glyphs rasterised with the engine's font at the pixel size they are drawn, packed into the shared
/// texture atlas beside the sprites. Each glyph is rasterised once per size and kept for the run.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int MaxPixelSize = 256;

    /// <summary>
    /// The size glyphs are rasterised at for a size on screen: exact up to 48 px, then in steps of 4, so a
    /// label whose scale is animated reuses a few sizes instead of filling the atlas with every one.
    /// </summary>
    public static int PixelSizeFor(float screenPixels)
    {
        int px = (int)MathF.Round(screenPixels);
        if (px > 48) px = (px + 2) / 4 * 4;
        return Math.Clamp(px, 1, MaxPixelSize);
    }

    internal struct Entry
    {
        public SdlTexture? Page; // the whole atlas page
        public int Width, Height, XOffset, YOffset;
        public float U0, V0, U1, V1;
    }

    private readonly record struct Key(Font Font, int Codepoint, int Pixels);

    private readonly TextureAtlas _atlas;
    // Sized for the game's labels at their few sizes, so a glyph first drawn mid-run adds no table growth.
    private readonly Dictionary<Key, Entry> _entries = new(1024);
    private byte[] _rgba = new byte[64 * 64 * 4];
    private byte[] _coverage = new byte[64 * 64];

    public GlyphAtlas(TextureAtlas atlas) { _atlas = atlas; }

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
        bool drawn = font.RasterizeGlyph(codepoint, pixels, ref _coverage, out int w, out int h, out int xo, out int yo);
        var e = new Entry { Width = w, Height = h, XOffset = xo, YOffset = yo };
        if (!drawn || !_atlas.Fits(w, h)) { e.Width = 0; return e; }
        var coverage = _coverage;
        int need = w * h * 4;
        if (_rgba.Length < need) _rgba = new byte[need];
        for (int i = 0; i < w * h; i++)
        {
            int o = i * 4;
            _rgba[o] = 255; _rgba[o + 1] = 255; _rgba[o + 2] = 255; _rgba[o + 3] = coverage[i];
        }
        TextureAtlas.Region region;
        bool placed;
        fixed (byte* p = _rgba) placed = _atlas.TryAdd(w, h, p, w * 4, out region);
        if (!placed) { e.Width = 0; return e; }
        e.Page = region.Page;
        e.U0 = region.U0; e.V0 = region.V0; e.U1 = region.U1; e.V1 = region.V1;
        return e;
    }

    public void Dispose() => _entries.Clear();
}
