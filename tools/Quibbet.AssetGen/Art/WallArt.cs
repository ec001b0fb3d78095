using Quibbet.AssetGen.Gfx;
using SkiaSharp;

namespace Quibbet.AssetGen.Art;

/// <summary>The deadly coral walls: a pillar that stretches and the toothed cap at the gap, square to the lethal box.</summary>
public static class WallArt
{
    private static readonly SKColor WallCol = new(0xC2, 0x3B, 0x6B);
    private static readonly SKColor WallDark = new(0x8A, 0x22, 0x52);
    private static readonly SKColor SpikeCol = new(0xF4, 0xE9, 0xF0);

    /// <summary>
    /// A wall's width: the game's lethal box (PlayTemplates) is this wide, and so is every piece of
    /// the wall, so its sides are where a touch kills.
    /// </summary>
    public const int Width = 124;

    private const float Edge = 6; // the navy outline, drawn inside the silhouette

    /// <summary>A thorn on the inside of an edge, pointing out to it (dir +1 right, -1 left).</summary>
    private static SKPath Thorn(float x, float y, float len, float half, float dir)
    {
        var p = new SKPath();
        p.MoveTo(x, y - half);
        p.QuadTo(x + dir * len * 0.6f, y - half * 0.4f, x + dir * len, y);
        p.QuadTo(x + dir * len * 0.6f, y + half * 0.4f, x, y + half);
        p.Close();
        return p;
    }

    public static void Body(SKCanvas c)
    {
        const float l = 0, r = Width;
        // The pillar fills the sprite's width: its straight sides are the lethal box's sides.
        using (var g = Ink.HGrad(l, r, Pal.Light(WallCol, 0.2f), WallCol, WallDark))
        using (var f = Ink.Fill(g))
            c.DrawRect(new SKRect(l, -10, r, 610), f);
        // Knobbly texture: rows of darker pits and light bumps, repeating every 100 px, so the sprite
        // also reads when the game stretches it.
        var rng = new Rng(11);
        var pits = new List<(float x, float y, float r)>();
        for (int k = 0; k < 8; k++) pits.Add((rng.Range(l + 34, r - 34), k * 12.5f + rng.Range(0, 8), rng.Range(5, 10)));
        for (int i = -1; i < 7; i++)
        foreach (var (x, y, pr) in pits)
        {
            float yy = y + i * 100;
            Ink.Dot(c, x, yy, pr, WallDark.WithAlpha(190));
            Ink.Dot(c, x - pr * 0.3f, yy - pr * 0.3f, pr * 0.45f, Pal.Light(WallCol, 0.4f).WithAlpha(170));
        }
        // Segment rings every 100 px make the stretch read as a stack of coral knots.
        for (int i = 0; i < 6; i++)
        {
            using var ring = new SKPath();
            float y = i * 100 + 50;
            ring.MoveTo(l, y - 5);
            ring.QuadTo((l + r) / 2, y + 9, r, y - 5);
            Ink.Curve(c, ring, WallDark, 4);
        }
        // Bone thorns along both edges, pointing out to the outline: the sides are the deadly part.
        for (int i = -1; i < 7; i++)
        {
            float y = i * 100;
            for (int k = 0; k < 2; k++)
            {
                using var a = Thorn(l + 26, y + 12 + k * 50, 20, 11, -1);
                using var b = Thorn(r - 26, y + 37 + k * 50, 20, 11, 1);
                Ink.Shaded(c, a, SpikeCol, 3f, gloss: false);
                Ink.Shaded(c, b, SpikeCol, 3f, gloss: false);
            }
        }
        using (var hi = Ink.Fill(Pal.White.WithAlpha(60))) c.DrawRect(new SKRect(l + 30, -10, l + 38, 610), hi);
        using var edge = Ink.Fill(Pal.Navy);
        c.DrawRect(new SKRect(l, -10, l + Edge, 610), edge);
        c.DrawRect(new SKRect(r - Edge, -10, r, 610), edge);
    }

    public static void Cap(SKCanvas c)
    {
        // A jaw plate at the gap end, as wide as the pillar and square at its end (the lethal box's
        // end): big bone teeth on a red gum reach its outline, so no water shows inside the box.
        const float w = Width, h = 70, band = 46;
        c.Save();
        c.ClipRect(new SKRect(0, 0, w, h));
        using (var gum = Ink.Fill(new SKColor(0x9E, 0x1F, 0x3E))) c.DrawRect(new SKRect(0, 0, w, h), gum);
        float[] xs = [16, 39, 62, 85, 108];
        float[] tips = [12, 6, 4, 6, 12];
        for (int i = 0; i < xs.Length; i++)
        {
            using var t = new SKPath();
            float x = xs[i];
            t.MoveTo(x - 12, band + 2);
            t.QuadTo(x - 8, 24, x, tips[i]);
            t.QuadTo(x + 8, 24, x + 12, band + 2);
            t.Close();
            Ink.Shaded(c, t, SpikeCol, 3.5f, gloss: false);
            c.Save();
            c.ClipPath(t, antialias: true);
            using (var tip = Ink.Fill(new SKColor(0xFF, 0x4A, 0x5E))) c.DrawRect(new SKRect(x - 14, tips[i] - 4, x + 14, tips[i] + 10), tip);
            c.Restore();
            using (var o = Ink.Stroke(Pal.Navy, 3.5f)) c.DrawPath(t, o);
        }
        // The crown band where the plate meets the pillar.
        using (var g = Ink.VGrad(band, h, Pal.Light(WallCol, 0.15f), WallCol))
        using (var f = Ink.Fill(g))
            c.DrawRect(new SKRect(0, band, w, h), f);
        using (var line = Ink.Fill(Pal.Navy)) c.DrawRect(new SKRect(0, band - 2, w, band + 2), line);
        for (int i = 0; i < 5; i++) Ink.Dot(c, 16 + i * 23, 58, 4.5f, WallDark.WithAlpha(200));
        using var edge = Ink.Fill(Pal.Navy);
        c.DrawRect(new SKRect(0, 0, w, Edge), edge);
        c.DrawRect(new SKRect(0, 0, Edge, h), edge);
        c.DrawRect(new SKRect(w - Edge, 0, w, h), edge);
        c.Restore();
    }
}
