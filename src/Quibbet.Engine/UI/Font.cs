using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Quibbet.Engine.UI;

/// <summary>
/// A TrueType font: metrics for layout (the same numbers headless and in the window, so a label's
/// preferred width is what is drawn), and the glyph source the backend rasterises from.
/// </summary>
public sealed unsafe class Font : Asset
{
    // The font file in a pinned array: the rasteriser keeps a pointer into it, and the collector frees
    // it with the font (every test makes its own runtime and its own fonts).
    private readonly byte[] _file;
    private readonly byte* _data;
    // Unscaled advances per codepoint; room for a game's characters, so a digit first shown mid-run adds no growth.
    private readonly Dictionary<int, float> _advance = new(256);
    private readonly object _gate = new();

    internal StbTrueType.stbtt_fontinfo Info { get; } = new();
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }
    /// <summary>Font units per pixel of height is 1 / this.</summary>
    private readonly float _unitsToPixelHeight;

    public Font(string path, byte[] ttf) : base(path)
    {
        _file = GC.AllocateUninitializedArray<byte>(ttf.Length, pinned: true);
        ttf.CopyTo(_file, 0);
        _data = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_file));
        if (StbTrueType.stbtt_InitFont(Info, _data, 0) == 0) throw new InvalidDataException($"font \"{path}\" is not a TrueType font");
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(Info, &a, &d, &g);
        Ascent = a; Descent = d; LineGap = g;
        _unitsToPixelHeight = StbTrueType.stbtt_ScaleForPixelHeight(Info, 1f);
    }

    /// <summary>Scale from font units to pixels for a font size (the line height in canvas units).</summary>
    public float ScaleFor(float fontSize) => _unitsToPixelHeight * fontSize;

    public bool HasGlyph(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(Info, codepoint) != 0;

    /// <summary>Advance of a codepoint in font units (thread-safe; the backend rasterises off the main thread).</summary>
    public float Advance(int codepoint)
    {
        lock (_gate)
        {
            if (_advance.TryGetValue(codepoint, out var adv)) return adv;
            int advance, lsb;
            StbTrueType.stbtt_GetCodepointHMetrics(Info, codepoint, &advance, &lsb);
            _advance[codepoint] = advance;
            return advance;
        }
    }

    public float Kern(int a, int b) { lock (_gate) return StbTrueType.stbtt_GetCodepointKernAdvance(Info, a, b); }

    /// <summary>Width of one line of text at a size, in canvas units.</summary>
    public float MeasureLine(ReadOnlySpan<char> line, float fontSize)
    {
        float w = 0; int prev = 0;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = char.IsHighSurrogate(line[i]) && i + 1 < line.Length ? char.ConvertToUtf32(line[i], line[++i]) : line[i];
            if (prev != 0) w += Kern(prev, cp);
            w += Advance(cp);
            prev = cp;
        }
        return w * ScaleFor(fontSize);
    }

    /// <summary>
    /// Rasterises one glyph as 8-bit coverage into <paramref name="coverage"/>, grown only when the glyph
    /// needs more room (a glyph first met mid-run then costs the collector nothing); false when the
    /// codepoint has no bitmap. The first width × height bytes are the glyph (backend use).
    /// </summary>
    public bool RasterizeGlyph(int codepoint, float fontSize, ref byte[] coverage, out int width, out int height, out int xOffset, out int yOffset)
    {
        lock (_gate)
        {
            float scale = ScaleFor(fontSize);
            int w, h, xo, yo;
            byte* bmp = StbTrueType.stbtt_GetCodepointBitmap(Info, scale, scale, codepoint, &w, &h, &xo, &yo);
            width = w; height = h; xOffset = xo; yOffset = yo;
            if (bmp == null) return false;
            if (coverage.Length < w * h) coverage = new byte[w * h];
            new ReadOnlySpan<byte>(bmp, w * h).CopyTo(coverage);
            StbTrueType.stbtt_FreeBitmap(bmp, null);
            return true;
        }
    }

}
