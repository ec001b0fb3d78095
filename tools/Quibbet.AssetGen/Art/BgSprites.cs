/*
 * Paints the background sprites: the water, cave and coral layers, two fish schools, and three
 * narrow gradients meant to be stretched. Write hands each painter to the sink with its path, size
 * and description. The 720-wide painters place their shapes through Wrapped, which repeats
 * whatever crosses a side edge. Random layouts come from Rng objects with fixed seeds, and values
 * are drawn before Wrapped is called, so the copies of a shape match.
 */
using Quibbet.AssetGen.Gfx;
using Quibbet.AssetGen.Output;
using SkiaSharp;

namespace Quibbet.AssetGen.Art;

/// <summary>The scrolling background layers. Each repeats every 720 px: anything that crosses an edge
/// is drawn again one width over, so copies laid side by side join without a seam.</summary>
public static class BgSprites
{
    /// <summary>
    /// The period of the tiles. The wave formulas below also fit whole cycles into it, so their two
    /// ends meet.
    /// </summary>
    private const int W = 720;

    /// <summary>
    /// The heights given here are repeated as plain numbers in the painters, such as 520 in Cave
    /// and 360 in Coral, and must change together with them. Fish takes its height as an argument,
    /// and a seed of its own for each school.
    /// </summary>
    public static void Write(AssetSink sink)
    {
        sink.Sprite("Img/Bg/bg_base", W, 1280, "deep water gradient with light rays; the surface line at the top", Base);
        sink.Sprite("Img/Bg/cave", W, 520, "distant cave rocks and arches, bottom-aligned", Cave);
        sink.Sprite("Img/Bg/coral", W, 360, "near coral, sponges and seaweed, bottom-aligned", Coral);
        sink.Sprite("Img/Bg/fish1", W, 300, "a school of small distant fish", c => Fish(c, 300, 61, false));
        sink.Sprite("Img/Bg/fish2", W, 240, "a second fish school in white and grey, tinted by the game", c => Fish(c, 240, 62, true));
        sink.Sprite("Img/Bg/sky", 8, 256, "the air above the water line, for windows taller than the field; stretched", Sky);
        sink.Sprite("Img/Bg/seabed_edge", 8, 64, "haze over the cave rocks' foot, fading in downward; stretched", SeabedEdge);
        sink.Sprite("Img/Bg/seabed", 8, 256, "the distant sea floor below the cave rocks; stretched", Seabed);
    }

    /// <summary>The cave rocks' foot colour, which the distant sea floor continues.</summary>
    private static readonly SKColor SeabedTop = new(0x22, 0x52, 0x8C);

    /// <summary>
    /// The last stop is the colour the surface band in Base starts with, so a change to one needs
    /// the other.
    /// </summary>
    private static void Sky(SKCanvas c)
    {
        // Bottom row: the colour just above the water line on the base.
        using var g = Ink.VGrad(0, 256, [new SKColor(0x8F, 0xD3, 0xF4), new SKColor(0xCF, 0xF3, 0xFF), new SKColor(0xE6, 0xFC, 0xFF)], [0, 0.8f, 1]);
        using var f = Ink.Fill(g);
        c.DrawRect(0, 0, 8, 256, f);
    }

    /// <summary>
    /// Fades from SeabedTop at zero alpha to the same colour opaque, so the hue stays constant and
    /// the last row meets the first row of Seabed.
    /// </summary>
    private static void SeabedEdge(SKCanvas c)
    {
        using var g = Ink.VGrad(0, 64, SeabedTop.WithAlpha(0), SeabedTop);
        using var f = Ink.Fill(g);
        c.DrawRect(0, 0, 8, 64, f);
    }

    private static void Seabed(SKCanvas c)
    {
        using var g = Ink.VGrad(0, 256, [SeabedTop, Pal.Dark(SeabedTop, 0.25f), Pal.Dark(SeabedTop, 0.4f)], [0, 0.3f, 1]);
        using var f = Ink.Fill(g);
        c.DrawRect(0, 0, 8, 256, f);
    }

    /// <summary>
    /// Calls draw at x - 720, x and x + 720, leaving out copies that lie wholly outside. With x =
    /// 10 and halfWidth = 60 it draws at 10 and at 730, whose left part reaches back to 670.
    /// halfWidth must cover the shape's reach to either side, or a needed copy is skipped and a
    /// seam shows. draw may run more than once, so it must place everything from its argument and
    /// take nothing from a shared Rng.
    /// </summary>
    private static void Wrapped(SKCanvas c, float x, float halfWidth, Action<float> draw)
    {
        foreach (float ox in new[] { -W, 0f, W })
        {
            float xx = x + ox;
            if (xx + halfWidth < 0 || xx - halfWidth > W) continue;
            draw(xx);
        }
    }

