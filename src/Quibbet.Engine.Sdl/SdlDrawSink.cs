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
    private TextureModes? _batchModes;

    /// <summary>Geometry calls and quads of the last frame (for stats and tests).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Microseconds the last frame spent inside SDL's geometry calls (SDL's share of the draw time).</summary>
    public long GeometryMicros { get; private set; }
    private long _geometryTicks;
    public int Quads { get; private set; }
    private int _drawCalls, _quadCount;

    private readonly bool _software;
    private float _screenW, _screenH;
    private double _pixels;

    /// <summary>Screen pixels covered by the last frame's quads (after skipping what is off screen), for the overdraw figure.</summary>
    public double PixelsDrawn { get; private set; }
    /// <summary>Quads of the last frame drawn as plain rectangles (software renderer) rather than triangles.</summary>
    public int RectQuads { get; private set; }
    private int _rectQuads;

    internal SdlDrawSink(SDL_Renderer* renderer, GlyphAtlas glyphs, SdlTexture? white, Func<Sprite, bool> loadLate, bool software)
    {
        _renderer = renderer;
        _software = software;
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

    internal void BeginFrame(int screenWidth, int screenHeight)
    {
        _drawCalls = 0; _quadCount = 0; _geometryTicks = 0; _pixels = 0; _rectQuads = 0;
        _screenW = screenWidth; _screenH = screenHeight;
        _leading = true; _underCount = 0;
    }

    internal void EndFrame()
    {
        Flush();
        if (_leading) { _leading = false; BlackUncovered(); }
        DrawCalls = _drawCalls; Quads = _quadCount; PixelsDrawn = _pixels; RectQuads = _rectQuads;
        GeometryMicros = _geometryTicks * 1_000_000 / System.Diagnostics.Stopwatch.Frequency;
    }

    public void DrawSprite(Sprite? sprite, in Matrix3x2 toScreen, Rect localRect, Color color, bool flipX = false, bool flipY = false)
    {
        // Solid rectangles use the atlas's white block, so they join the batch of the sprites around them.
        SDL_Texture* tex = _white != null ? _white.Handle : null;
        float u0 = _white?.U0 ?? 0, v0 = _white?.V0 ?? 0, u1 = _white?.U1 ?? 1, v1 = _white?.V1 ?? 1;
        SdlTexture? info = null; // null: a solid rectangle
        if (sprite != null)
        {
            var t = sprite.Texture as SdlTexture;
            if (t == null && sprite.FilePath != null)
            {
                if (!_loadLate(sprite)) return; // a file that failed to decode is a logged miss: nothing drawn
                t = sprite.Texture as SdlTexture;
            }
            if (t != null) { tex = t.Handle; u0 = t.U0; v0 = t.V0; u1 = t.U1; v1 = t.V1; info = t; }
            // a sprite made in code without a texture is a solid rectangle
        }
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        Draw(tex, info, toScreen, localRect.xMin, localRect.yMin, localRect.xMax, localRect.yMax, u0, v0, u1, v1, ToF(color));
    }

    public void DrawTexture(object texture, in Matrix3x2 toScreen, Rect localRect, Color color)
    {
        if (texture is not SdlTexture t || t.Handle == null) return;
        Draw(t.Handle, t, toScreen, localRect.xMin, localRect.yMin, localRect.xMax, localRect.yMax, t.U0, t.V0, t.U1, t.V1, ToF(color));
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
        // The software renderer samples the nearest texel: a glyph drawn a little smaller than its
        // bitmap, at a fraction of a pixel, loses a column (the thin stem of an "l" at 11 px). Upright,
        // each glyph goes out 1:1 from a whole pixel instead, within half a pixel of its place.
        bool upright = _software && m.M12 == 0 && m.M21 == 0 && m.M11 > 0 && m.M22 < 0;
        float offX = MathF.Round(dx * m.M11), offY = MathF.Round(dy * m.M22);
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (!_glyphs.TryGet(font, g.codepoint, px, out var e) || e.Width == 0) continue;
            float x0 = g.origin.X + e.XOffset * k;
            float y1 = g.origin.Y - e.YOffset * k; // bitmap offsets are y-down from the baseline
            if (upright && MathF.Abs(e.Width * (k * m.M11 - 1)) < 1 && MathF.Abs(e.Height * (k * -m.M22 - 1)) < 1)
            {
                float left = MathF.Round(x0 * m.M11 + m.M31) + offX, top = MathF.Round(y1 * m.M22 + m.M32) + offY;
                Draw(e.Page!.Handle, e.Page, ScreenUp, left, -top - e.Height, left + e.Width, -top, e.U0, e.V0, e.U1, e.V1, c);
                continue;
            }
            x0 += dx;
            y1 += dy;
            float x1 = x0 + e.Width * k, y0 = y1 - e.Height * k;
            Draw(e.Page!.Handle, e.Page, m, x0, y0, x1, y1, e.U0, e.V0, e.U1, e.V1, c);
        }
    }

    /// <summary>Screen pixels with y up, as a canvas has it: a glyph placed on whole pixels goes through the same path.</summary>
    private static readonly Matrix3x2 ScreenUp = new(1, 0, 0, -1, 0, 0);

    /// <summary>
    /// One quad, after skipping what cannot show (off screen, fully transparent). The software renderer
    /// rasterises triangles pixel by pixel with filtering and blending; a quad that stays an upright
    /// rectangle on screen goes to it as a rectangle fill or a copy instead (an opaque one without
    /// blending), which costs a fraction. The GPU path batches everything as triangles.
    /// </summary>
    private void Draw(SDL_Texture* tex, SdlTexture? info, in Matrix3x2 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, SDL_FColor c)
    {
        if (c.a <= 0) return;
        // Screen corners of the quad and their bounds.
        float ax = x0 * m.M11 + y0 * m.M21 + m.M31, ay = x0 * m.M12 + y0 * m.M22 + m.M32;
        float bx = x1 * m.M11 + y0 * m.M21 + m.M31, by = x1 * m.M12 + y0 * m.M22 + m.M32;
        float cx = x1 * m.M11 + y1 * m.M21 + m.M31, cy = x1 * m.M12 + y1 * m.M22 + m.M32;
        float dx = x0 * m.M11 + y1 * m.M21 + m.M31, dy = x0 * m.M12 + y1 * m.M22 + m.M32;
        float minX = MathF.Min(MathF.Min(ax, bx), MathF.Min(cx, dx)), maxX = MathF.Max(MathF.Max(ax, bx), MathF.Max(cx, dx));
        float minY = MathF.Min(MathF.Min(ay, by), MathF.Min(cy, dy)), maxY = MathF.Max(MathF.Max(ay, by), MathF.Max(cy, dy));
        if (maxX <= 0 || maxY <= 0 || minX >= _screenW || minY >= _screenH || maxX - minX <= 0 || maxY - minY <= 0) return;
        float bw = maxX - minX, bh = maxY - minY;
        float visible = (MathF.Min(maxX, _screenW) - MathF.Max(minX, 0)) * (MathF.Min(maxY, _screenH) - MathF.Max(minY, 0));
        float area = MathF.Abs((x1 - x0) * (y1 - y0) * (m.M11 * m.M22 - m.M12 * m.M21));
        _pixels += area * visible / (bw * bh);

        if (_software)
        {
            if (m.M12 == 0 && m.M21 == 0) { Rect(tex, info, minX, minY, bw, bh, m.M11 < 0, m.M22 > 0, u0, v0, u1, v1, c); return; }
            // A quarter turn is upright on screen too, and SDL would read its triangles as an unturned
            // rectangle (the picture transposed): it goes out as a turned copy.
            if (m.M11 == 0 && m.M22 == 0)
            {
                if (info == null) Rect(tex, null, minX, minY, bw, bh, false, false, u0, v0, u1, v1, c);
                else Turned(tex, info, (minX + maxX) * 0.5f, (minY + maxY) * 0.5f, bh, bw, m.M12 < 0, m.M21 < 0, u0, v0, u1, v1, c);
                return;
            }
        }
        Quad(tex, (info ?? _white)?.Modes, m, x0, y0, x1, y1, u0, v0, u1, v1, c);
    }

    /// <summary>An upright quad on the software renderer: a fill for a solid, else a copy with the flips it needs.</summary>
    private void Rect(SDL_Texture* tex, SdlTexture? info, float x, float y, float w, float h, bool mirrorX, bool mirrorY, float u0, float v0, float u1, float v1, SDL_FColor c)
    {
        Flush(); // keep the draw order with the batch before it
        _rectQuads++;
        _quadCount++;
        _drawCalls++;
        var dst = new SDL_FRect { x = x, y = y, w = w, h = h };
        if (info == null)
        {
            Fill(dst, c.r, c.g, c.b, c.a);
            return;
        }
        if (info.Uniform)
        {
            // One colour throughout: a fill of it, tinted, costs a fraction of a stretched copy and no memory.
            Fill(dst, info.UniformR * c.r, info.UniformG * c.g, info.UniformB * c.b, info.UniformA * c.a);
            return;
        }
        // Texture v runs down and the local rectangle's y up: v1 is its bottom edge.
        bool flipX = (u0 > u1) != mirrorX, flipY = (v0 > v1) != mirrorY;
        float tw = info.TextureWidth, th = info.TextureHeight;
        var src = new SDL_FRect { x = MathF.Min(u0, u1) * tw, y = MathF.Min(v0, v1) * th, w = MathF.Abs(u1 - u0) * tw, h = MathF.Abs(v1 - v0) * th };
        if (ScaledCopy(ref tex, info, ref src, ref dst, ref flipX, ref flipY, ref c, out var copy))
        {
            // 1:1 in whole pixels: the part inside the window is the same part of the copy. Clipped
            // by fractions instead, the two sides round apart and SDL scales the edge tile in the blit.
            float ex0 = MathF.Max(dst.x, 0), ey0 = MathF.Max(dst.y, 0), ex1 = MathF.Min(dst.x + dst.w, _screenW), ey1 = MathF.Min(dst.y + dst.h, _screenH);
            if (ex1 <= ex0 || ey1 <= ey0) return; // less than half a pixel of it showed
            src = new SDL_FRect { x = src.x + ex0 - dst.x, y = src.y + ey0 - dst.y, w = ex1 - ex0, h = ey1 - ey0 };
            dst = new SDL_FRect { x = ex0, y = ey0, w = ex1 - ex0, h = ey1 - ey0 };
        }
        else
        {
            // A scaled copy that crosses the window's edge makes SDL scale the whole picture into a scratch
            // surface first: clip it here, taking the matching part of the source.
            float cx0 = MathF.Max(x, 0), cy0 = MathF.Max(y, 0), cx1 = MathF.Min(x + w, _screenW), cy1 = MathF.Min(y + h, _screenH);
            if (cx0 > x || cy0 > y || cx1 < x + w || cy1 < y + h)
            {
                float fx0 = (cx0 - x) / w, fx1 = (cx1 - x) / w, fy0 = (cy0 - y) / h, fy1 = (cy1 - y) / h;
                if (flipX) (fx0, fx1) = (1 - fx1, 1 - fx0);
                if (flipY) (fy0, fy1) = (1 - fy1, 1 - fy0);
                src = new SDL_FRect { x = src.x + fx0 * src.w, y = src.y + fy0 * src.h, w = (fx1 - fx0) * src.w, h = (fy1 - fy0) * src.h };
                dst = new SDL_FRect { x = cx0, y = cy0, w = cx1 - cx0, h = cy1 - cy0 };
            }
        }
        bool opaque = info.Opaque && c.a >= 1;
        int sw = copy != null ? copy.Width : info.TextureWidth, sh = copy != null ? copy.Height : info.TextureHeight;
        BeforeDraw(opaque && !flipX && !flipY && src.x >= 0 && src.y >= 0 && src.x + src.w <= sw && src.y + src.h <= sh, dst);
        // Filtered scaling makes SDL stretch into a scratch surface first; nearest scales within the blit.
        (copy?.Modes ?? info.Modes).Set(tex, opaque ? SDL_BlendMode.SDL_BLENDMODE_NONE : SDL_BlendMode.SDL_BLENDMODE_BLEND, SDL_ScaleMode.SDL_SCALEMODE_NEAREST, c.r, c.g, c.b, c.a);
        if (!flipX && !flipY) SDL3.SDL_RenderTexture(_renderer, tex, &src, &dst);
        else
        {
            var flip = (flipX ? SDL_FlipMode.SDL_FLIP_HORIZONTAL : 0) | (flipY ? SDL_FlipMode.SDL_FLIP_VERTICAL : 0);
            SDL3.SDL_RenderTextureRotated(_renderer, tex, &src, &dst, 0, null, flip);
        }
    }

    /// <summary>A picture's texture is going: its copy at the drawn size goes with it.</summary>
    internal void Release(SdlTexture t)
    {
        _scaledBytes -= t.CopyBytes;
        t.DropScaled();
    }

    private const long ScaledBudget = 48L << 20;
    private long _scaledBytes;
    /// <summary>Memory held by the pictures' copies at their drawn size.</summary>
    public long ScaledBytes => _scaledBytes;

    /// <summary>
    /// Scaling in a blit costs several times a plain copy, and the scene draws most pictures at one
    /// size frame after frame: once a picture has come at the same size a few draws running, it gets
    /// a copy scaled to that size (filtered, once) and is blitted 1:1 from then on. A flipped draw has
    /// a copy of its own with the flip in it (SDL would otherwise flip through a rotation and scratch
    /// surfaces every frame), and the tint goes into the copy too: SDL blends an untinted blit with
    /// its vector code and a tinted one pixel by pixel. A picture drawn in more than one tint keeps
    /// untinted copies. A picture whose size keeps changing (a pop-in tween) is scaled in the blit;
    /// no copy is larger than the window, and the copies stay within a memory budget.
    /// </summary>
    private bool ScaledCopy(ref SDL_Texture* tex, SdlTexture info, ref SDL_FRect src, ref SDL_FRect dst, ref bool flipX, ref bool flipY, ref SDL_FColor c, out DrawnCopy? copy)
    {
        copy = null;
        if (info.Changing || info.TextureWidth != info.Width || info.TextureHeight != info.Height) return false;
        if (src.x != 0 || src.y != 0 || src.w != info.Width || src.h != info.Height) return false;
        int w = Snap(dst.w, info.LastWidth), h = Snap(dst.h, info.LastHeight);
        if (w <= 0 || h <= 0) return false;
        bool ownPlace = false; // drawn at its own size: where SDL would put it (it truncates)
        // Within a pixel of the picture's own size (a picture kept at its drawn size): a plain blit at
        // its size, or, flipped or tinted, from a copy at its size.
        if (Math.Abs(w - info.Width) <= 1 && Math.Abs(h - info.Height) <= 1)
        {
            bool tinted = c.r != 1 || c.g != 1 || c.b != 1;
            if (!flipX && !flipY && (!tinted || info.TintVaries))
            {
                // At its own size SDL's plain blit puts it in place (truncating, which inside the
                // window is the floor); across the window's side it is clipped here in whole pixels
                // from the floor of its place, as clipped by fractions the blit lost the column at the
                // window's edge, and truncated a tile leaving by the left would stand still a pixel.
                bool own = w == info.Width && h == info.Height;
                if (own && dst.x >= 0 && dst.y >= 0 && dst.x + dst.w <= _screenW && dst.y + dst.h <= _screenH) return false;
                src = new SDL_FRect { x = 0, y = 0, w = info.Width, h = info.Height };
                dst = own
                    ? new SDL_FRect { x = MathF.Floor(dst.x), y = MathF.Floor(dst.y), w = w, h = h }
                    : new SDL_FRect { x = MathF.Round(dst.x), y = MathF.Round(dst.y), w = info.Width, h = info.Height };
                return true;
            }
            ownPlace = w == info.Width && h == info.Height;
            w = info.Width; h = info.Height;
        }
        // A picture stretched past the window (a strip of gradient as a backdrop) would need a copy
        // mostly of what never shows: it scales in the blit, clipped to the window.
        else if ((long)w * h > (long)(_screenW * _screenH) || w > _screenW || h > _screenH) return false;
        if (w != info.LastWidth || h != info.LastHeight) { info.LastWidth = w; info.LastHeight = h; info.SameSizeDraws = 0; }
        if (++info.SameSizeDraws < 3) return false;
        int slot = (flipX ? 1 : 0) | (flipY ? 2 : 0);
        info.Copies ??= new DrawnCopy?[4];
        copy = info.Copies[slot];
        bool fits = copy != null && copy.Width == w && copy.Height == h;
        if (fits && !TintedAs(copy!, c) && !TintedAs(copy!, White)) { info.TintVaries = true; fits = false; }
        if (!fits)
        {
            long bytes = (long)w * h * 4, old = copy?.Bytes ?? 0;
            if (_scaledBytes - old + bytes > ScaledBudget) { copy = null; return false; }
            var tint = info.TintVaries ? White : c;
            var made = MakeCopy(info, w, h, (flipX ? SDL_FlipMode.SDL_FLIP_HORIZONTAL : 0) | (flipY ? SDL_FlipMode.SDL_FLIP_VERTICAL : 0), tint);
            if (made == null) { copy = null; return false; }
            info.DropCopy(slot);
            _scaledBytes += bytes - old;
            info.Copies[slot] = copy = made;
        }
        tex = copy!.Handle;
        if (TintedAs(copy, c)) { c.r = 1; c.g = 1; c.b = 1; } // the tint is in the copy
        flipX = flipY = false;
        src = new SDL_FRect { x = 0, y = 0, w = w, h = h };
        dst = ownPlace
            ? new SDL_FRect { x = MathF.Floor(dst.x), y = MathF.Floor(dst.y), w = w, h = h }
            : new SDL_FRect { x = MathF.Round(dst.x), y = MathF.Round(dst.y), w = w, h = h };
        return true;
    }

    private static readonly SDL_FColor White = new() { r = 1, g = 1, b = 1, a = 1 };
    private static bool TintedAs(DrawnCopy copy, SDL_FColor c) => copy.R == c.r && copy.G == c.g && copy.B == c.b;

    /// <summary>The picture scaled (filtered) to w x h with its tint multiplied in, then flipped; null when SDL cannot make it.</summary>
    private DrawnCopy? MakeCopy(SdlTexture info, int w, int h, SDL_FlipMode flip, SDL_FColor tint)
    {
        var picture = info.Handle;
        var copy = SDL3.SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, w, h);
        if (copy == null) return null;
        var target = SDL3.SDL_GetRenderTarget(_renderer);
        SDL3.SDL_SetRenderTarget(_renderer, copy);
        DrawModes(SDL_BlendMode.SDL_BLENDMODE_NONE, 0, 0, 0, 0);
        SDL3.SDL_RenderClear(_renderer);
        info.Modes.Set(picture, SDL_BlendMode.SDL_BLENDMODE_NONE, SDL_ScaleMode.SDL_SCALEMODE_LINEAR, tint.r, tint.g, tint.b, 1);
        var whole = new SDL_FRect { x = 0, y = 0, w = w, h = h };
        SDL3.SDL_RenderTexture(_renderer, picture, null, &whole);
        if (flip != SDL_FlipMode.SDL_FLIP_NONE)
        {
            // Flipped here, pixel for pixel: the renderer flips through its rotation, which filters.
            var pixels = SDL3.SDL_RenderReadPixels(_renderer, null);
            SDL3.SDL_SetRenderTarget(_renderer, target);
            SDL3.SDL_DestroyTexture(copy);
            copy = null;
            if (pixels == null) return null;
            // Streaming, as a static texture would be run-length encoded and blended by other code than the unflipped copies.
            if (SDL3.SDL_FlipSurface(pixels, flip)) copy = SDL3.SDL_CreateTexture(_renderer, pixels->format, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, w, h);
            if (copy != null && !SDL3.SDL_UpdateTexture(copy, null, pixels->pixels, pixels->pitch)) { SDL3.SDL_DestroyTexture(copy); copy = null; }
            SDL3.SDL_DestroySurface(pixels);
            if (copy == null) return null;
        }
        else SDL3.SDL_SetRenderTarget(_renderer, target);
        return new DrawnCopy { Handle = copy, Width = w, Height = h, R = tint.r, G = tint.g, B = tint.b };
    }

    /// <summary>
    /// A drawn side in whole pixels. A scrolling layer's tiles come out at 607.5 one frame and 607.49994
    /// the next: a side within float noise of half a pixel from the last one keeps it, so the copy
    /// at that size is not dropped for a rounding.
    /// </summary>
    private static int Snap(float side, int last) => last > 0 && MathF.Abs(side - last) <= 0.501f ? last : (int)MathF.Round(side);

    /// <summary>A quad turned a quarter: the picture drawn upright around its centre, then turned 90 degrees clockwise with the flips that give the quad's own axes.</summary>
    private void Turned(SDL_Texture* tex, SdlTexture info, float centreX, float centreY, float w, float h, bool flipU, bool flipV, float u0, float v0, float u1, float v1, SDL_FColor c)
    {
        Flush();
        _rectQuads++;
        _quadCount++;
        _drawCalls++;
        bool flipX = (u0 > u1) != flipU, flipY = (v0 > v1) != flipV;
        float tw = info.TextureWidth, th = info.TextureHeight;
        var src = new SDL_FRect { x = MathF.Min(u0, u1) * tw, y = MathF.Min(v0, v1) * th, w = MathF.Abs(u1 - u0) * tw, h = MathF.Abs(v1 - v0) * th };
        var dst = new SDL_FRect { x = centreX - w * 0.5f, y = centreY - h * 0.5f, w = w, h = h };
        BeforeDraw(false, default);
        info.Modes.Set(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND, SDL_ScaleMode.SDL_SCALEMODE_NEAREST, c.r, c.g, c.b, c.a);
        var flip = (flipX ? SDL_FlipMode.SDL_FLIP_HORIZONTAL : 0) | (flipY ? SDL_FlipMode.SDL_FLIP_VERTICAL : 0);
        SDL3.SDL_RenderTextureRotated(_renderer, tex, &src, &dst, 90, null, flip);
    }

    /// <summary>A solid rectangle in one colour: without blending when it is opaque.</summary>
    private void Fill(SDL_FRect dst, float r, float g, float b, float a)
    {
        bool opaque = a >= 1;
        BeforeDraw(opaque, dst);
        DrawModes(opaque ? SDL_BlendMode.SDL_BLENDMODE_NONE : SDL_BlendMode.SDL_BLENDMODE_BLEND, r, g, b, a);
        SDL3.SDL_RenderFillRect(_renderer, &dst);
    }

    // The renderer's blend and colour for fills and clears, as last set.
    private SDL_BlendMode _drawBlend = SDL_BlendMode.SDL_BLENDMODE_INVALID;
    private float _drawR = float.NaN, _drawG = float.NaN, _drawB = float.NaN, _drawA = float.NaN;

    private void DrawModes(SDL_BlendMode blend, float r, float g, float b, float a)
    {
        if (blend != _drawBlend) { SDL3.SDL_SetRenderDrawBlendMode(_renderer, blend); _drawBlend = blend; }
        DrawColour(r, g, b, a);
    }

    private void DrawColour(float r, float g, float b, float a)
    {
        if (r != _drawR || g != _drawG || b != _drawB || a != _drawA)
        {
            SDL3.SDL_SetRenderDrawColorFloat(_renderer, r, g, b, a);
            _drawR = r; _drawG = g; _drawB = b; _drawA = a;
        }
    }

    /// <summary>
    /// The window is black where the frame draws nothing. Clearing all of it cost a tenth of the
    /// software present, though the far background covers it: the frame's leading opaque rectangles
    /// on whole pixels are noted instead, and just before the first other draw only what they leave
    /// uncovered is filled black (nothing, behind a background as wide as the window; the bars round
    /// a replay's canvas). What they cover they overwrite, so it is the picture a clear first gives.
    /// </summary>
    private void BeforeDraw(bool opaque, in SDL_FRect dst)
    {
        if (!_leading) return;
        if (opaque && _underCount < MaxUnder && dst.x == MathF.Floor(dst.x) && dst.y == MathF.Floor(dst.y) && dst.w == MathF.Floor(dst.w) && dst.h == MathF.Floor(dst.h))
        {
            int x0 = (int)MathF.Max(dst.x, 0), y0 = (int)MathF.Max(dst.y, 0);
            int x1 = (int)MathF.Min(dst.x + dst.w, _screenW), y1 = (int)MathF.Min(dst.y + dst.h, _screenH);
            if (x1 > x0 && y1 > y0) _under[_underCount++] = new Box(x0, y0, x1, y1);
            return;
        }
        _leading = false;
        BlackUncovered();
    }

    private const int MaxUnder = 8;
    private readonly record struct Box(int X0, int Y0, int X1, int Y1);
    private readonly Box[] _under = new Box[MaxUnder];
    private int _underCount;
    private bool _leading;

    /// <summary>Black fills where the leading rectangles left the window uncovered: column by column between their sides, each gap down it.</summary>
    private void BlackUncovered()
    {
        DrawModes(SDL_BlendMode.SDL_BLENDMODE_NONE, 0, 0, 0, 1);
        if (_underCount == 0) { SDL3.SDL_RenderClear(_renderer); return; }
        int w = (int)_screenW, h = (int)_screenH, n = 0;
        Span<int> xs = stackalloc int[2 * MaxUnder + 2];
        xs[n++] = 0; xs[n++] = w;
        for (int i = 0; i < _underCount; i++) { xs[n++] = _under[i].X0; xs[n++] = _under[i].X1; }
        xs = xs[..n];
        xs.Sort();
        for (int c = 0; c + 1 < n; c++)
        {
            int xa = xs[c], xb = xs[c + 1];
            if (xb <= xa) continue;
            for (int y = 0; y < h;)
            {
                int reach = y, next = h;
                for (int i = 0; i < _underCount; i++)
                {
                    var b = _under[i];
                    if (b.X0 > xa || b.X1 < xb) continue; // not across this column
                    if (b.Y0 <= y) reach = Math.Max(reach, b.Y1);
                    else next = Math.Min(next, b.Y0);
                }
                if (reach > y) { y = reach; continue; }
                var gap = new SDL_FRect { x = xa, y = y, w = xb - xa, h = next - y };
                SDL3.SDL_RenderFillRect(_renderer, &gap);
                y = next;
            }
        }
    }

    private static SDL_FColor ToF(Color c) => new() { r = c.r, g = c.g, b = c.b, a = c.a };

    /// <summary>One quad: a local rectangle (y up) through the matrix, texture v running down.</summary>
    private void Quad(SDL_Texture* tex, TextureModes? modes, in Matrix3x2 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, SDL_FColor c)
    {
        if (_quads > 0 && (tex != _batchTexture || _quads == MaxQuads)) Flush();
        _batchTexture = tex;
        _batchModes = modes;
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
        BeforeDraw(false, default);
        if (_software && _batchTexture != null) _batchModes!.Set(_batchTexture, SDL_BlendMode.SDL_BLENDMODE_BLEND, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        fixed (SDL_Vertex* v = _verts)
        fixed (int* i = _indices)
            SDL3.SDL_RenderGeometry(_renderer, _batchTexture, v, _quads * 4, i, _quads * 6);
        _geometryTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        _drawCalls++;
        _quads = 0;
    }
}
