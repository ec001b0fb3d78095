/*
 * Paints the features that tell one shark from another and show its mood. Mouth switches on the
 * mood, Eye on the eye state, and Accessories adds whatever the look's flags ask for. Mouth and
 * Accessories use body coordinates with the snout towards positive x and y pointing down, whereas
 * Eye draws around the origin, so its caller has to move the canvas to the eye first. The methods
 * keep no state between calls, and the canvas transform and clip are left as they were found.
 */
using Quibbet.AssetGen.Gfx;
using SkiaSharp;

namespace Quibbet.AssetGen.Art;

/// <summary>The parts of a shark that give it its character and mood: mouth, eyes and accessories,
/// in body coordinates like <see cref="SharkPainter"/>.</summary>
public static class SharkFace
{
    /// <summary>
    /// Draws one mouth near the snout; a mood without a case here leaves the face without one.
    /// Bends come from the middle control point: the smile's, at y 25, pulls the curve down to 20.5
    /// halfway, while the frown's, at 13, lifts it to 17.
    /// </summary>
    public static void Mouth(SKCanvas c, SharkLook s, Mood mood)
    {
        switch (mood)
        {
            case Mood.Smile:
            {
                using var p = new SKPath();
                p.MoveTo(46, 17);
                p.QuadTo(57, 25, 66, 15);
                Ink.Curve(c, p, Pal.Navy, 3.2f);
                break;
            }
            case Mood.Grin:
            {
                using var p = new SKPath();
                p.MoveTo(42, 14);
                p.QuadTo(56, 34, 68, 12);
                p.QuadTo(56, 18, 42, 14);
                p.Close();
                Ink.Shape(c, p, new SKColor(0x8A, 0x1F, 0x45), 3f);
                c.Save();
                // Keeps tongue and teeth inside the lips. The teeth start at y 13 to 14, above the
                // middle of the upper lip at about 15.5, so the clip cuts their tops and they seem
                // to hang from it.
                c.ClipPath(p, antialias: true);
                using (var t = Ink.Fill(new SKColor(0xFF, 0x7A, 0x9A))) c.DrawOval(new SKRect(50, 20, 64, 32), t);
                using (var w = Ink.Fill(Pal.White))
                {
                    for (int i = 0; i < 4; i++)
                    {
                        using var tp = new SKPath();
                        // Four teeth at 45, 50.5, 56 and 61.5, each 5 wide, which leaves gaps of
                        // half a unit.
                        float x = 45 + i * 5.5f;
                        tp.MoveTo(x, 13); tp.LineTo(x + 5, 14); tp.LineTo(x + 2.5f, 19); tp.Close();
                        c.DrawPath(tp, w);
                    }
                }
                c.Restore();
                // Strokes the outline again because tongue and teeth have painted over its inner
                // half.
                using var o = Ink.Stroke(Pal.Navy, 3f);
                c.DrawPath(p, o);
                break;
            }
            case Mood.Frown:
            {
                using var p = new SKPath();
                p.MoveTo(47, 22);
                p.QuadTo(57, 13, 66, 20);
                Ink.Curve(c, p, Pal.Navy, 3.2f);
                break;
            }
            case Mood.Oh:
            {
                using var p = Ink.Ellipse(58, 19, 5, 6);
                Ink.Shape(c, p, new SKColor(0x8A, 0x1F, 0x45), 3f);
                break;
            }
            case Mood.Wavy:
            {
                using var p = new SKPath();
                p.MoveTo(44, 19);
                // Each step moves 6 along and ends back at y 19, with the control point
                // alternately above and below. The wave therefore runs from 44 through 50, 56 and
                // 62 to 68.
                for (int i = 0; i < 4; i++) p.QuadTo(47 + i * 6, i % 2 == 0 ? 14 : 24, 50 + i * 6, 19);
                Ink.Curve(c, p, Pal.Navy, 3f);
                break;
            }
            case Mood.Sleepy:
            {
                using var p = new SKPath();
                p.MoveTo(50, 19);
                p.LineTo(64, 18);
                Ink.Curve(c, p, Pal.Navy, 3f);
                break;
            }
        }
    }

