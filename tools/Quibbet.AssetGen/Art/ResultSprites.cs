/*
 * Draws the end-of-run scenes for each shark and registers them with the sink, two for a new
 * record and four for a game over. Write chooses the file names and gives each scene method the
 * shark and its index. A scene starts with Backdrop, which leaves the canvas clipped to a rounded
 * frame, then layers props and a posed shark from DrawShark, and ends with Finish, which lifts the
 * clip and strokes the border. The index selects the water tint and varies the random seeds.
 */
using Quibbet.AssetGen.Gfx;
using Quibbet.AssetGen.Output;
using SkiaSharp;

namespace Quibbet.AssetGen.Art;

/// <summary>The result pictures: two new-record scenes and four game-over scenes per character.</summary>
public static class ResultSprites
{
    private const int W = 560, H = 400;

    public static void Write(AssetSink sink, Words words)
    {
        foreach (var s in SharkLook.All)
        {
            // The kid's files carry no id: its first record picture is Img/newrecord_01, while a
            // look with id x gets Img/newrecord_x_01.
            string nr = s.Id == "kid" ? "Img/newrecord_" : $"Img/newrecord_{s.Id}_";
            string go = s.Id == "kid" ? "Img/gameover_" : $"Img/gameover_{s.Id}_";
            int i = SharkSprites.IndexOf(s);
            sink.Sprite(nr + "01", W, H, $"{s.Id} new record: leaping for joy in confetti", c => Leap(c, s, i));
            sink.Sprite(nr + "02", W, H, $"{s.Id} new record: crowned on the winner's podium", c => Podium(c, s, i, words));
            sink.Sprite(go + "01", W, H, $"{s.Id} game over: dizzy, stars circling", c => Dizzy(c, s, i));
            sink.Sprite(go + "02", W, H, $"{s.Id} game over: bonked into a coral pillar", c => Bonk(c, s, i));
            sink.Sprite(go + "03", W, H, $"{s.Id} game over: sulking on the sand with a tear", c => Sulk(c, s, i));
            sink.Sprite(go + "04", W, H, $"{s.Id} game over: belly up while little fish poke it", c => BellyUp(c, s, i));
        }
    }

    /// <summary>
    /// One water tint per shark, in the order of SharkSprites.IndexOf. An index outside 0 to 4
    /// makes Backdrop throw, so a sixth shark needs a sixth entry.
    /// </summary>
    private static readonly SKColor[] Tints =
    [
        new(0x56, 0xC8, 0xF5), new(0x4C, 0x8E, 0xF0), new(0xF5, 0x8C, 0xC0), new(0x8E, 0xA8, 0xC4), new(0xA8, 0x8C, 0xF0),
    ];

    /// <summary>
    /// Returns with the canvas still saved and clipped to the frame, so the scene's later drawing
    /// is cut to the rounded corners. Each call must be paired with one Finish.
    /// </summary>
    private static void Backdrop(SKCanvas c, int i, bool happy, ulong seed)
    {
        var tint = Tints[i];
        var top = happy ? Pal.Light(Pal.Mix(tint, Pal.Yellow, 0.25f), 0.35f) : Pal.Mix(tint, Pal.WaterDeep, 0.35f);
        var bottom = happy ? Pal.Mix(tint, Pal.WaterMid, 0.5f) : Pal.Mix(tint, Pal.WaterAbyss, 0.65f);
        using var frame = Ink.RoundRect(4, 4, W - 8, H - 8, 30);
        c.Save();
        c.ClipPath(frame, antialias: true);
        using (var g = Ink.VGrad(0, H, top, bottom))
        using (var f = Ink.Fill(g))
            c.DrawRect(0, 0, W, H, f);
        for (int k = 0; k < 4; k++)
        {
            using var ray = new SKPath();
            float x = 60 + k * 140;
            // Each ray widens from 50 at the top to 100 at the bottom while leaning right. The
            // last starts at 480 and ends at 620, past the picture's edge, where the clip cuts it.
            ray.MoveTo(x, 0); ray.LineTo(x + 50, 0); ray.LineTo(x + 140, H); ray.LineTo(x + 40, H); ray.Close();
            using var rf = Ink.Fill(Pal.White.WithAlpha(happy ? (byte)50 : (byte)22));
            c.DrawPath(ray, rf);
        }
        using var sand = new SKPath();
        sand.MoveTo(0, H);
        sand.LineTo(0, 330);
        sand.CubicTo(140, 310, 300, 345, 560, 320);
        sand.LineTo(W, H);
        sand.Close();
        Ink.Shape(c, sand, happy ? Pal.Sand : Pal.Mix(Pal.Sand, Pal.WaterDeep, 0.3f), 5);
        // Callers pass a scene base plus the shark index, such as 400 to 404 for Leap, so bubble
        // layouts are seeded separately by scene and shark yet do not depend on the run.
        var r = new Rng(seed);
        for (int k = 0; k < 10; k++) Ink.Bubble(c, r.Range(20, W - 20), r.Range(20, 300), r.Range(4, 11), 170);
        // Seaweed at the sides
        foreach (float x in new[] { 40f, 520f })
        {
            using var w = new SKPath();
            w.MoveTo(x - 8, 340);
            w.CubicTo(x - 30, 280, x + 20, 250, x - 4, 190);
            w.CubicTo(x + 30, 250, x - 4, 290, x + 10, 340);
            w.Close();
            Ink.Shaded(c, w, happy ? Pal.Seaweed : Pal.Dark(Pal.Seaweed, 0.3f), 4, gloss: false);
        }
    }

