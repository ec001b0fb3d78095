/*
 * Draws small pictograms as vector shapes on whatever canvas the caller supplies, with the origin
 * at the middle of the icon. Callers therefore translate and scale first and restore the canvas
 * afterwards; the methods here leave its transform alone. Open lines get their rim by stroking a
 * path twice, wide in navy and then narrower in colour, so the rim is half the difference of the
 * two widths. Within an icon, later shapes cover earlier ones, so the order of the calls is part
 * of the drawing. The icons share no state, and ModeIcons follows the same conventions.
 */
using Quibbet.AssetGen.Gfx;
using SkiaSharp;

namespace Quibbet.AssetGen.Art;

/// <summary>Small pictograms drawn centred on (0, 0) in a box of about 64 x 64.</summary>
public static class Icons
{
    public static void Lock(SKCanvas c)
    {
        using var shackle = new SKPath();
        // Angles run clockwise from the right, so 180 plus 180 is the upper half circle, ending at
        // (-15, -15) and (15, -15), where the two legs begin.
        shackle.AddArc(new SKRect(-15, -30, 15, 0), 180, 180);
        shackle.MoveTo(-15, -15); shackle.LineTo(-15, -2);
        shackle.MoveTo(15, -15); shackle.LineTo(15, -2);
        // Widths 13 and 6 leave 3.5 of navy on each side.
        using (var o = Ink.Stroke(Pal.Navy, 13)) c.DrawPath(shackle, o);
        using (var i = Ink.Stroke(new SKColor(0xC9, 0xD3, 0xE0), 6)) c.DrawPath(shackle, i);
        // The body's top is at y -6 and the legs end at -2, so drawing it after the shackle hides
        // their ends.
        using var body = Ink.RoundRect(-24, -6, 48, 36, 8);
        Ink.Shadow(c, body, 1, 3, 2, 90);
        Ink.Shaded(c, body, Pal.Gold, 4.5f);
        using var hole = new SKPath();
        hole.AddCircle(0, 8, 5);
        // The slot overlaps the circle and runs clockwise like it. Under the default winding fill,
        // the opposite direction would punch a gap where they overlap.
        hole.MoveTo(-2.5f, 10); hole.LineTo(2.5f, 10); hole.LineTo(3.5f, 20); hole.LineTo(-3.5f, 20); hole.Close();
        using var hf = Ink.Fill(Pal.Navy);
        c.DrawPath(hole, hf);
    }

    public static void Check(SKCanvas c)
    {
        using var disc = Ink.Circle(0, 0, 27);
        Ink.Shadow(c, disc, 1, 3, 2, 90);
        Ink.Shaded(c, disc, Pal.Green, 4.5f);
        using var tick = new SKPath();
        // The same path is stroked at 11 and then at 6, so the white tick keeps a 2.5 navy rim.
        tick.MoveTo(-13, 1); tick.LineTo(-4, 11); tick.LineTo(14, -10);
        using (var o = Ink.Stroke(Pal.Navy, 11)) c.DrawPath(tick, o);
        using (var w = Ink.Stroke(Pal.White, 6)) c.DrawPath(tick, w);
    }

    public static void Gear(SKCanvas c, SKColor col)
    {
        using var g = new SKPath();
        int teeth = 8;
        for (int i = 0; i < teeth * 4; i++)
        {
            // Four points per tooth give 32 steps of 11.25 degrees, starting at the top. The cast
            // to float matters: integer division would give 0 for every i.
            float a = (i / (float)(teeth * 4)) * MathF.PI * 2 - MathF.PI / 2;
            // Two points on the outer radius and then two on the inner one make a tooth and a gap:
            // (0, -25) and (4.9, -24.5) are followed by points at radius 19.
            float r = (i % 4 == 0 || i % 4 == 1) ? 25 : 19;
            var pt = new SKPoint(MathF.Cos(a) * r, MathF.Sin(a) * r);
            if (i == 0) g.MoveTo(pt); else g.LineTo(pt);
        }
        g.Close();
        g.AddCircle(0, 0, 8, SKPathDirection.CounterClockwise);
        // Even-odd filling turns the circle of radius 8 into a hole, as its area lies inside two
        // contours.
        g.FillType = SKPathFillType.EvenOdd;
        Ink.Shape(c, g, col, 4);
    }