    /// <summary>
    /// Each flag is tested on its own, so a look may combine several. Later blocks paint over
    /// earlier ones where they overlap, so their order matters.
    /// </summary>
    public static void Accessories(SKCanvas c, SharkLook s)
    {
        if (s.Stubble)
        {
            // A fresh generator with a constant seed puts the dots in the same places on each
            // call, so the stubble does not shift from one pose to the next.
            var r = new Rng(7);
            for (int i = 0; i < 16; i++)
            {
                float x = r.Range(40, 64), y = r.Range(22, 31);
                Ink.Dot(c, x, y, 1.1f, Pal.Navy.WithAlpha(140));
            }
        }
        if (s.Moustache)
        {
            using var p = new SKPath();
            p.MoveTo(60, 11);
            p.CubicTo(52, 6, 44, 10, 42, 18);
            p.CubicTo(38, 14, 36, 16, 36, 20);
            p.CubicTo(44, 24, 54, 20, 60, 15);
            p.CubicTo(64, 20, 70, 22, 76, 18);
            p.CubicTo(74, 12, 68, 8, 60, 11);
            p.Close();
            Ink.Shape(c, p, new SKColor(0xF4, 0xF6, 0xFA), 3f);
        }
        if (s.Brows)
        {
            using var p = new SKPath();
            p.MoveTo(26, -20);
            p.QuadTo(38, -27, 50, -19);
            p.QuadTo(38, -22, 26, -16);
            p.Close();
            Ink.Shape(c, p, new SKColor(0xF4, 0xF6, 0xFA), 2.5f);
        }
        if (s.Glasses)
        {
            // The glasses hang on the shared eye position and follow if it moves; the other
            // accessories have fixed coordinates and would need adjusting by hand.
            var e = SharkPainter.EyeAt;
            using var arm = new SKPath();
            // Begins about 13 from the eye centre, within the band the rim covers, so the rim
            // drawn afterwards hides the joint.
            arm.MoveTo(e.X - 13, e.Y - 2);
            arm.QuadTo(e.X - 22, e.Y - 6, e.X - 30, e.Y - 4);
            Ink.Curve(c, arm, Pal.Navy, 3f);
            using var lens = Ink.Fill(new SKColor(0xE8, 0xF8, 0xFF, 150));
            c.DrawCircle(e.X, e.Y, 14, lens);
            using var rim = Ink.Stroke(new SKColor(0x6B, 0x3E, 0x1E), 3.2f);
            c.DrawCircle(e.X, e.Y, 14, rim);
            using var rim2 = Ink.Stroke(Pal.Navy, 1.2f);
            // The brown rim reaches out to 15.6 and this thin line covers 15.2 to 16.4, so it
            // edges the frame with no gap.
            c.DrawCircle(e.X, e.Y, 15.8f, rim2);
        }
        if (s.Cap)
        {
            using var dome = new SKPath();
            dome.MoveTo(8, -22);
            dome.CubicTo(8, -44, 48, -46, 52, -18);
            dome.CubicTo(36, -24, 20, -25, 8, -22);
            dome.Close();
            Ink.Shaded(c, dome, new SKColor(0xFF, 0x55, 0x4A), 4f);
            using var brim = new SKPath();
            brim.MoveTo(44, -22);
            brim.QuadTo(64, -27, 74, -17);
            brim.QuadTo(62, -14, 46, -17);
            brim.Close();
            Ink.Shape(c, brim, new SKColor(0xD9, 0x36, 0x36), 3.5f);
            using var btn = Ink.Circle(29, -38, 3);
            Ink.Shape(c, btn, Pal.Yellow, 2f);
        }
        if (s.Bow)
        {
            float x = 24, y = -27;
            using var l = new SKPath();
            l.MoveTo(x, y);
            l.CubicTo(x - 6, y - 16, x - 20, y - 12, x - 16, y + 2);
            l.CubicTo(x - 10, y + 4, x - 4, y + 2, x, y);
            l.Close();
            using var r = new SKPath();
            r.MoveTo(x, y);
            r.CubicTo(x + 8, y - 16, x + 22, y - 10, x + 17, y + 3);
            r.CubicTo(x + 10, y + 5, x + 4, y + 2, x, y);
            r.Close();
            var bow = new SKColor(0xFF, 0x4F, 0x8B);
            Ink.Shaded(c, l, bow, 3.5f, gloss: false);
            Ink.Shaded(c, r, bow, 3.5f, gloss: false);
            // Drawn last to cover the point where both loops meet.
            using var k = Ink.Circle(x, y - 1, 4.5f);
            Ink.Shape(c, k, Pal.Yellow, 3f);
        }
        if (s.Curls)
        {
            var curl = new SKColor(0xF7, 0xF3, 0xFF);
            (float x, float y, float r)[] puffs = [(0, -27, 8), (12, -32, 9), (26, -32, 9), (38, -27, 8), (18, -40, 7)];
            foreach (var (x, y, r) in puffs)
            {
                using var p = Ink.Circle(x, y, r);
                Ink.Shape(c, p, curl, 3f);
                using var sw = new SKPath();
                sw.AddArc(new SKRect(x - r * 0.5f, y - r * 0.5f, x + r * 0.5f, y + r * 0.5f), 200, 220);
                Ink.Curve(c, sw, new SKColor(0xB8, 0xA8, 0xD8), 1.8f);
            }
        }
    }