    private static void Base(SKCanvas c)
    {
        using (var g = Ink.VGrad(0, 1280, [Pal.WaterTop, Pal.WaterMid, Pal.WaterDeep, Pal.WaterAbyss], [0, 0.3f, 0.72f, 1]))
        using (var f = Ink.Fill(g))
            c.DrawRect(0, 0, W, 1280, f);
        // Light rays fanning down from the surface.
        float[] xs = [40, 170, 290, 450, 600];
        float[] ws = [50, 80, 40, 90, 60];
        for (int i = 0; i < xs.Length; i++)
        {
            float x = xs[i], w = ws[i];
            Wrapped(c, x, 400, xx =>
            {
                using var ray = new SKPath();
                ray.MoveTo(xx - w * 0.4f, 0);
                // The ray widens from 0.8w at the top to 2w at the bottom and leans 150 px to the
                // right: for w = 50, from 40 px to 100 px. The reach is at most 90 + 150 = 240 px,
                // so the 400 passed to Wrapped leaves room for the blur.
                ray.LineTo(xx + w * 0.4f, 0);
                ray.LineTo(xx + w + 150, 1000);
                ray.LineTo(xx - w + 150, 1000);
                ray.Close();
                using var sh = Ink.VGrad(0, 1000, Pal.White.WithAlpha(70), Pal.White.WithAlpha(0));
                using var p = Ink.Fill(sh);
                p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
                c.DrawPath(ray, p);
            });
        }
        // The water surface: a bright wavy band.
        using var surf = new SKPath();
        surf.MoveTo(0, 0);
        // Six whole waves across W, so y is 34 at both ends. The step of 6 divides 720, which
        // makes the last point fall exactly on the edge. y stays within 28 to 40, inside the
        // gradient's range.
        for (int x = 0; x <= W; x += 6) surf.LineTo(x, 34 + 6 * MathF.Sin(x / (float)W * MathF.PI * 2 * 6));
        surf.LineTo(W, 0);
        surf.Close();
        using (var f = Ink.Fill(Ink.VGrad(0, 40, new SKColor(0xE6, 0xFC, 0xFF), new SKColor(0xB4, 0xF2, 0xFF))))
            c.DrawPath(surf, f);
        // The crest gets an open path of its own, because stroking the closed band would also draw
        // its sides and top. Its formula must stay equal to the band's.
        using var line = new SKPath();
        for (int x = 0; x <= W; x += 6)
        {
            float y = 34 + 6 * MathF.Sin(x / (float)W * MathF.PI * 2 * 6);
            if (x == 0) line.MoveTo(x, y); else line.LineTo(x, y);
        }
        Ink.Curve(c, line, Pal.White, 4);
        // Drifting bubbles.
        var r = new Rng(71);
        for (int i = 0; i < 26; i++)
        {
            float x = r.Range(0, W), y = r.Range(80, 1240), rr = r.Range(3, 9);
            Wrapped(c, x, rr + 2, xx => Ink.Bubble(c, xx, y, rr, 120));
        }
    }

