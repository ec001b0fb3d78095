using Quibbet.AssetGen.Gfx;
using Quibbet.AssetGen.Output;
using SkiaSharp;

namespace Quibbet.AssetGen.Art;

/// <summary>Things the shark meets in a run: walls, food and its burst, the friend, the ground, the club dressing.</summary>
public static class PlaySprites
{
    private static readonly SKColor WallCol = new(0xC2, 0x3B, 0x6B);
    private static readonly SKColor WallDark = new(0x8A, 0x22, 0x52);
    private static readonly SKColor SpikeCol = new(0xF4, 0xE9, 0xF0);

    public static void Write(AssetSink sink, Words words)
    {
        sink.Sprite("Img/Play/wall_body", 120, 600, "deadly coral pillar with side spikes; stretches vertically", WallBody);
        sink.Sprite("Img/Play/wall_cap", 150, 70, "spiky cap at the gap end, pointing up (flipped for the top wall)", WallCap);
        sink.Sprite("Img/Play/food", 70, 56, "little yellow fish facing left, the food", Food);
        sink.Sprite("Img/Play/food_effect", 140, 140, "burst of bubbles and sparkles when food is eaten", FoodEffect);
        sink.Sprite("Img/Play/ombrel", 220, 220, "Ombrel the friendly octopus", c => Octopus(c, false));
        sink.Sprite("Img/Play/ombrel_wave", 220, 220, "Ombrel waving hello as it appears", c => Octopus(c, true));
        sink.Sprite("Img/Play/land", 720, 168, "sandy sea floor strip, tiles horizontally", Land);
        sink.Sprite("Img/Play/clublight", 720, 1280, "coloured club light beams from the top, mostly transparent", ClubLight);
        sink.Sprite("Img/Play/mirrorball", 160, 200, "disco mirror ball hanging on its string", MirrorBall);
    }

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

    private static void WallBody(SKCanvas c)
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

    private static void WallCap(SKCanvas c)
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

    private static void Food(SKCanvas c)
    {
        var body = new SKColor(0xFF, 0xC9, 0x2E);
        c.Save();
        c.Translate(35, 28);
        SharkPainter.WithShadow(c, () =>
        {
            using var tail = new SKPath();
            tail.MoveTo(12, 0);
            tail.LineTo(30, -15); tail.QuadTo(25, 0, 30, 15); tail.Close();
            Ink.Shaded(c, tail, Pal.Orange, 3.5f, gloss: false);
            using var top = new SKPath();
            top.MoveTo(-8, -12); top.QuadTo(2, -24, 12, -10); top.Close();
            Ink.Shape(c, top, Pal.Orange, 3f);
            using var b = Ink.Ellipse(-3, 0, 23, 15);
            Ink.Shaded(c, b, body, 3.5f);
            c.Save();
            c.ClipPath(b, antialias: true);
            using (var st = Ink.Stroke(Pal.Orange, 5)) { c.DrawLine(4, -16, 2, 16, st); c.DrawLine(13, -16, 11, 16, st); }
            c.Restore();
            using (var o = Ink.Stroke(Pal.Navy, 3.5f)) c.DrawOval(new SKRect(-26, -15, 20, 15), o);
            using var eye = Ink.Circle(-14, -3, 5.5f);
            Ink.Shape(c, eye, Pal.White, 2f);
            Ink.Dot(c, -15, -3, 3, Pal.Navy);
            Ink.Dot(c, -16, -4.2f, 1.1f, Pal.White);
            using var m = new SKPath();
            m.MoveTo(-24, 4); m.QuadTo(-20, 8, -16, 6);
            Ink.Curve(c, m, Pal.Navy, 2.2f);
        }, 2, 4, 3, 80);
        c.Restore();
    }