    public static void Trophy(SKCanvas c)
    {
        using var handles = new SKPath();
        // The left handle runs from bottom to top through its leftmost point and the right one
        // from top to bottom through its rightmost, so both open towards the cup.
        handles.AddArc(new SKRect(-28, -20, -8, 2), 90, 180);
        handles.AddArc(new SKRect(8, -20, 28, 2), 270, 180);
        using (var o = Ink.Stroke(Pal.Navy, 9)) c.DrawPath(handles, o);
        using (var i = Ink.Stroke(Pal.Gold, 4)) c.DrawPath(handles, i);
        using var cup = new SKPath();
        cup.MoveTo(-18, -22); cup.LineTo(18, -22);
        cup.CubicTo(18, 0, 10, 8, 0, 8);
        cup.CubicTo(-10, 8, -18, 0, -18, -22);
        cup.Close();
        Ink.Shaded(c, cup, Pal.Yellow, 4);
        // Stem and foot each start slightly above the end of the part before, at y 6 against 8 and
        // 15 against 16, so no gap shows between them.
        using var stem = Ink.RoundRect(-5, 6, 10, 10, 2);
        Ink.Shape(c, stem, Pal.Gold, 3.5f);
        using var foot = Ink.RoundRect(-15, 15, 30, 9, 3);
        Ink.Shape(c, foot, Pal.Gold, 4);
        using var st = Ink.Star(0, -9, 7, 5, 0.45f);
        using var sf = Ink.Fill(Pal.White.WithAlpha(220));
        c.DrawPath(st, sf);
    }

    public static void Note(SKCanvas c, SKColor col)
    {
        using var stems = new SKPath();
        // One unbroken line makes both stems and the slanted beam. Its ends lie inside the ovals
        // below, which are drawn later and cover them.
        stems.MoveTo(-8, 14); stems.LineTo(-8, -20); stems.LineTo(18, -26); stems.LineTo(18, 8);
        using (var o = Ink.Stroke(Pal.Navy, 10)) c.DrawPath(stems, o);
        using (var i = Ink.Stroke(col, 4)) c.DrawPath(stems, i);
        using var heads = new SKPath();
        heads.AddOval(new SKRect(-22, 8, -6, 21));
        heads.AddOval(new SKRect(4, 2, 20, 15));
        Ink.Shape(c, heads, col, 4);
    }

    public static void Speaker(SKCanvas c, SKColor col)
    {
        using var sp = new SKPath();
        sp.MoveTo(-22, -8); sp.LineTo(-12, -8); sp.LineTo(2, -20); sp.LineTo(2, 20); sp.LineTo(-12, 8); sp.LineTo(-22, 8);
        sp.Close();
        Ink.Shape(c, sp, col, 4);
        using var waves = new SKPath();
        // Sweeping from -50 to 50 degrees keeps each wave symmetrical about the horizontal axis,
        // on the open side of the cone.
        waves.AddArc(new SKRect(-6, -12, 18, 12), -50, 100);
        waves.AddArc(new SKRect(-8, -22, 28, 22), -50, 100);
        using (var o = Ink.Stroke(Pal.Navy, 9)) c.DrawPath(waves, o);
        using (var i = Ink.Stroke(col, 4)) c.DrawPath(waves, i);
    }

    public static void Slash(SKCanvas c)
    {
        // Both lines share their end points, so the navy one shows as a 3-wide border along the
        // red. It reaches 24 each way, about the size of the icons it crosses out.
        Ink.Line(c, -24, -24, 24, 24, Pal.Navy, 12);
        Ink.Line(c, -24, -24, 24, 24, Pal.Red, 6);
    }

    public static void Home(SKCanvas c, SKColor col)
    {
        using var h = new SKPath();
        h.MoveTo(0, -24); h.LineTo(25, 0); h.LineTo(18, 0); h.LineTo(18, 22); h.LineTo(-18, 22); h.LineTo(-18, 0);
        h.LineTo(-25, 0); h.Close();
        Ink.Shape(c, h, col, 4.5f);
        // The door ends at y 22, level with the bottom of the walls.
        using var d = Ink.RoundRect(-6, 7, 12, 15, 3);
        Ink.Shape(c, d, Pal.Navy, 0);
    }