    private static void Cave(SKCanvas c)
    {
        var far = new SKColor(0x2F, 0x6F, 0xB0);
        var near = new SKColor(0x26, 0x5A, 0x98);
        // Far ridge with arches.
        using var ridge = new SKPath();
        ridge.MoveTo(0, 520);
        for (int x = 0; x <= W; x += 8)
        {
            // t makes one full turn across the tile. The factors 2, 5 and 11 are whole numbers, so
            // the ridge ends at the height it began, about 291; a fractional factor would leave a
            // step at the seam. The added phases do no harm.
            float t = x / (float)W * MathF.PI * 2;
            float y = 250 + 60 * MathF.Sin(t * 2 + 0.5f) + 30 * MathF.Sin(t * 5) + 14 * MathF.Sin(t * 11 + 2);
            ridge.LineTo(x, y);
        }
        ridge.LineTo(W, 520);
        ridge.Close();
        using (var f = Ink.Fill(Ink.VGrad(150, 520, Pal.Light(far, 0.1f), far))) c.DrawPath(ridge, f);
        // Arch openings: lighter water seen through.
        foreach (var (x, y, rw, rh) in new[] { (180f, 430f, 60f, 90f), (540f, 450f, 46f, 70f) })
            Wrapped(c, x, rw, xx =>
            {
                using var arch = new SKPath();
                arch.MoveTo(xx - rw, 520);
                arch.LineTo(xx - rw, y);
                // Sweeps over the top of the oval from its left side to its right. For the first
                // arch the crown is at 430 - 90 = 340.
                arch.ArcTo(new SKRect(xx - rw, y - rh, xx + rw, y + rh), 180, 180, false);
                arch.LineTo(xx + rw, 520);
                arch.Close();
                using var f = Ink.Fill(new SKColor(0x4D, 0x9C, 0xD8));
                c.DrawPath(arch, f);
            });
        // Near rocks: rounded lumps.
        var r = new Rng(81);
        for (int i = 0; i < 9; i++)
        {
            float x = i * 80 + r.Range(-20, 20), h = r.Range(90, 200), w = r.Range(50, 90);
            Wrapped(c, x, w, xx =>
            {
                using var rock = new SKPath();
                rock.MoveTo(xx - w, 520);
                // The control points lie straight above the ends, so the rock never gets wider
                // than w to either side. The curve reaches only about 0.79 of h: for h = 200 the
                // lump is some 157 px high.
                rock.CubicTo(xx - w, 520 - h, xx + w, 520 - h * 1.1f, xx + w, 520);
                rock.Close();
                using var f = Ink.Fill(Ink.VGrad(520 - h, 520, Pal.Light(near, 0.08f), Pal.Dark(near, 0.1f)));
                c.DrawPath(rock, f);
            });
        }
        // The first two stops are fully transparent, so the haze gathers only towards the foot.
        using (var fade = Ink.Fill(Ink.VGrad(0, 520, Pal.WaterMid.WithAlpha(0), Pal.WaterMid.WithAlpha(0), Pal.WaterDeep.WithAlpha(40))))
            c.DrawRect(0, 0, W, 520, fade);
    }

    private static void Coral(SKCanvas c)
    {
        // One sequence serves the seaweed, the coral and the sponges in turn: an extra draw in an
        // early loop moves everything placed after it.
        var r = new Rng(91);
        // Seaweed behind
        for (int i = 0; i < 9; i++)
        {
            float x = 40 + i * 80 + r.Range(-15, 15), h = r.Range(150, 290);
            float phase = r.Range(0, 6);
            Wrapped(c, x, 40, xx =>
            {
                using var w = new SKPath();
                // A ribbon that narrows to a rounded tip as it sways.
                const int n = 10;
                // Half the ribbon's width, from 9 at the root (k = 0) to 1.5 at the tip (k = 10).
                float Half(int k) => 9 * (1 - k / (float)(n + 2));
                // The sway grows with k, so the root stays put while the tip moves up to 16 px
                // either way.
                float X(int k) => xx + 16 * MathF.Sin(phase + k * 0.8f) * k / n;
                w.MoveTo(xx - 9, 364);
                // The outline goes up the left edge, round the tip and down the right edge. It
                // starts at 364, below the 360 px canvas, which cuts off the bottom edge.
                for (int k = 1; k <= n; k++) w.LineTo(X(k) - Half(k), 364 - h * k / n);
                w.QuadTo(X(n), 364 - h - 10, X(n) + Half(n), 364 - h);
                for (int k = n - 1; k >= 1; k--) w.LineTo(X(k) + Half(k), 364 - h * k / n);
                w.LineTo(xx + 9, 364);
                w.Close();
                Ink.Shaded(c, w, i % 2 == 0 ? Pal.Seaweed : Pal.GreenDark, 4, gloss: false);
            });
        }
        // Branching coral
        SKColor[] corals = [Pal.Coral, Pal.Orange, Pal.Purple, Pal.Pink, new(0xFF, 0x7E, 0x5F)];
        for (int i = 0; i < 6; i++)
        {
            float x = 60 + i * 120 + r.Range(-20, 20), h = r.Range(110, 190);
            var col = corals[i % corals.Length];
            // Branch builds its own Rng from this, so a coral repeated at the other edge grows the
            // same arms.
            ulong seed = 200 + (ulong)i;
            Wrapped(c, x, 110, xx => Branch(c, xx, 360, h, col, seed));
        }
        // Round sponges and rocks along the bottom
        for (int i = 0; i < 8; i++)
        {
            float x = i * 90 + r.Range(0, 40), rr = r.Range(22, 38);
            var col = i % 2 == 0 ? new SKColor(0xFF, 0xC8, 0x4A) : new SKColor(0x8E, 0x84, 0xC6);
            Wrapped(c, x, rr + 6, xx =>
            {
                // The centre sits 0.55 rr above the bottom edge, so the canvas cuts off the lowest
                // part and the sponge looks settled in the ground.
                using var p = Ink.Ellipse(xx, 360 - rr * 0.55f, rr * 1.2f, rr);
                Ink.Shaded(c, p, col, 4.5f);
                for (int k = 0; k < 3; k++) Ink.Dot(c, xx - rr * 0.5f + k * rr * 0.5f, 360 - rr * 0.7f + (k % 2) * 8, 3.5f, Pal.Dark(col, 0.25f));
            });
        }
    }