    private static void Finish(SKCanvas c)
    {
        // Pops the Save made in Backdrop, so a scene must have balanced its own Save and Restore
        // calls by now. The border comes after it because the clip would cut off the stroke's
        // outer half: 7 wide on an edge at 4, it reaches out to 0.5 and still fits the picture.
        c.Restore();
        using var frame = Ink.RoundRect(4, 4, W - 8, H - 8, 30);
        using var o = Ink.Stroke(Pal.Navy, 7);
        c.DrawPath(frame, o);
        using var o2 = Ink.Stroke(Pal.White.WithAlpha(160), 3);
        using var inner = Ink.RoundRect(10, 10, W - 20, H - 20, 25);
        c.DrawPath(inner, o2);
    }

    /// <summary>
    /// Places a shark with its body origin at (x, y). Points are scaled first, then turned, then
    /// moved, so scale and deg leave that origin in place. Positive degrees turn clockwise and dip
    /// the snout; flipY mirrors the body top to bottom before the turn.
    /// </summary>
    private static void DrawShark(SKCanvas c, SharkLook s, float x, float y, float scale, float deg, Mood m, EyeState e,
        float tail = -10, bool flipY = false, Action? extra = null)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(deg);
        c.Scale(scale, flipY ? -scale : scale);
        SharkPainter.WithShadow(c, () =>
        {
            SharkPainter.Whole(c, s, m, e, tail, 0);
            // Runs under the shark's transform and in the same shadow callback, so extra draws in
            // body coordinates and lands on top of the body.
            extra?.Invoke();
        }, 3, 7, 5, 90);
        c.Restore();
    }

    private static void Confetti(SKCanvas c, ulong seed, int n)
    {
        var r = new Rng(seed);
        SKColor[] cols = [Pal.Yellow, Pal.Coral, Pal.Green, Pal.Cyan, Pal.Magenta, Pal.Orange];
        for (int k = 0; k < n; k++)
        {
            float x = r.Range(20, W - 20), y = r.Range(20, 320);
            var col = cols[r.Int(0, cols.Length)];
            c.Save();
            c.Translate(x, y);
            c.RotateDegrees(r.Range(0, 360));
            // Centred on the origin, so the rotation above spins the piece about its own middle.
            using var p = Ink.RoundRect(-7, -3.5f, 14, 7, 2);
            Ink.Shape(c, p, col, 2);
            c.Restore();
        }
    }

    private static void Leap(SKCanvas c, SharkLook s, int i)
    {
        Backdrop(c, i, true, 400 + (ulong)i);
        // The outer colour has zero alpha, so the glow fades out at radius 200 and the circle
        // shows no edge.
        using (var glow = Ink.Fill(Ink.Radial(290, 170, 200, Pal.White.WithAlpha(170), Pal.Yellow.WithAlpha(0))))
            c.DrawCircle(290, 170, 200, glow);
        // Scattered before the shark, so the pieces lie behind it; Podium does this last and gets
        // them in front.
        Confetti(c, 410 + (ulong)i, 34);
        // Motion trail
        for (int k = 0; k < 3; k++)
        {
            using var arc = new SKPath();
            // Sweeps 50 degrees from 200, the upper left of the oval. Each pass pulls in the
            // oval's left and top sides while the line thins from 6 to 4.
            arc.AddArc(new SKRect(60 + k * 14, 180 + k * 20, 360, 520), 200, 50);
            Ink.Curve(c, arc, Pal.White.WithAlpha(200), 6 - k);
        }
        DrawShark(c, s, 300, 180, 1.75f, -24, Mood.Grin, EyeState.Happy, -18);
        foreach (var (x, y, r) in new[] { (110f, 80f, 18f), (470f, 90f, 22f), (430f, 270f, 14f), (150f, 250f, 12f) })
        {
            using var st = Ink.Star(x, y, r, 5, 0.48f);
            Ink.Shape(c, st, Pal.Yellow, 4);
        }
        Finish(c);
    }

    private static void Podium(SKCanvas c, SharkLook s, int i, Words words)
    {
        Backdrop(c, i, true, 420 + (ulong)i);
        // Spotlights
        foreach (float x in new[] { 120f, 440f })
        {
            using var beam = new SKPath();
            beam.MoveTo(x - 10, 0); beam.LineTo(x + 10, 0); beam.LineTo(300, 330); beam.LineTo(240, 330); beam.Close();
            using var f = Ink.Fill(Ink.VGrad(0, 330, Pal.White.WithAlpha(120), Pal.White.WithAlpha(20)));
            c.DrawPath(beam, f);
        }
        using var block = Ink.RoundRect(170, 270, 220, 90, 10);
        Ink.Shadow(c, block, 0, 6, 4, 90);
        Ink.Shaded(c, block, Pal.Gold, 5);
        words.Art(c, "1", 280, 315, 62, Pal.White, Pal.Yellow, 8, shadow: false);
        DrawShark(c, s, 280, 200, 1.5f, -4, Mood.Grin, EyeState.Starry, -14);
        // Crown on the head
        c.Save();
        // This is body point (18, -40) at the shark's scale of 1.5 and position (280, 200), giving
        // (307, 140). The crown is drawn outside DrawShark at its own size and tilt, so moving or
        // scaling the shark means updating these numbers too.
        c.Translate(280 + 18 * 1.5f, 200 - 40 * 1.5f);
        c.RotateDegrees(10);
        using var crown = new SKPath();
        crown.MoveTo(-30, 14); crown.LineTo(-34, -16); crown.LineTo(-16, -2); crown.LineTo(0, -24); crown.LineTo(16, -2);
        crown.LineTo(34, -16); crown.LineTo(30, 14); crown.Close();
        Ink.Shadow(c, crown, 1, 4, 3, 80);
        Ink.Shaded(c, crown, Pal.Yellow, 4.5f);
        Ink.Dot(c, 0, 4, 5, Pal.Red);
        Ink.Dot(c, -18, 6, 3.5f, Pal.Cyan);
        Ink.Dot(c, 18, 6, 3.5f, Pal.Cyan);
        c.Restore();
        Confetti(c, 430 + (ulong)i, 26);
        Finish(c);
    }

    private static void Dizzy(SKCanvas c, SharkLook s, int i)
    {
        Backdrop(c, i, false, 440 + (ulong)i);
        // A bump on the head, drawn in the shark's own frame so it sits on the skull.
        DrawShark(c, s, 270, 230, 1.6f, 18, Mood.Wavy, EyeState.Dizzy, 10, extra: () =>
        {
            using var bump = Ink.Ellipse(20, -29, 10, 7);
            Ink.Shaded(c, bump, Pal.Light(s.Back, 0.15f), 3);
        });
        // Stars orbiting above the head
        using var orbit = Ink.Stroke(Pal.White.WithAlpha(150), 3);
        // The stars below are placed by hand near the four sides of this oval, so move them with
        // it.
        c.DrawOval(new SKRect(240, 60, 420, 120), orbit);
        foreach (var (x, y) in new[] { (250f, 92f), (330f, 62f), (412f, 98f), (340f, 120f) })
        {
            using var st = Ink.Star(x, y, 15, 5, 0.48f);
            Ink.Shape(c, st, Pal.Yellow, 3.5f);
        }
        Finish(c);
    }

    private static void Bonk(SKCanvas c, SharkLook s, int i)
    {
        Backdrop(c, i, false, 460 + (ulong)i);
        // A coral pillar on the right
        using var pillar = Ink.RoundRect(420, -20, 90, 380, 20);
        Ink.Shaded(c, pillar, new SKColor(0xC2, 0x3B, 0x6B), 5);
        for (int k = 0; k < 4; k++)
        {
            using var sp = new SKPath();
            float y = 30 + k * 85;
            sp.MoveTo(422, y); sp.LineTo(392, y + 14); sp.LineTo(422, y + 28); sp.Close();
            Ink.Shape(c, sp, new SKColor(0xF4, 0xE9, 0xF0), 4);
        }
        // Impact burst
        using var burst = Ink.Star(410, 190, 50, 9, 0.55f);
        Ink.Shape(c, burst, Pal.Yellow, 4);
        using var burst2 = Ink.Star(410, 190, 26, 9, 0.55f);
        Ink.Shape(c, burst2, Pal.White, 0);
        // Squashed shark, nose into the wall
        c.Save();
        c.Translate(300, 200);
        // The squash wraps DrawShark, which therefore gets position (0, 0): the move is already
        // done and the shark is squeezed about its own origin. With its scale of 1.55 the body
        // ends up about 1.4 wide and 1.7 tall.
        c.Scale(0.9f, 1.1f);
        DrawShark(c, s, 0, 0, 1.55f, 0, Mood.Oh, EyeState.Cross, 20);
        c.Restore();
        foreach (var (x, y) in new[] { (120f, 110f), (90f, 160f), (130f, 270f) })
            Ink.Line(c, x, y, x + 40, y, Pal.White.WithAlpha(200), 5);
        Finish(c);
    }

    private static void Sulk(SKCanvas c, SharkLook s, int i)
    {
        Backdrop(c, i, false, 480 + (ulong)i);
        DrawShark(c, s, 280, 270, 1.55f, 4, Mood.Frown, EyeState.Teary, 14);
        // A little grey cloud of gloom
        using var cloud = new SKPath();
        cloud.AddCircle(300, 90, 30);
        cloud.AddCircle(340, 80, 36);
        cloud.AddCircle(380, 96, 26);
        cloud.AddRoundRect(new SKRect(280, 90, 400, 122), 16, 16);
        // Merges the overlapping circles and bar into one outline, so the stroke does not draw
        // their edges inside the cloud. Simplify returns null on failure, and then the unmerged
        // path is used.
        using var cu = cloud.Simplify() ?? cloud;
        Ink.Shaded(c, cu, new SKColor(0xB4, 0xBE, 0xD0), 4.5f);
        for (int k = 0; k < 4; k++)
        {
            using var drop = new SKPath();
            float x = 305 + k * 24, y = 140 + (k % 2) * 12;
            drop.MoveTo(x, y); drop.QuadTo(x + 6, y + 12, x, y + 15); drop.QuadTo(x - 6, y + 12, x, y); drop.Close();
            Ink.Shape(c, drop, Pal.Light(Pal.Cyan, 0.3f), 2.5f);
        }
        Finish(c);
    }

    private static void BellyUp(SKCanvas c, SharkLook s, int i)
    {
        Backdrop(c, i, false, 500 + (ulong)i);
        DrawShark(c, s, 280, 200, 1.5f, 6, Mood.Sleepy, EyeState.Cross, 0, flipY: true);
        // Little fish poking at it
        foreach (var (x, y, flip) in new[] { (110f, 160f, false), (460f, 250f, true), (140f, 290f, false) })
        {
            c.Save();
            c.Translate(x, y);
            // The fish is drawn facing right, tail at negative x. Mirroring turns the one at x 460
            // to the left, so all three face the shark at 280.
            c.Scale(flip ? -1 : 1, 1);
            using var f = Ink.Ellipse(0, 0, 20, 13);
            Ink.Shaded(c, f, Pal.Yellow, 3.5f);
            using var t = new SKPath();
            t.MoveTo(-18, 0); t.LineTo(-32, -11); t.LineTo(-32, 11); t.Close();
            Ink.Shape(c, t, Pal.Orange, 3.5f);
            Ink.Dot(c, 9, -3, 3, Pal.Navy);
            Ink.Line(c, 26, -6, 34, -10, Pal.White, 3);
            Ink.Line(c, 26, 6, 34, 10, Pal.White, 3);
            c.Restore();
        }
        // Rising "z" bubbles
        var r = new Rng(510 + (ulong)i);
        // Bubbles climb 18 at a time from y 110 to 38 while growing from radius 5 to 11. Only the
        // sideways wobble of up to 6 is random, which keeps the trail's order and spacing.
        for (int k = 0; k < 5; k++) Ink.Bubble(c, 330 + k * 12 + r.Range(-6, 6), 110 - k * 18, 5 + k * 1.5f, 230, 1.5f);
        Finish(c);
    }
}