    /// <summary>
    /// Draws one eye centred on (0, 0) and sized by the look's EyeRadius. Lashes belong only to the
    /// states that show an open white, and a state without a case draws nothing.
    /// </summary>
    public static void Eye(SKCanvas c, SharkLook s, EyeState state = EyeState.Open)
    {
        float r = s.EyeRadius;
        switch (state)
        {
            case EyeState.Open:
            case EyeState.Teary:
            case EyeState.LookUp:
            case EyeState.Starry:
            {
                using var sc = Ink.Circle(0, 0, r);
                Ink.Shape(c, sc, Pal.White, 2.6f);
                // The pupil normally sits 1.6 towards the snout. Looking up nearly centres it and
                // raises it by 0.35 of the radius, so 3.5 for a radius of 10.
                float px = state == EyeState.LookUp ? 0.5f : 1.6f, py = state == EyeState.LookUp ? -r * 0.35f : 0.5f;
                if (state == EyeState.Starry)
                {
                    using var st = Ink.Star(px * 0.5f, 0.3f, s.PupilRadius + 2.2f, 5, 0.5f);
                    Ink.Shape(c, st, Pal.Gold, 1.5f);
                }
                else
                {
                    Ink.Dot(c, px, py, s.PupilRadius, Pal.Navy);
                    Ink.Dot(c, px - s.PupilRadius * 0.35f, py - s.PupilRadius * 0.4f, s.PupilRadius * 0.38f, Pal.White);
                    // A second, smaller glint opposite the first appears only on pupils larger
                    // than 6; a pupil of 7 gets one of radius 1.12.
                    if (s.PupilRadius > 6) Ink.Dot(c, px + s.PupilRadius * 0.35f, py + s.PupilRadius * 0.45f, s.PupilRadius * 0.16f, Pal.White);
                }
                if (state == EyeState.Teary)
                {
                    using var t = new SKPath();
                    // Starts 1 inside the lower rim so the tear joins the eye, then hangs down to
                    // 9 below it.
                    t.MoveTo(-2, r - 1);
                    t.CubicTo(-7, r + 5, -4, r + 9, -1, r + 9);
                    t.CubicTo(2, r + 9, 4, r + 5, -2, r - 1);
                    t.Close();
                    Ink.Shape(c, t, new SKColor(0x8F, 0xDB, 0xFF), 1.5f);
                }
                if (s.Lashes)
                {
                    for (int i = 0; i < 3; i++)
                    {
                        // Gives about -112, -86 and -61 degrees, negative being upwards here, so
                        // the lashes fan over the top of the eye. They start on its edge and
                        // extend about a third further, shifted slightly forward.
                        float a = -MathF.PI * (0.62f - i * 0.14f);
                        float x0 = MathF.Cos(a) * r, y0 = MathF.Sin(a) * r;
                        Ink.Line(c, x0, y0, x0 * 1.35f + 1, y0 * 1.3f - 1, Pal.Navy, 1.8f);
                    }
                }
                break;
            }
            case EyeState.Happy:
            {
                using var p = new SKPath();
                p.MoveTo(-r * 0.8f, r * 0.25f);
                // The high control point lifts the middle to about 0.38 of the radius above
                // centre, an upward arch; Closed uses a low one and sags instead.
                p.QuadTo(0, -r * 1.0f, r * 0.8f, r * 0.25f);
                Ink.Curve(c, p, Pal.Navy, 3.4f);
                break;
            }
            case EyeState.Closed:
            {
                using var p = new SKPath();
                p.MoveTo(-r * 0.8f, -r * 0.1f);
                p.QuadTo(0, r * 0.8f, r * 0.8f, -r * 0.1f);
                Ink.Curve(c, p, Pal.Navy, 3.4f);
                break;
            }
            case EyeState.Dizzy:
            {
                using var sc = Ink.Circle(0, 0, r);
                Ink.Shape(c, sc, Pal.White, 2.6f);
                using var sp = new SKPath();
                for (int i = 0; i <= 40; i++)
                {
                    // Angle and distance grow together, which makes a spiral: 40 steps of 0.45
                    // radians are nearly three turns, ending at 0.78 of the radius, inside the
                    // white.
                    float a = i * 0.45f, rr = r * 0.78f * i / 40f;
                    var pt = new SKPoint(MathF.Cos(a) * rr, MathF.Sin(a) * rr);
                    if (i == 0) sp.MoveTo(pt); else sp.LineTo(pt);
                }
                Ink.Curve(c, sp, Pal.Navy, 2f);
                break;
            }
            case EyeState.Cross:
            {
                // At 0.7 of the radius both ways, the tips lie about 0.99 of the radius from the
                // centre, so the cross fills the same circle as an open eye.
                float k = r * 0.7f;
                Ink.Line(c, -k, -k, k, k, Pal.Navy, 3.4f);
                Ink.Line(c, -k, k, k, -k, Pal.Navy, 3.4f);
                break;
            }
        }
    }
}
