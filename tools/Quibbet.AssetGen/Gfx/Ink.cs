/*
 * Supplies paints, shaders, paths and ready-made drawing steps to the sprite code. The paint,
 * shader and path helpers return new Skia objects that the caller must dispose, while the drawing
 * helpers paint onto a given canvas and dispose their own paints. Shapes are built in layers, with
 * the outline last so that it covers the edge of the fill. Where a helper moves or clips the
 * canvas, it wraps that in Save and Restore, so the caller's state comes back unchanged.
 */
using SkiaSharp;

namespace Quibbet.AssetGen.Gfx;

/// <summary>Drawing helpers for the cartoon look: filled shapes with thick navy outlines,
/// soft drop shadows, glossy highlights and the small props (bubbles, stars) used everywhere.</summary>
public static class Ink
{
    /// <summary>
    /// A stroke is centred on the path, so 2.5 of this falls outside the shape; leave that margin
    /// at a sprite's border.
    /// </summary>
    public const float Outline = 5f;

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    /// <summary>
    /// Disposing the paint doesn't dispose the shader object passed in; Shaded, for one, disposes
    /// both.
    /// </summary>
    public static SKPaint Fill(SKShader s) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Shader = s };

    /// <summary>
    /// Round joins stop long spikes from growing at sharp corners, such as the points of Star.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float w) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, Color = c, StrokeWidth = w,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>
    /// Null positions space the colours evenly: three land at 0, 0.5 and 1. Clamp carries the end
    /// colours on beyond y0 and y1.
    /// </summary>
    public static SKShader VGrad(float y0, float y1, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), colors, null, SKShaderTileMode.Clamp);

    /// <summary>
    /// Needs one stop per colour, rising from 0 to 1.
    /// </summary>
    public static SKShader VGrad(float y0, float y1, SKColor[] colors, float[] stops) =>
        SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), colors, stops, SKShaderTileMode.Clamp);

    public static SKShader HGrad(float x0, float x1, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, 0), new SKPoint(x1, 0), colors, null, SKShaderTileMode.Clamp);

    public static SKShader Radial(float cx, float cy, float r, params SKColor[] colors) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, colors, null, SKShaderTileMode.Clamp);

    /// <summary>A soft shadow of the shape, offset down and right, blurred.</summary>
    public static void Shadow(SKCanvas c, SKPath p, float dx = 3, float dy = 6, float blur = 4, byte alpha = 80)
    {
        // WithAlpha replaces the alpha stored in Pal.Shadow, so the default strength is 80, not
        // 0x60.
        using var paint = Fill(Pal.Shadow.WithAlpha(alpha));
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.Save();
        // Moving the canvas leaves the caller's path untouched, ready to be drawn again in place.
        c.Translate(dx, dy);
        c.DrawPath(p, paint);
        c.Restore();
    }

    /// <summary>Fill, then the navy outline on top.</summary>
    public static void Shape(SKCanvas c, SKPath p, SKColor fill, float outline = Outline)
    {
        using (var f = Fill(fill)) c.DrawPath(p, f);
        // Skia draws a zero-width stroke as a hairline, so no outline means skipping the stroke
        // altogether.
        if (outline > 0)
            using (var s = Stroke(Pal.Navy, outline)) c.DrawPath(p, s);
    }

    public static void Shape(SKCanvas c, SKPath p, SKShader fill, float outline = Outline)
    {
        using (var f = Fill(fill)) c.DrawPath(p, f);
        if (outline > 0)
            using (var s = Stroke(Pal.Navy, outline)) c.DrawPath(p, s);
    }

    /// <summary>A shape shaded from a light top to a darker bottom, with a gloss stripe and an outline.</summary>
    public static void Shaded(SKCanvas c, SKPath p, SKColor baseColor, float outline = Outline, bool gloss = true)
    {
        var b = p.Bounds;
        // The gradient spans the path's own bounds, so a shape of any size runs the full range
        // from light to dark.
        using var sh = VGrad(b.Top, b.Bottom, Pal.Light(baseColor, 0.25f), baseColor, Pal.Dark(baseColor, 0.22f));
        using (var f = Fill(sh)) c.DrawPath(p, f);
        // Gloss goes on before the outline, otherwise its white would tint the inner half of the
        // navy.
        if (gloss) Gloss(c, p);
        if (outline > 0)
            using (var s = Stroke(Pal.Navy, outline)) c.DrawPath(p, s);
    }

    /// <summary>A translucent white highlight across the upper part of a shape.</summary>
    public static void Gloss(SKCanvas c, SKPath p, byte alpha = 90)
    {
        var b = p.Bounds;
        c.Save();
        // Without the clip the highlight's bar would stick out of shapes that narrow towards the
        // top, such as a star.
        c.ClipPath(p, antialias: true);
        using var g = Fill(Pal.White.WithAlpha(alpha));
        // A 100x100 shape gets a bar 76 wide and 34 high, starting 8 below the top, with ends of
        // radius 17.
        var r = new SKRect(b.Left + b.Width * 0.12f, b.Top + b.Height * 0.08f, b.Right - b.Width * 0.12f, b.Top + b.Height * 0.42f);
        c.DrawRoundRect(r, r.Height / 2, r.Height / 2, g);
        c.Restore();
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    public static SKPath Ellipse(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    /// <summary>A star with n points; inner is the ratio of the inner radius.</summary>
    public static SKPath Star(float cx, float cy, float r, int n = 5, float inner = 0.45f, float rot = -MathF.PI / 2)
    {
        var p = new SKPath();
        // Corners alternate between the outer and inner radius. With n = 5 there are ten, 36
        // degrees apart, and the default rot puts the first straight up because y grows downwards.
        for (int i = 0; i < n * 2; i++)
        {
            float a = rot + i * MathF.PI / n;
            float rr = i % 2 == 0 ? r : r * inner;
            var pt = new SKPoint(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    /// <summary>A four-pointed twinkle.</summary>
    public static SKPath Sparkle(float cx, float cy, float r)
    {
        var p = new SKPath();
        // The control points sit close to the centre, which bends the sides inwards; at r * 0.5
        // they would be straight lines.
        float k = r * 0.22f;
        p.MoveTo(cx, cy - r);
        p.QuadTo(cx + k, cy - k, cx + r, cy);
        p.QuadTo(cx + k, cy + k, cx, cy + r);
        p.QuadTo(cx - k, cy + k, cx - r, cy);
        p.QuadTo(cx - k, cy - k, cx, cy - r);
        p.Close();
        return p;
    }

    public static void Bubble(SKCanvas c, float x, float y, float r, byte alpha = 200, float outline = 0)
    {
        using var body = Fill(Pal.White.WithAlpha((byte)(alpha * 0.28f)));
        c.DrawCircle(x, y, r, body);
        // The rim scales with the bubble but stays visible when small: r = 5 would give 0.8, so
        // 1.5 is used.
        using var rim = Stroke(Pal.White.WithAlpha(alpha), Math.Max(1.5f, r * 0.16f));
        c.DrawCircle(x, y, r, rim);
        // The radius puts the navy ring just outside the white rim. With r = 20 and outline = 2
        // the rim is 3.2 wide and ends at 21.6, and the ring, centred on 22.6, starts there.
        if (outline > 0)
            using (var o = Stroke(Pal.Navy.WithAlpha(alpha), outline)) c.DrawCircle(x, y, r + outline * 0.5f + rim.StrokeWidth * 0.5f, o);
        using var hi = Fill(Pal.White.WithAlpha(alpha));
        // The glint's far edge lies about 0.76 r from the centre, so it stays clear of the rim.
        c.DrawCircle(x - r * 0.38f, y - r * 0.38f, r * 0.22f, hi);
    }

    public static void Line(SKCanvas c, float x0, float y0, float x1, float y1, SKColor col, float w)
    {
        using var s = Stroke(col, w);
        c.DrawLine(x0, y0, x1, y1, s);
    }

    public static void Curve(SKCanvas c, SKPath p, SKColor col, float w)
    {
        using var s = Stroke(col, w);
        c.DrawPath(p, s);
    }

    public static void Dot(SKCanvas c, float x, float y, float r, SKColor col)
    {
        using var f = Fill(col);
        c.DrawCircle(x, y, r, f);
    }
}
