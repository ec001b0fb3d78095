/*
 * Paints the pictures of the play scene. Write hands the sink a path, a size, a description and a
 * drawing callback for each sprite; walls and octopus come from WallArt and FriendArt, the rest
 * from the private methods here. Those methods draw in fixed pixel coordinates that repeat the
 * sizes given in Write, so a size and its painter must change together. The painters that scatter
 * or vary details each make their own Rng with a constant seed, so they share no state and can run
 * in any order.
 */
using Quibbet.AssetGen.Gfx;
using Quibbet.AssetGen.Output;
using SkiaSharp;

namespace Quibbet.AssetGen.Art;

/// <summary>Things the shark meets in a run: walls, food and its burst, the friend, the ground, the club dressing.</summary>
public static class PlaySprites
{
    public static void Write(AssetSink sink, Words words)
    {
        sink.Sprite("Img/Play/wall_body", WallArt.Width, 600, "deadly coral pillar with thorns on its edges, as wide as the lethal box; stretches vertically", WallArt.Body);
        sink.Sprite("Img/Play/wall_cap", WallArt.Width, 70, "toothed cap at the gap end, square at its top edge (flipped for the top wall)", WallArt.Cap);
        sink.Sprite("Img/Play/food", 70, 56, "little yellow fish facing left, the food", Food);
        sink.Sprite("Img/Play/food_effect", 140, 140, "burst of bubbles and sparkles when food is eaten", FoodEffect);
        // Both octopus sprites share one painter and one size, and only the flag differs, so the
        // two pictures can be swapped in place.
        sink.Sprite("Img/Play/ombrel", 220, 220, "Ombrel the friendly octopus", c => FriendArt.Octopus(c, false));
        sink.Sprite("Img/Play/ombrel_wave", 220, 220, "Ombrel waving hello as it appears", c => FriendArt.Octopus(c, true));
        sink.Sprite("Img/Play/land", 720, 168, "sandy sea floor strip, tiles horizontally", Land);
        sink.Sprite("Img/Play/land_deep", 8, 256, "sand below the ground strip, for windows taller than the field; stretched", LandDeep);
        sink.Sprite("Img/Play/clublight", 720, 1280, "coloured club light beams from the top, mostly transparent", ClubLight);
        sink.Sprite("Img/Play/mirrorball", 160, 200, "disco mirror ball hanging on its string", MirrorBall);
    }

