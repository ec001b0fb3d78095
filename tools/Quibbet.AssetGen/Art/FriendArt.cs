/*
 * Paints the octopus character in two poses from one routine, chosen by the waving flag. Octopus
 * sets up a local coordinate system around the head and draws back to front: tentacles, head,
 * face, hat, then the extra marks of the waving pose. Tentacle builds each arm's outline from a
 * cubic curve by sampling it with Bezier, and Octopus uses Bezier again on the same control points
 * to set spots along that arm. The poses differ in the sixth tentacle, the eyes and the marks
 * added at the end.
 */
using Quibbet.AssetGen.Gfx;
using SkiaSharp;

namespace Quibbet.AssetGen.Art;

/// <summary>Ombrel, the friendly octopus, in its normal and waving poses.</summary>
public static class FriendArt
{
    public static void Octopus(SKCanvas c, bool waving)
    {
        var skin = new SKColor(0xFF, 0x8A, 0x5C);
        var spot = new SKColor(0xFF, 0xC2, 0x8E);
        c.Save();
        // All coordinates below are relative to (104, 124) and shrunk to 0.84. The raised tip at
        // (106, -64) thus lands near (193, 70), and the lowest tips, at y 92, near 201.
        c.Translate(104, 124);
        c.Scale(0.84f);
        SharkPainter.WithShadow(c, () =>
        {
            // Tentacles: tapered ribbons along curves, tips curling outwards; one raised to wave.
            for (int i = 0; i < 6; i++)
            {
                // Roots lie at x -50, -30, -10, 10, 30 and 50; the first three tips bend left and
                // the others right. When waving, only the last arm is raised.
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
                    // The two inner control points move in opposite directions, which gives an
                    // S-bend, and the sign alternates so that neighbours do not run parallel. For
                    // i = 0 the x values are -50, -60, -40, -66.
                    float sway = (i % 2 == 0 ? -1 : 1) * 10;
                    p0 = new(x, 20); p1 = new(x + sway, 50); p2 = new(x - sway, 70); p3 = new(x + side * 16, 92);
                }
                using var t = Tentacle(p0, p1, p2, p3, 11, 3.5f);
                Ink.Shaded(c, t, Pal.Dark(skin, 0.06f), 4.5f, gloss: false);
                for (int k = 1; k <= 3; k++)
                {
                    // Spots sit at t = 0.40, 0.58 and 0.76 with radii 2.8, 2.4 and 2.0, shrinking
                    // as the arm tapers. On lowered arms the offset is towards the body's middle.
                    var q = Bezier(p0, p1, p2, p3, 0.22f + k * 0.18f);
                    Ink.Dot(c, q.X + (up ? -3 : -side * 2.5f), q.Y, 3.2f - k * 0.4f, spot);
                }
            }
            // Head
            using var head = new SKPath();
            // Drawn after the tentacles, so that the head's lower edge, down to about y 39, covers
            // their roots at y 18 to 20.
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
            // The clip follows the centre of the outline, so spots near the edge can paint over
            // its inner half; stroking again at 5.5 restores it.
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
                    // Skips the open eye drawn below for this side.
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
            // The lower curve dips to y 20 in the middle and the upper one to 13, leaving a
            // crescent.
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
            // AddArc starts a new contour, so both arcs fit in one path. Each covers the 60
            // degrees up to the rightmost point, just above the raised tip.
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
        // The weights sum to 1, so t = 0 gives a and t = 1 gives d. At t = 0.5 they are 1/8, 3/8,
        // 3/8 and 1/8, which puts the raised arm's midpoint at (91.5, -12.5).
        float u = 1 - t;
        return new SKPoint(
            u * u * u * a.X + 3 * u * u * t * b.X + 3 * u * t * t * c.X + t * t * t * d.X,
            u * u * u * a.Y + 3 * u * u * t * b.Y + 3 * u * t * t * c.Y + t * t * t * d.Y);
    }

    /// <summary>A ribbon along a cubic curve, from width w0 at its root to w1 at a rounded tip.</summary>
    private static SKPath Tentacle(SKPoint a, SKPoint b, SKPoint c, SKPoint d, float w0, float w1)
    {
        // Here w0 and w1 are distances to either side of the curve, so 11 and 3.5 make a ribbon 22
        // wide at the root and 7 at the tip. The caller owns the returned path and must dispose of
        // it.
        const int n = 20;
        var left = new List<SKPoint>();
        var right = new List<SKPoint>();
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            var p = Bezier(a, b, c, d, t);
            // The direction comes from points 0.01 before and after t, clamped at the ends to a
            // one-sided difference. These must not coincide, as their distance is the divisor
            // below.
            var q = Bezier(a, b, c, d, Math.Min(1, t + 0.01f));
            var r = Bezier(a, b, c, d, Math.Max(0, t - 0.01f));
            float dx = q.X - r.X, dy = q.Y - r.Y, len = MathF.Sqrt(dx * dx + dy * dy);
            // A quarter turn of the direction gives the normal: a curve heading straight down, (0,
            // 1), gives (-1, 0).
            float nx = -dy / len, ny = dx / len, w = w0 + (w1 - w0) * t;
            left.Add(new SKPoint(p.X + nx * w, p.Y + ny * w));
            right.Add(new SKPoint(p.X - nx * w, p.Y - ny * w));
        }
        var path = new SKPath();
        path.MoveTo(left[0]);
        foreach (var pt in left.Skip(1)) path.LineTo(pt);
        path.ArcTo(new SKRect(d.X - w1, d.Y - w1, d.X + w1, d.Y + w1), 0, 0, false);
        path.LineTo(right[n]);
        // The right side is walked backwards, tip to root, so that the two sides form one loop and
        // do not cross.
        for (int i = n - 1; i >= 0; i--) path.LineTo(right[i]);
        path.Close();
        return path;
    }
}
