using System.Numerics;
using SDL;

namespace Quibbet.Engine.Sdl;

/// <summary>
/// Draws the engine's graphics as textured quads through SDL's renderer. Consecutive quads that share
/// a texture go out in one geometry call; the vertex and index arrays are reused every frame.
/// </summary>
public sealed unsafe class SdlDrawSink : IDrawSink
{
    private const int MaxQuads = 4096;
    private readonly SDL_Renderer* _renderer;
    private readonly GlyphAtlas _glyphs;
    private readonly SdlTexture? _white;
    private readonly Func<Sprite, bool> _loadLate;
    private readonly SDL_Vertex[] _verts = new SDL_Vertex[MaxQuads * 4];
    private readonly int[] _indices = new int[MaxQuads * 6];
    private int _quads;
    private SDL_Texture* _batchTexture;

    /// <summary>Geometry calls and quads of the last frame (for stats and tests).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Microseconds the last frame spent inside SDL's geometry calls (SDL's share of the draw time).</summary>
    public long GeometryMicros { get; private set; }
    private long _geometryTicks;
    public int Quads { get; private set; }
    private int _drawCalls, _quadCount;

    internal SdlDrawSink(SDL_Renderer* renderer, GlyphAtlas glyphs, SdlTexture? white, Func<Sprite, bool> loadLate)
    {
        _renderer = renderer;
        _white = white;
        _glyphs = glyphs;
        _loadLate = loadLate;
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            _indices[i] = v; _indices[i + 1] = v + 1; _indices[i + 2] = v + 2;
            _indices[i + 3] = v + 2; _indices[i + 4] = v + 3; _indices[i + 5] = v;
        }
    }

    internal void BeginFrame() { _drawCalls = 0; _quadCount = 0; _geometryTicks = 0; }

    internal void EndFrame()
    {
        Flush();
        DrawCalls = _drawCalls; Quads = _quadCount;
        GeometryMicros = _geometryTicks * 1_000_000 / System.Diagnostics.Stopwatch.Frequency;
    }

    public void DrawSprite(Sprite? sprite, in Matrix3x2 toScreen, Rect localRect, Color color, bool flipX = false, bool flipY = false)
    {
        // Solid rectangles use the atlas's white block, so they join the batch of the sprites around them.
        SDL_Texture* tex = _white != null ? _white.Handle : null;
        float u0 = _white?.U0 ?? 0, v0 = _white?.V0 ?? 0, u1 = _white?.U1 ?? 1, v1 = _white?.V1 ?? 1;
        if (sprite != null)
        {
            var t = sprite.Texture as SdlTexture;
            if (t == null && sprite.FilePath != null)
            {
                if (!_loadLate(sprite)) return; // a file that failed to decode is a logged miss: nothing drawn
                t = sprite.Texture as SdlTexture;
            }
            if (t != null) { tex = t.Handle; u0 = t.U0; v0 = t.V0; u1 = t.U1; v1 = t.V1; }
            // a sprite made in code without a texture is a solid rectangle
        }
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        Quad(tex, toScreen, localRect.xMin, localRect.yMin, localRect.xMax, localRect.yMax, u0, v0, u1, v1, ToF(color));
    }

    public void DrawTexture(object texture, in Matrix3x2 toScreen, Rect localRect, Color color)
    {
        if (texture is not SdlTexture t || t.Handle == null) return;
        Quad(t.Handle, toScreen, localRect.xMin, localRect.yMin, localRect.xMax, localRect.yMax, t.U0, t.V0, t.U1, t.V1, ToF(color));
    }

    public void DrawText(Text label, in Matrix3x2 toScreen, Color color)
    {
        var font = label.ResolvedFont;
        if (font == null) return;
        var glyphs = label.Glyphs;
        // Rasterise at the size the label has on screen so glyphs map about 1:1 to pixels.
        float screenScale = MathF.Sqrt(toScreen.M21 * toScreen.M21 + toScreen.M22 * toScreen.M22);
        int px = GlyphAtlas.PixelSizeFor(label.fontSize * screenScale);
        float unitsPerPixel = label.fontSize / px; // canvas units per glyph-bitmap pixel
        if (label.outlineWidth > 0 && label.outlineColor.a > 0)
        {
            var oc = ToF(label.outlineColor.WithAlpha(label.outlineColor.a * color.a));
            float w = label.outlineWidth;
            for (int d = 0; d < 8; d++)
            {
                float ox = d switch { 0 or 6 or 7 => -w, 2 or 3 or 4 => w, _ => 0 };
                float oy = d switch { 0 or 1 or 2 => w, 4 or 5 or 6 => -w, _ => 0 };
                DrawGlyphs(font, glyphs, px, unitsPerPixel, toScreen, ox, oy, oc);
            }
        }
        DrawGlyphs(font, glyphs, px, unitsPerPixel, toScreen, 0, 0, ToF(color));
    }

    private void DrawGlyphs(Font font, IReadOnlyList<GlyphPlacement> glyphs, int px, float k, in Matrix3x2 m, float dx, float dy, SDL_FColor c)
    {
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (!_glyphs.TryGet(font, g.codepoint, px, out var e) || e.Width == 0) continue;
            float x0 = g.origin.X + dx + e.XOffset * k;
            float y1 = g.origin.Y + dy - e.YOffset * k; // bitmap offsets are y-down from the baseline
            float x1 = x0 + e.Width * k, y0 = y1 - e.Height * k;
            Quad(e.Page, m, x0, y0, x1, y1, e.U0, e.V0, e.U1, e.V1, c);
        }
    }

    private static SDL_FColor ToF(Color c) => new() { r = c.r, g = c.g, b = c.b, a = c.a };

    /// <summary>One quad: a local rectangle (y up) through the matrix, texture v running down.</summary>
    private void Quad(SDL_Texture* tex, in Matrix3x2 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, SDL_FColor c)
    {
        if (_quads > 0 && (tex != _batchTexture || _quads == MaxQuads)) Flush();
        _batchTexture = tex;
        int v = _quads * 4;
        Set(ref _verts[v], m, x0, y0, u0, v1, c);
        Set(ref _verts[v + 1], m, x1, y0, u1, v1, c);
        Set(ref _verts[v + 2], m, x1, y1, u1, v0, c);
        Set(ref _verts[v + 3], m, x0, y1, u0, v0, c);
        _quads++;
        _quadCount++;
    }

    private static void Set(ref SDL_Vertex vert, in Matrix3x2 m, float x, float y, float u, float v, SDL_FColor c)
    {
        vert.position.x = x * m.M11 + y * m.M21 + m.M31;
        vert.position.y = x * m.M12 + y * m.M22 + m.M32;
        vert.tex_coord.x = u;
        vert.tex_coord.y = v;
        vert.color = c;
    }

    internal void Flush()
    {
        if (_quads == 0) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        fixed (SDL_Vertex* v = _verts)
        fixed (int* i = _indices)
            SDL3.SDL_RenderGeometry(_renderer, _batchTexture, v, _quads * 4, i, _quads * 6);
        _geometryTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        _drawCalls++;
        _quads = 0;
    }
}