    public static void Play(SKCanvas c, SKColor col)
    {
        using var t = new SKPath();
        // The corners average to x = -1.3, so the triangle looks centred although its bounds run
        // from -12 to 20.
        t.MoveTo(-12, -20); t.LineTo(20, 0); t.LineTo(-12, 20); t.Close();
        Ink.Shape(c, t, col, 4.5f);
    }

    public static void Pause(SKCanvas c, SKColor col)
    {
        // The bars mirror each other about x = 0, with a gap of 10 between them.
        using var a = Ink.RoundRect(-16, -18, 11, 36, 3);
        using var b = Ink.RoundRect(5, -18, 11, 36, 3);
        Ink.Shape(c, a, col, 4.5f);
        Ink.Shape(c, b, col, 4.5f);
    }

    public static void Cross(SKCanvas c, SKColor col, float k = 14)
    {
        // Both navy strokes come before both coloured ones; otherwise the second navy line would
        // cut across the first coloured one. The arms reach k from the centre in x and y.
        Ink.Line(c, -k, -k, k, k, Pal.Navy, 14);
        Ink.Line(c, -k, k, k, -k, Pal.Navy, 14);
        Ink.Line(c, -k, -k, k, k, col, 7);
        Ink.Line(c, -k, k, k, -k, col, 7);
    }

    public static SKPath HeartPath(float cx, float cy, float r)
    {
        var p = new SKPath();
        // Goes from the bottom point up the left lobe to the notch, then mirrors the same factors
        // down the right. With r = 24 around (0, 0), the point is at y 24 and the notch at -13.2.
        // The caller must dispose of the path.
        p.MoveTo(cx, cy + r);
        p.CubicTo(cx - r * 1.6f, cy - r * 0.1f, cx - r * 0.9f, cy - r * 1.4f, cx, cy - r * 0.55f);
        p.CubicTo(cx + r * 0.9f, cy - r * 1.4f, cx + r * 1.6f, cy - r * 0.1f, cx, cy + r);
        p.Close();
        return p;
    }

    public static void Heart(SKCanvas c, float r = 20)
    {
        using var h = HeartPath(0, 0, r);
        Ink.Shaded(c, h, Pal.Red, 4);
    }

    public static void Mail(SKCanvas c)
    {
        using var env = Ink.RoundRect(-20, -14, 40, 28, 4);
        Ink.Shape(c, env, Pal.White, 3.5f);
        using var flap = new SKPath();
        // The flap starts 2 inside the envelope's edges, so its line does not poke out at the
        // corners.
        flap.MoveTo(-18, -12); flap.LineTo(0, 3); flap.LineTo(18, -12);
        Ink.Curve(c, flap, Pal.Navy, 3.5f);
    }

    public static void Shield(SKCanvas c)
    {
        using var s = new SKPath();
        s.MoveTo(0, -20); s.LineTo(17, -13); s.CubicTo(17, 4, 10, 14, 0, 20); s.CubicTo(-10, 14, -17, 4, -17, -13); s.Close();
        Ink.Shape(c, s, Pal.White, 3.5f);
        using var k = new SKPath();
        k.MoveTo(-7, 0); k.LineTo(-2, 6); k.LineTo(8, -6);
        Ink.Curve(c, k, Pal.GreenDark, 3.5f);
    }

    public static void Document(SKCanvas c)
    {
        using var d = new SKPath();
        // The step from (6, -20) to (14, -12) cuts off the top right corner like a folded page.
        d.MoveTo(-14, -20); d.LineTo(6, -20); d.LineTo(14, -12); d.LineTo(14, 20); d.LineTo(-14, 20); d.Close();
        Ink.Shape(c, d, Pal.White, 3.5f);
        // Text lines fall at y -6, 2 and 10.
        for (int i = 0; i < 3; i++) Ink.Line(c, -8, -6 + i * 8, 8, -6 + i * 8, Pal.NavySoft, 2.5f);
    }