    private static void FoodEffect(SKCanvas c)
    {
        var r = new Rng(21);
        using (var glow = Ink.Fill(Ink.Radial(70, 70, 60, Pal.White.WithAlpha(160), Pal.Yellow.WithAlpha(60), Pal.Yellow.WithAlpha(0))))
            c.DrawCircle(70, 70, 60, glow);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4 + 0.2f;
            float d = 44;
            Ink.Bubble(c, 70 + MathF.Cos(a) * d, 70 + MathF.Sin(a) * d, r.Range(7, 12), 240, 1.5f);
        }
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            using var sp = Ink.Sparkle(70 + MathF.Cos(a) * 24, 70 + MathF.Sin(a) * 24, 10);
            Ink.Shape(c, sp, Pal.Yellow, 2.5f);
        }
        using var star = Ink.Star(70, 70, 18, 5, 0.5f);
        Ink.Shape(c, star, Pal.White, 3f);
    }

    public static void Octopus(SKCanvas c, bool waving)
    {
        var skin = new SKColor(0xFF, 0x8A, 0x5C);
        var spot = new SKColor(0xFF, 0xC2, 0x8E);
        c.Save();
        c.Translate(104, 124);
        c.Scale(0.84f);
        SharkPainter.WithShadow(c, () =>
        {
            // Tentacles: tapered ribbons along curves, tips curling outwards; one raised to wave.
            for (int i = 0; i < 6; i++)
            {
                float x = -50 + i * 20;
                float side = i < 3 ? -1 : 1;
                bool up = waving && i == 5;
                SKPoint p0, p1, p2, p3;
                if (up)
                {
                    p0 = new(50, 18); p1 = new(100, 16); p2 = new(92, -34); p3 = new(106, -64);
                }
                else
                {
                    float sway = (i % 2 == 0 ? -1 : 1) * 10;
                    p0 = new(x, 20); p1 = new(x + sway, 50); p2 = new(x - sway, 70); p3 = new(x + side * 16, 92);
                }
                using var t = Tentacle(p0, p1, p2, p3, 11, 3.5f);
                Ink.Shaded(c, t, Pal.Dark(skin, 0.06f), 4.5f, gloss: false);
                for (int k = 1; k <= 3; k++)
                {
                    var q = Bezier(p0, p1, p2, p3, 0.22f + k * 0.18f);
                    Ink.Dot(c, q.X + (up ? -3 : -side * 2.5f), q.Y, 3.2f - k * 0.4f, spot);
                }
            }
            // Head
            using var head = new SKPath();
            head.MoveTo(-66, 30);
            head.CubicTo(-78, -40, -40, -92, 0, -92);
            head.CubicTo(40, -92, 78, -40, 66, 30);
            head.CubicTo(30, 42, -30, 42, -66, 30);
            head.Close();
            Ink.Shaded(c, head, skin, 5.5f);
            c.Save();
            c.ClipPath(head, antialias: true);
            (float x, float y, float r)[] spots = [(-34, -56, 9), (30, -64, 7), (44, -30, 6), (-48, -22, 6), (6, -78, 5)];
            foreach (var (x, y, r) in spots) Ink.Dot(c, x, y, r, spot);
            c.Restore();
            using (var o = Ink.Stroke(Pal.Navy, 5.5f)) c.DrawPath(head, o);
            // Face
            foreach (float ex in new[] { -24f, 24f })
            {
                if (waving)
                {
                    // Eyes smiling shut while it waves hello.
                    using var arc = new SKPath();
                    arc.MoveTo(ex - 11, -10);
                    arc.QuadTo(ex, -28, ex + 11, -10);
                    Ink.Curve(c, arc, Pal.Navy, 5);
                    continue;
                }
                using var e = Ink.Ellipse(ex, -14, 13, 15);
                Ink.Shape(c, e, Pal.White, 3.5f);
                Ink.Dot(c, ex + 2, -12, 7.5f, Pal.Navy);
                Ink.Dot(c, ex - 1, -16, 3, Pal.White);
            }
            using (var ch = Ink.Fill(new SKColor(0xFF, 0x4F, 0x7A, 130)))
            {
                c.DrawOval(new SKRect(-52, 4, -34, 14), ch);
                c.DrawOval(new SKRect(34, 4, 52, 14), ch);
            }
            using var mouth = new SKPath();
            mouth.MoveTo(-16, 10);
            mouth.QuadTo(0, 30, 16, 10);
            mouth.QuadTo(0, 16, -16, 10);
            mouth.Close();
            Ink.Shape(c, mouth, new SKColor(0x8A, 0x1F, 0x45), 3.5f);
            // A little sailor hat so it reads as a friend, not a foe.
            using var hat = new SKPath();
            hat.MoveTo(-30, -84);
            hat.QuadTo(0, -118, 30, -84);
            hat.QuadTo(0, -92, -30, -84);
            hat.Close();
            Ink.Shaded(c, hat, Pal.White, 4f, gloss: false);
            using var band = new SKPath();
            band.MoveTo(-30, -84); band.QuadTo(0, -94, 30, -84); band.QuadTo(0, -86, -30, -80); band.Close();
            Ink.Shape(c, band, Pal.Blue, 3f);
        }, 3, 7, 5, 80);
        if (waving)
        {
            using var lines = new SKPath();
            lines.AddArc(new SKRect(78, -108, 120, -66), -60, 60);
            lines.AddArc(new SKRect(70, -118, 128, -58), -60, 60);
            Ink.Curve(c, lines, Pal.White, 4);
            using var sp = Ink.Sparkle(-80, -70, 12);
            Ink.Shape(c, sp, Pal.Yellow, 3);
            using var sp2 = Ink.Sparkle(-62, -96, 7);
            Ink.Shape(c, sp2, Pal.Yellow, 2.5f);
        }
        c.Restore();
    }

    private static SKPoint Bezier(SKPoint a, SKPoint b, SKPoint c, SKPoint d, float t)
    {
        float u = 1 - t;
        return new SKPoint(
            u * u * u * a.X + 3 * u * u * t * b.X + 3 * u * t * t * c.X + t * t * t * d.X,
            u * u * u * a.Y + 3 * u * u * t * b.Y + 3 * u * t * t * c.Y + t * t * t * d.Y);
    }

    /// <summary>A ribbon along a cubic curve, from width w0 at its root to w1 at a rounded tip.</summary>
    private static SKPath Tentacle(SKPoint a, SKPoint b, SKPoint c, SKPoint d, float w0, float w1)
    {
        const int n = 20;
        var left = new List<SKPoint>();
        var right = new List<SKPoint>();
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            var p = Bezier(a, b, c, d, t);
            var q = Bezier(a, b, c, d, Math.Min(1, t + 0.01f));
            var r = Bezier(a, b, c, d, Math.Max(0, t - 0.01f));
            float dx = q.X - r.X, dy = q.Y - r.Y, len = MathF.Sqrt(dx * dx + dy * dy);
            float nx = -dy / len, ny = dx / len, w = w0 + (w1 - w0) * t;
            left.Add(new SKPoint(p.X + nx * w, p.Y + ny * w));
            right.Add(new SKPoint(p.X - nx * w, p.Y - ny * w));
        }
        var path = new SKPath();
        path.MoveTo(left[0]);
        foreach (var pt in left.Skip(1)) path.LineTo(pt);
        path.ArcTo(new SKRect(d.X - w1, d.Y - w1, d.X + w1, d.Y + w1), 0, 0, false);
        path.LineTo(right[n]);
        for (int i = n - 1; i >= 0; i--) path.LineTo(right[i]);
        path.Close();
        return path;
    }

    private static void Land(SKCanvas c)
    {
        const int w = 720;
        using var top = new SKPath();
        top.MoveTo(0, 200);
        top.LineTo(0, 30);
        // Rolling dunes, a whole number of periods across the strip so it tiles.
        for (int x = 0; x <= w; x += 6)
        {
            float y = 30 + 8 * MathF.Sin(x / (float)w * MathF.PI * 2 * 3) + 4 * MathF.Sin(x / (float)w * MathF.PI * 2 * 7 + 1);
            top.LineTo(x, y);
        }
        top.LineTo(w, 200);
        top.Close();
        using (var g = Ink.VGrad(14, 168, Pal.Light(Pal.Sand, 0.25f), Pal.Sand, Pal.SandDark))
        using (var f = Ink.Fill(g))
            c.DrawPath(top, f);
        var r = new Rng(31);
        // Speckles and pebbles, drawn three times across the seam so the tile edges match.
        var items = new List<(float x, float y, float s, int kind)>();
        for (int i = 0; i < 70; i++) items.Add((r.Range(0, w), r.Range(60, 165), r.Range(1.5f, 3.5f), 0));
        for (int i = 0; i < 10; i++) items.Add((r.Range(0, w), r.Range(70, 150), r.Range(7, 13), 1));
        items.Add((120, 86, 15, 2));
        items.Add((470, 118, 13, 2));
        items.Add((300, 96, 12, 3));
        items.Add((640, 84, 11, 3));
        foreach (float ox in new[] { -w, 0f, w })
        foreach (var (x0, y, s, kind) in items)
        {
            float x = x0 + ox;
            if (x < -40 || x > w + 40) continue;
            switch (kind)
            {
                case 0: Ink.Dot(c, x, y, s, Pal.SandDark.WithAlpha(150)); break;
                case 1:
                {
                    using var p = Ink.Ellipse(x, y, s * 1.3f, s);
                    Ink.Shaded(c, p, new SKColor(0xB8, 0xB2, 0xC8), 3.5f);
                    break;
                }
                case 2:
                {
                    using var p = Ink.Star(x, y, s, 5, 0.5f, -MathF.PI / 2 + 0.3f);
                    Ink.Shaded(c, p, Pal.Coral, 3.5f);
                    break;
                }
                default:
                {
                    using var p = new SKPath();
                    p.MoveTo(x - s, y + s * 0.6f);
                    p.QuadTo(x - s, y - s, x, y - s);
                    p.QuadTo(x + s, y - s, x + s, y + s * 0.6f);
                    p.Close();
                    Ink.Shaded(c, p, new SKColor(0xFF, 0xD6, 0xE4), 3f);
                    for (int k = -1; k <= 1; k++) Ink.Line(c, x + k * s * 0.45f, y + s * 0.5f, x + k * s * 0.2f, y - s * 0.7f, Pal.CoralDark.WithAlpha(160), 1.8f);
                    break;
                }
            }
        }
        // Outline the dune tops only: stroking the whole shape would draw seams at the tile edges.
        using var rim = new SKPath();
        for (int x = -6; x <= w + 6; x += 6)
        {
            float y = 30 + 8 * MathF.Sin(x / (float)w * MathF.PI * 2 * 3) + 4 * MathF.Sin(x / (float)w * MathF.PI * 2 * 7 + 1);
            if (x == -6) rim.MoveTo(x, y); else rim.LineTo(x, y);
        }
        Ink.Curve(c, rim, Pal.Navy, 5);
        // Sunlit lip along the dune tops.
        using var lip = new SKPath();
        for (int x = 0; x <= w; x += 6)
        {
            float y = 36 + 8 * MathF.Sin(x / (float)w * MathF.PI * 2 * 3) + 4 * MathF.Sin(x / (float)w * MathF.PI * 2 * 7 + 1);
            if (x == 0) lip.MoveTo(x, y); else lip.LineTo(x, y);
        }
        Ink.Curve(c, lip, Pal.White.WithAlpha(130), 3);
    }

    private static void ClubLight(SKCanvas c)
    {
        SKColor[] cols = [Pal.Magenta, Pal.Cyan, Pal.Yellow, new(0x7C, 0xFF, 0x6B), Pal.Purple, Pal.Cyan, Pal.Magenta];
        for (int i = 0; i < cols.Length; i++)
        {
            float sx = 360 + (i - 3) * 40;
            float ang = (i - 3) * 0.26f;
            float ex = sx + MathF.Sin(ang) * 1500, ey = MathF.Cos(ang) * 1500;
            float spread = 130;
            using var beam = new SKPath();
            beam.MoveTo(sx - 6, -10);
            beam.LineTo(ex - spread, ey);
            beam.LineTo(ex + spread, ey);
            beam.LineTo(sx + 6, -10);
            beam.Close();
            using var g = SKShader.CreateLinearGradient(new SKPoint(sx, 0), new SKPoint(ex, ey),
                [cols[i].WithAlpha(150), cols[i].WithAlpha(60), cols[i].WithAlpha(0)], [0, 0.5f, 0.95f], SKShaderTileMode.Clamp);
            using var f = Ink.Fill(g);
            f.BlendMode = SKBlendMode.Plus;
            f.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10);
            c.DrawPath(beam, f);
        }
        // Light spots scattered where the beams land.
        var r = new Rng(41);
        for (int i = 0; i < 24; i++)
        {
            var col = cols[i % cols.Length];
            float x = r.Range(0, 720), y = r.Range(300, 1250), rr = r.Range(10, 26);
            using var f = Ink.Fill(Ink.Radial(x, y, rr, col.WithAlpha(120), col.WithAlpha(0)));
            c.DrawCircle(x, y, rr, f);
        }
    }

    private static void MirrorBall(SKCanvas c)
    {
        Ink.Line(c, 80, 0, 80, 58, Pal.Navy, 5);
        Ink.Line(c, 80, 0, 80, 58, new SKColor(0xC8, 0xD0, 0xDC), 2);
        using var cap = Ink.RoundRect(70, 50, 20, 14, 3);
        Ink.Shape(c, cap, new SKColor(0xC8, 0xD0, 0xDC), 3.5f);
        const float cx = 80, cy = 130, R = 66;
        using var ball = Ink.Circle(cx, cy, R);
        Ink.Shadow(c, ball, 2, 5, 4, 80);
        using (var f = Ink.Fill(Ink.Radial(cx - 20, cy - 24, R * 1.3f, new SKColor(0xF4, 0xF8, 0xFF), new SKColor(0xA9, 0xB8, 0xD6), new SKColor(0x5C, 0x6C, 0x9C))))
            c.DrawPath(ball, f);
        c.Save();
        c.ClipPath(ball, antialias: true);
        var r = new Rng(51);
        SKColor[] tints = [Pal.White, new(0xD8, 0xE6, 0xFF), new(0xFF, 0xD6, 0xF4), new(0xC8, 0xFF, 0xF8), new(0x9C, 0xAA, 0xCC)];
        for (int row = -6; row <= 6; row++)
        {
            float lat = row / 6.5f * MathF.PI / 2;
            float y0 = cy + MathF.Sin(lat) * R, y1 = cy + MathF.Sin((row + 1) / 6.5f * MathF.PI / 2) * R;
            float rr = MathF.Cos(lat) * R;
            int n = Math.Max(3, (int)(rr / 7));
            for (int k = 0; k < n; k++)
            {
                float x0 = cx - rr + k * 2 * rr / n;
                var t = tints[r.Int(0, tints.Length)];
                using var tile = Ink.Fill(t.WithAlpha(150));
                c.DrawRect(new SKRect(x0 + 1, y0 + 1, x0 + 2 * rr / n - 1, y1 - 1), tile);
            }
        }
        c.Restore();
        using (var o = Ink.Stroke(Pal.Navy, 5)) c.DrawPath(ball, o);
        foreach (var (x, y, s) in new[] { (54f, 104f, 12f), (104f, 150f, 8f), (122f, 96f, 6f) })
        {
            using var sp = Ink.Sparkle(x, y, s);
            using var f = Ink.Fill(Pal.White);
            c.DrawPath(sp, f);
        }
    }
}
