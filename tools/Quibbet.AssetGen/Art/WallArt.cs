using Quibbet.AssetGen.Gfx;
using SkiaSharp;

namespace Quibbet.AssetGen.Art;

/// <summary>The deadly coral walls: a pillar that stretches and the spiky cap at the gap.</summary>
public static class WallArt
{
    private static readonly SKColor WallCol = new(0xC2, 0x3B, 0x6B);
    private static readonly SKColor WallDark = new(0x8A, 0x22, 0x52);
    private static readonly SKColor SpikeCol = new(0xF4, 0xE9, 0xF0);

    private static SKPath Spike(float x, float y, float len, float half, float dir)
    {
        // A spike from a base centred at (x, y), pointing along dir (+1 right, -1 left).
        var p = new SKPath();
        p.MoveTo(x, y - half);
        p.QuadTo(x + dir * len * 0.6f, y - half * 0.5f, x + dir * len, y + half * 0.2f);
        p.QuadTo(x + dir * len * 0.5f, y + half * 0.6f, x, y + half);
        p.Close();
        return p;
    }

    public static void Body(SKCanvas c)
    {
        const float l = 24, r = 96;
        // Side spikes first, so the pillar's outline covers their roots. The pattern repeats every 100 px,
        // so the sprite also reads when the game stretches it.
        for (int i = -1; i < 7; i++)
        {
            float y = i * 100;
            for (int k = 0; k < 2; k++)
            {
                using var a = Spike(l + 6, y + 12 + k * 50, 28, 13, -1);
                using var b = Spike(r - 6, y + 37 + k * 50, 28, 13, 1);
                Ink.Shaded(c, a, SpikeCol, 4f, gloss: false);
                Ink.Shaded(c, b, SpikeCol, 4f, gloss: false);
            }
        }
        using var col = new SKPath();
        col.AddRect(new SKRect(l, -10, r, 610));
        using (var g = Ink.HGrad(l, r, Pal.Light(WallCol, 0.2f), WallCol, WallDark))
        using (var f = Ink.Fill(g))
            c.DrawPath(col, f);
        // Knobbly texture: rows of darker pits and light bumps, repeating every 100 px.
        var rng = new Rng(11);
        var pits = new List<(float x, float y, float r)>();
        for (int k = 0; k < 8; k++) pits.Add((rng.Range(l + 14, r - 14), k * 12.5f + rng.Range(0, 8), rng.Range(5, 10)));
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
            ring.MoveTo(l, y - 4);
            ring.QuadTo((l + r) / 2, y + 8, r, y - 4);
            Ink.Curve(c, ring, WallDark, 4);
        }
        using (var hi = Ink.Fill(Pal.White.WithAlpha(70))) c.DrawRect(new SKRect(l + 9, -10, l + 20, 610), hi);
        using var edge = Ink.Stroke(Pal.Navy, 6);
        c.DrawLine(l, -10, l, 610, edge);
        c.DrawLine(r, -10, r, 610, edge);
    }

    public static void Cap(SKCanvas c)
    {
        // Four big bone spikes with red tips on a knobbly crown; the crown's bottom meets the pillar.
        float[] xs = [30, 62, 92, 122];
        float[] tips = [18, 4, 8, 20];
        for (int i = 0; i < xs.Length; i++)
        {
            using var s = new SKPath();
            float x = xs[i] + (i < 2 ? -2 : 2);
            s.MoveTo(x - 16, 50);
            s.QuadTo(x - 10, 26, x + (i < 2 ? -3 : 3), tips[i]);
            s.QuadTo(x + 10, 26, x + 16, 50);
            s.Close();
            Ink.Shadow(c, s, 2, 4, 3, 70);
            Ink.Shaded(c, s, SpikeCol, 4.5f, gloss: false);
            c.Save();
            c.ClipPath(s, antialias: true);
            using (var tip = Ink.Fill(new SKColor(0xFF, 0x4A, 0x5E))) c.DrawRect(new SKRect(x - 20, tips[i] - 4, x + 20, tips[i] + 12), tip);
            c.Restore();
            using (var o = Ink.Stroke(Pal.Navy, 4.5f)) c.DrawPath(s, o);
        }
        using var band = new SKPath();
        band.MoveTo(14, 72);
        band.LineTo(8, 56);
        for (int i = 0; i < 6; i++) band.QuadTo(8 + i * 22.3f + 11, 36, 8 + (i + 1) * 22.3f, 50 + (i == 5 ? 6 : 0));
        band.LineTo(136, 72);
        band.Close();
        Ink.Shadow(c, band, 0, 3, 3, 70);
        Ink.Shaded(c, band, WallCol, 5f);
        for (int i = 0; i < 5; i++) Ink.Dot(c, 24 + i * 25.5f, 58, 4.5f, WallDark.WithAlpha(200));
    }
}