    public static void Video(SKCanvas c)
    {
        using var body = Ink.RoundRect(-20, -13, 28, 26, 5);
        Ink.Shape(c, body, Pal.White, 3.5f);
        using var lens = new SKPath();
        // The lens begins at x 8, exactly the right edge of the camera body.
        lens.MoveTo(8, -4); lens.LineTo(20, -11); lens.LineTo(20, 11); lens.LineTo(8, 4); lens.Close();
        Ink.Shape(c, lens, Pal.White, 3.5f);
        using var t = new SKPath();
        t.MoveTo(-10, -6); t.LineTo(0, 0); t.LineTo(-10, 6); t.Close();
        Ink.Shape(c, t, Pal.Red, 0);
    }

    public static void Download(SKCanvas c, SKColor col)
    {
        using var a = new SKPath();
        a.MoveTo(-6, -20); a.LineTo(6, -20); a.LineTo(6, -2); a.LineTo(15, -2); a.LineTo(0, 13); a.LineTo(-15, -2); a.LineTo(-6, -2);
        a.Close();
        Ink.Shape(c, a, col, 3.5f);
        // The tray starts at y 15, 2 below the arrow's point at 13.
        using var tray = Ink.RoundRect(-18, 15, 36, 6, 3);
        Ink.Shape(c, tray, col, 3);
    }
}

/// <summary>The mode buttons' badges.</summary>
public static class ModeIcons
{
    public static void Fish(SKCanvas c)
    {
        using var tail = new SKPath();
        // The tail's point at x 8 lies inside the body, which reaches x 15 and is drawn afterwards
        // to cover the join.
        tail.MoveTo(8, 0); tail.LineTo(24, -13); tail.QuadTo(19, 0, 24, 13); tail.Close();
        Ink.Shape(c, tail, Pal.Orange, 3.5f);
        using var body = Ink.Ellipse(-4, 0, 19, 13);
        Ink.Shaded(c, body, Pal.Yellow, 3.5f);
        Ink.Dot(c, -13, -3, 3.2f, Pal.Navy);
        Ink.Dot(c, -14, -4, 1.2f, Pal.White);
    }

    public static void Flame(SKCanvas c)
    {
        using var outer = new SKPath();
        outer.MoveTo(0, 22);
        outer.CubicTo(-20, 22, -22, 2, -12, -8);
        outer.CubicTo(-10, 0, -6, 2, -4, 0);
        outer.CubicTo(-8, -12, 0, -20, 2, -26);
        outer.CubicTo(8, -14, 22, -6, 18, 10);
        outer.CubicTo(16, 18, 10, 22, 0, 22);
        outer.Close();
        Ink.Shaded(c, outer, Pal.Orange, 3.5f, gloss: false);
        using var inner = new SKPath();
        // The inner flame starts at y 20, 2 above the outer base, so an orange edge remains below
        // it.
        inner.MoveTo(0, 20);
        inner.CubicTo(-10, 20, -10, 8, -4, 2);
        inner.CubicTo(-2, 8, 2, 8, 2, 4);
        inner.CubicTo(8, 8, 10, 18, 0, 20);
        inner.Close();
        Ink.Shape(c, inner, Pal.Yellow, 0);
    }

    public static void Planet(SKCanvas c)
    {
        using var back = new SKPath();
        // The ring is split in two: this upper half goes under the ball and the lower half, from 0
        // to 180 degrees, over it, so the ring seems to pass around the planet.
        back.AddArc(new SKRect(-27, -9, 27, 9), 180, 180);
        Ink.Curve(c, back, Pal.Navy, 7);
        Ink.Curve(c, back, Pal.Yellow, 3);
        using var ball = Ink.Circle(0, 0, 15);
        Ink.Shaded(c, ball, Pal.Cyan, 3.5f);
        using var front = new SKPath();
        front.AddArc(new SKRect(-27, -9, 27, 9), 0, 180);
        Ink.Curve(c, front, Pal.Navy, 7);
        Ink.Curve(c, front, Pal.Yellow, 3);
        using var st = Ink.Sparkle(18, -16, 7);
        Ink.Shape(c, st, Pal.White, 2);
    }
}