    /// <summary>
    /// Grows a coral from (x, y) as overlapping capsules, then merges them into one shape. Depth 2
    /// gives 1 + 2 + 4 = 7 arms. At the largest h, 190, they reach about 68 px sideways, within the
    /// 110 the caller allows.
    /// </summary>
    private static void Branch(SKCanvas c, float x, float y, float h, SKColor col, ulong seed)
    {
        var r = new Rng(seed);
        using var p = new SKPath();
        void Arm(float x0, float y0, float ang, float len, float width, int depth)
        {
            // An angle of 0 points up and a positive one leans right; y grows downward, hence the
            // minus.
            float x1 = x0 + MathF.Sin(ang) * len, y1 = y0 - MathF.Cos(ang) * len;
            p.AddPath(Capsule(x0, y0, x1, y1, width));
            if (depth == 0) return;
            // The left arm and its whole subtree take their random values before the right arm
            // does, so swapping these calls changes the coral's shape.
            Arm(x1, y1, ang - r.Range(0.3f, 0.6f), len * 0.7f, width * 0.78f, depth - 1);
            Arm(x1, y1, ang + r.Range(0.3f, 0.6f), len * 0.7f, width * 0.78f, depth - 1);
        }
        Arm(x, y + 10, 0, h * 0.42f, 16, 2);
        // Merging removes the inner edges, which would otherwise be outlined at each joint.
        // Simplify returns null when it fails, and the unmerged path is used then.
        using var union = p.Simplify() ?? p;
        Ink.Shaded(c, union, col, 4.5f, gloss: false);
    }

    private static SKPath Capsule(float x0, float y0, float x1, float y1, float w)
    {
        float dx = x1 - x0, dy = y1 - y0, len = MathF.Sqrt(dx * dx + dy * dy);
        var p = new SKPath();
        // Built upright with its foot at the origin, then turned and moved into place. The rounded
        // ends lie inside len, so they touch both given points.
        p.AddRoundRect(new SKRect(-w / 2, -len, w / 2, 0), w / 2, w / 2);
        // Atan2(dx, -dy) is the clockwise angle from straight up: dx = 1, dy = 0 gives 90 degrees.
        // The rotation must come before the move, or the capsule would swing around the canvas
        // corner.
        var m = SKMatrix.CreateRotation(MathF.Atan2(dx, -dy)).PostConcat(SKMatrix.CreateTranslation(x0, y0));
        p.Transform(m);
        return p;
    }

    private static void Fish(SKCanvas c, int h, ulong seed, bool grey)
    {
        var r = new Rng(seed);
        int n = grey ? 14 : 22;
        for (int i = 0; i < n; i++)
        {
            float x = r.Range(0, W), y = r.Range(30, h - 30), s = grey ? r.Range(0.9f, 1.4f) : r.Range(0.5f, 0.9f);
            byte a = grey ? (byte)230 : (byte)r.Int(90, 150);
            var body = grey ? Pal.White.WithAlpha(a) : new SKColor(0x1E, 0x4E, 0x8C, a);
            // The outline reaches from -18 to 22 before scaling, so 30 * s covers it with its
            // stroke.
            Wrapped(c, x, 30 * s, xx =>
            {
                c.Save();
                // Move first, then scale, so x and y stay in canvas pixels while the outline and
                // stroke widths below scale with s. Save and Restore keep one fish's transform
                // from reaching the next.
                c.Translate(xx, y);
                c.Scale(s);
                using var f = new SKPath();
                // The fish faces left: nose at -18, tail tips at 22, with the eye near the nose.
                f.MoveTo(-18, 0);
                f.QuadTo(-4, -11, 12, 0);
                f.LineTo(22, -8);
                f.LineTo(20, 0);
                f.LineTo(22, 8);
                f.LineTo(12, 0);
                f.QuadTo(-4, 11, -18, 0);
                f.Close();
                using var fill = Ink.Fill(body);
                c.DrawPath(f, fill);
                if (grey)
                {
                    using var o = Ink.Stroke(new SKColor(0x70, 0x70, 0x70, 200), 2.5f);
                    c.DrawPath(f, o);
                    Ink.Dot(c, -10, -1.5f, 2.2f, new SKColor(0x40, 0x40, 0x40));
                    using var st = Ink.Stroke(new SKColor(0xB0, 0xB0, 0xB0), 2f);
                    c.DrawLine(-2, -6, -2, 6, st);
                }
                c.Restore();
            });
        }
    }
}