    /// <summary>
    /// Coordinates are relative to the middle of the 70 x 56 sprite, which the translation by (35,
    /// 28) sets as origin. The tail lies at positive x and the eye at negative x, which makes the
    /// fish face left.
    /// </summary>
    private static void Food(SKCanvas c)
    {
        var body = new SKColor(0xFF, 0xC9, 0x2E);
        c.Save();
        c.Translate(35, 28);
        // The parts are drawn into one layer, so the shadow follows their joint outline and no
        // part casts a shadow on another.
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
            // The stripes run from -16 to 16, a little past the body's half height of 15, and the
            // clip to the body trims their ends to its curve.
            using (var st = Ink.Stroke(Pal.Orange, 5)) { c.DrawLine(4, -16, 2, 16, st); c.DrawLine(13, -16, 11, 16, st); }
            c.Restore();
            // This is the same oval as b (centre -3, radii 23 and 15), stroked again because the
            // stripes have just covered the inner half of its outline.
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

    /// <summary>
    /// Built from back to front around the centre (70, 70): glow, outer bubbles, sparkles, then the
    /// star, which must come last to stay whole.
    /// </summary>
    private static void FoodEffect(SKCanvas c)
    {
        var r = new Rng(21);
        using (var glow = Ink.Fill(Ink.Radial(70, 70, 60, Pal.White.WithAlpha(160), Pal.Yellow.WithAlpha(60), Pal.Yellow.WithAlpha(0))))
            c.DrawCircle(70, 70, 60, glow);
        for (int i = 0; i < 8; i++)
        {
            // Eight steps of 45 degrees make a full ring; the 0.2 radians turn it so that the
            // bubbles do not line up with the sparkles. At distance 44 with a radius up to 12 they
            // reach 56, inside the 70 available.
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

    /// <summary>
    /// Land's gradient ends in SandDark at its bottom edge and this one starts from it, so the two
    /// sprites join without a step in colour. Change that colour in both or in neither.
    /// </summary>
    private static void LandDeep(SKCanvas c)
    {
        // Top row: the ground strip's bottom colour.
        using var g = Ink.VGrad(0, 256, [Pal.SandDark, Pal.Dark(Pal.SandDark, 0.12f), Pal.Dark(Pal.SandDark, 0.22f)], [0, 0.4f, 1]);
        using var f = Ink.Fill(g);
        c.DrawRect(0, 0, 8, 256, f);
    }

    private static void Land(SKCanvas c)
    {
        const int w = 720;
        using var top = new SKPath();
        // The shape closes at y 200, below the sprite's 168, so its lower side stays out of the
        // picture.
        top.MoveTo(0, 200);
        top.LineTo(0, 30);
        // Rolling dunes, a whole number of periods across the strip so it tiles.
        for (int x = 0; x <= w; x += 6)
        {
            // Three and seven full waves fit in the width, so x = 0 and x = 720 give the same
            // height. The amplitudes 8 and 4 keep y between 18 and 42. The rim and lip loops below
            // repeat this formula and must change with it.
            float y = 30 + 8 * MathF.Sin(x / (float)w * MathF.PI * 2 * 3) + 4 * MathF.Sin(x / (float)w * MathF.PI * 2 * 7 + 1);
            top.LineTo(x, y);
        }
        top.LineTo(w, 200);
        top.Close();
        using (var g = Ink.VGrad(14, 168, Pal.Light(Pal.Sand, 0.25f), Pal.Sand, Pal.SandDark))
        using (var f = Ink.Fill(g))
            c.DrawPath(top, f);
        // Values are taken from this generator in call order, so an extra draw in an earlier loop
        // shifts every item after it.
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
            // An item at x0 = 710 appears at 710 and again at -10, so the half cut off on the
            // right shows up on the left. The margin of 40 must stay larger than the reach of the
            // biggest item, about 17 plus outline for a pebble of size 13.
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
                // Kind 3 lands here, as would any kind without a case of its own.
                default:
                {
                    using var p = new SKPath();
                    p.MoveTo(x - s, y + s * 0.6f);
                    p.QuadTo(x - s, y - s, x, y - s);
                    p.QuadTo(x + s, y - s, x + s, y + s * 0.6f);
                    p.Close();
                    Ink.Shaded(c, p, new SKColor(0xFF, 0xD6, 0xE4), 3f);
                    // The ribs lean together towards the top: for s = 12 their feet are 5.4 apart
                    // and their tops 2.4.
                    for (int k = -1; k <= 1; k++) Ink.Line(c, x + k * s * 0.45f, y + s * 0.5f, x + k * s * 0.2f, y - s * 0.7f, Pal.CoralDark.WithAlpha(160), 1.8f);
                    break;
                }
            }
        }
        // Outline the dune tops only: stroking the whole shape would draw seams at the tile edges.
        using var rim = new SKPath();
        // Starts and ends 6 outside the strip, so the ends of the stroke are cut off by the
        // sprite's edges and do not show at the seam.
        for (int x = -6; x <= w + 6; x += 6)
        {
            float y = 30 + 8 * MathF.Sin(x / (float)w * MathF.PI * 2 * 3) + 4 * MathF.Sin(x / (float)w * MathF.PI * 2 * 7 + 1);
            if (x == -6) rim.MoveTo(x, y); else rim.LineTo(x, y);
        }
        Ink.Curve(c, rim, Pal.Navy, 5);
        // Sunlit lip along the dune tops.
        using var lip = new SKPath();
        // Same curve as the rim but 6 lower, which puts this thin line just under the navy stroke.
        for (int x = 0; x <= w; x += 6)
        {
            float y = 36 + 8 * MathF.Sin(x / (float)w * MathF.PI * 2 * 3) + 4 * MathF.Sin(x / (float)w * MathF.PI * 2 * 7 + 1);
            if (x == 0) lip.MoveTo(x, y); else lip.LineTo(x, y);
        }
        Ink.Curve(c, lip, Pal.White.WithAlpha(130), 3);
    }

    /// <summary>
    /// Seven beams fan out from near the top centre; the 3 in the loop is the middle index of the
    /// seven colours, so a different number of colours needs a new middle to keep the fan centred.
    /// </summary>
    private static void ClubLight(SKCanvas c)
    {
        SKColor[] cols = [Pal.Magenta, Pal.Cyan, Pal.Yellow, new(0x7C, 0xFF, 0x6B), Pal.Purple, Pal.Cyan, Pal.Magenta];
        for (int i = 0; i < cols.Length; i++)
        {
            float sx = 360 + (i - 3) * 40;
            float ang = (i - 3) * 0.26f;
            // The beams are 1500 long so that their far ends lie outside the 720 x 1280 sprite:
            // the middle one ends at y 1500, the last at about x 1535.
            float ex = sx + MathF.Sin(ang) * 1500, ey = MathF.Cos(ang) * 1500;
            float spread = 130;
            using var beam = new SKPath();
            beam.MoveTo(sx - 6, -10);
            beam.LineTo(ex - spread, ey);
            beam.LineTo(ex + spread, ey);
            beam.LineTo(sx + 6, -10);
            beam.Close();
            // The gradient runs along the beam's own axis and is fully transparent at 95 % of its
            // length, before the cut-off end.
            using var g = SKShader.CreateLinearGradient(new SKPoint(sx, 0), new SKPoint(ex, ey),
                [cols[i].WithAlpha(150), cols[i].WithAlpha(60), cols[i].WithAlpha(0)], [0, 0.5f, 0.95f], SKShaderTileMode.Clamp);
            using var f = Ink.Fill(g);
            // Plus adds the colours together, so crossing beams get brighter and the drawing order
            // of the beams does not decide which one shows.
            f.BlendMode = SKBlendMode.Plus;
            f.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10);
            c.DrawPath(beam, f);
        }
        // Light spots scattered where the beams land.
        var r = new Rng(41);
        // With y up to 1250 and a radius up to 26 no spot is cut at the bottom edge, though the
        // sides may cut some.
        for (int i = 0; i < 24; i++)
        {
            var col = cols[i % cols.Length];
            float x = r.Range(0, 720), y = r.Range(300, 1250), rr = r.Range(10, 26);
            using var f = Ink.Fill(Ink.Radial(x, y, rr, col.WithAlpha(120), col.WithAlpha(0)));
            c.DrawCircle(x, y, rr, f);
        }
    }

