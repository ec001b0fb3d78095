using Quibbet.AssetGen.Gfx;
using SkiaSharp;

namespace Quibbet.AssetGen.Art;

/// <summary>Buttons and panels: chunky rounded plates with a darker lip underneath, a gloss and a navy rim.</summary>
public static class Plates
{
    /// <summary>A raised rounded button filling the sprite minus room for its shadow.</summary>
    public static void Button(SKCanvas c, float w, float h, SKColor col, float radius = -1)
    {
        float x = 5, y = 4, bw = w - 10, bh = h - 14;
        if (radius < 0) radius = bh / 2;
        using var lip = Ink.RoundRect(x, y + 6, bw, bh, radius);
        Ink.Shadow(c, lip, 0, 3, 3, 90);
        Ink.Shape(c, lip, Pal.Dark(col, 0.35f), 0);
        using var face = Ink.RoundRect(x, y, bw, bh, radius);
        using (var g = Ink.VGrad(y, y + bh, Pal.Light(col, 0.2f), col, Pal.Dark(col, 0.12f)))
        using (var f = Ink.Fill(g))
            c.DrawPath(face, f);
        c.Save();
        c.ClipPath(face, antialias: true);
        using (var gl = Ink.Fill(Pal.White.WithAlpha(80)))
            c.DrawRoundRect(new SKRect(x + radius * 0.5f, y + 5, x + bw - radius * 0.5f, y + bh * 0.42f), bh * 0.2f, bh * 0.2f, gl);
        c.Restore();
        using var outline = new SKPath();
        outline.AddRoundRect(new SKRect(x, y, x + bw, y + bh + 6), radius, radius);
        using (var o = Ink.Stroke(Pal.Navy, 5)) c.DrawPath(outline, o);
        using (var o2 = Ink.Stroke(Pal.Navy.WithAlpha(120), 2.5f)) c.DrawPath(face, o2);
    }

    /// <summary>The face area of a Button, for placing its label.</summary>
    public static SKRect Face(float w, float h) => new(5, 4, w - 5, h - 10);

    /// <summary>A round button of diameter d.</summary>
    public static void Round(SKCanvas c, float d, SKColor col)
    {
        float r = d / 2 - 6, cx = d / 2, cy = d / 2 - 3;
        using var lip = Ink.Circle(cx, cy + 5, r);
        Ink.Shadow(c, lip, 0, 3, 3, 90);
        Ink.Shape(c, lip, Pal.Dark(col, 0.35f), 4.5f);
        using var face = Ink.Circle(cx, cy, r);
        using (var g = Ink.VGrad(cy - r, cy + r, Pal.Light(col, 0.25f), col, Pal.Dark(col, 0.1f)))
        using (var f = Ink.Fill(g))
            c.DrawPath(face, f);
        c.Save();
        c.ClipPath(face, antialias: true);
        using (var gl = Ink.Fill(Pal.White.WithAlpha(80)))
            c.DrawOval(new SKRect(cx - r * 0.7f, cy - r * 0.92f, cx + r * 0.7f, cy - r * 0.1f), gl);
        c.Restore();
        using (var o = Ink.Stroke(Pal.Navy, 4.5f)) c.DrawPath(face, o);
    }

    /// <summary>A light dialog panel with a wide navy rim and a soft shadow.</summary>
    public static void Panel(SKCanvas c, float w, float h, SKColor col, SKColor rim)
    {
        float x = 8, y = 6, pw = w - 16, ph = h - 20;
        using var body = Ink.RoundRect(x, y, pw, ph, 36);
        Ink.Shadow(c, body, 0, 8, 6, 110);
        Ink.Shape(c, body, rim, 0);
        using var inner = Ink.RoundRect(x + 12, y + 12, pw - 24, ph - 24, 26);
        using (var g = Ink.VGrad(y, y + ph, Pal.Light(col, 0.4f), col))
        using (var f = Ink.Fill(g))
            c.DrawPath(inner, f);
        // A soft wave along the bottom and a few faint bubbles keep the panel in the sea without crowding it.
        c.Save();
        c.ClipPath(inner, antialias: true);
        var b = inner.Bounds;
        using (var wave = new SKPath())
        {
            wave.MoveTo(b.Left, b.Bottom);
            for (float wx = b.Left; wx <= b.Right + 8; wx += 8)
                wave.LineTo(wx, b.Bottom - 46 + 8 * MathF.Sin((wx - b.Left) / b.Width * MathF.PI * 4));
            wave.LineTo(b.Right, b.Bottom);
            wave.Close();
            using var wf = Ink.Fill(Pal.Mix(col, Pal.Cyan, 0.22f));
            c.DrawPath(wave, wf);
        }
        foreach (var (bx, by, br) in new[] { (b.Right - 40, b.Top + 46, 12f), (b.Right - 66, b.Top + 76, 7f), (b.Left + 34, b.Bottom - 84, 8f) })
            Ink.Bubble(c, bx, by, br, 110);
        c.Restore();
        using (var o = Ink.Stroke(Pal.Navy.WithAlpha(150), 3)) c.DrawPath(inner, o);
        using (var o = Ink.Stroke(Pal.Navy, 6)) c.DrawPath(body, o);
        using (var gl = Ink.Fill(Pal.White.WithAlpha(70)))
            c.DrawRoundRect(new SKRect(x + 30, y + 4, x + pw - 30, y + 10), 3, 3, gl);
    }
}