    /// <summary>
    /// The string ends behind the cap, and the cap's lower edge at y 64 meets the top of the ball
    /// (130 - 66), so moving or resizing the ball means moving these too.
    /// </summary>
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
            // Rows are spaced evenly by angle, not by height, so they get flatter towards the
            // poles as on a real sphere: the row at the equator is about 15.8 high, the topmost
            // about 3.8.
            float lat = row / 6.5f * MathF.PI / 2;
            float y0 = cy + MathF.Sin(lat) * R, y1 = cy + MathF.Sin((row + 1) / 6.5f * MathF.PI / 2) * R;
            // Half the ball's width at the row's top edge. Below the equator the ball narrows
            // further down the row, so the tiles stick out and the clip trims them.
            float rr = MathF.Cos(lat) * R;
            // Fewer tiles fit near the poles, with three as the minimum: the equator has rr = 66
            // and gets 9, while the top row has rr of about 8 and gets 3.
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
        // Drawn after the clip is lifted, since the clip would cut off the outer half of this
        // stroke.
        using (var o = Ink.Stroke(Pal.Navy, 5)) c.DrawPath(ball, o);
        foreach (var (x, y, s) in new[] { (54f, 104f, 12f), (104f, 150f, 8f), (122f, 96f, 6f) })
        {
            using var sp = Ink.Sparkle(x, y, s);
            using var f = Ink.Fill(Pal.White);
            c.DrawPath(sp, f);
        }
    }
}
