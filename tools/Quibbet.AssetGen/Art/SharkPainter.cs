using Quibbet.AssetGen.Gfx;
using SkiaSharp;

namespace Quibbet.AssetGen.Art;

/// <summary>Draws a shark's parts in body coordinates (origin at the body centre, y down, facing right),
/// so the separate part sprites and every composed picture share one geometry.</summary>
public static class SharkPainter
{
    // Where the parts meet, in body coordinates (y down).
    public static readonly SKPoint TailJoint = new(-64, 4);
    /// <summary>
    /// FinPath reaches 6 units below its base, so its lower edge lands at body y -16. The back is
    /// near y -23 to -25 there, so the body, drawn later, hides the fin's root.
    /// </summary>
    public static readonly SKPoint FinBase = new(-6, -22);
    public static readonly SKPoint EyeAt = new(38, -4);

    /// <summary>Width of the body's navy outline.</summary>
    public const float BodyOutline = 5f;

    /// <summary>
    /// The body's silhouette is the game's collider of the shark (SharkTemplates): a capsule 86 % x
    /// 78 % of the 150 x 90 body, 4 right of and 2 below its centre. What is drawn is what collides:
    /// a wall that kills touches the body, and one that does not leaves water between.
    /// </summary>
    public static readonly SKRect Silhouette = SKRect.Create(4 - 150 * 0.86f / 2, 2 - 90 * 0.78f / 2, 150 * 0.86f, 90 * 0.78f);

    /// <summary>The outline's path: the silhouette less half the outline, so the stroke's outer edge is the silhouette.</summary>
    public static SKPath BodyPath() => Stadium(Silhouette, BodyOutline / 2);

    private static SKPath Stadium(SKRect r, float inset)
    {
        var inner = SKRect.Inflate(r, -inset, -inset);
        float radius = inner.Height / 2;
        var p = new SKPath();
        p.AddRoundRect(inner, radius, radius);
        return p;
    }

    /// <summary>
    /// The root edge sits at x 4, just past the joint. Placed at TailJoint it lands at body x -60,
    /// inside the body's left end near -69, so no gap opens when the tail swings a little.
    /// </summary>
    public static SKPath TailPath()
    {
        // Joint at (0, 0); the crescent reaches to the left.
        var p = new SKPath();
        p.MoveTo(4, -11);
        p.CubicTo(-14, -15, -36, -24, -53, -31);
        p.CubicTo(-48, -14, -41, -4, -34, 2);
        p.CubicTo(-40, 10, -44, 20, -45, 30);
        p.CubicTo(-30, 23, -14, 15, 4, 11);
        p.Close();
        return p;
    }

    public static SKPath FinPath()
    {
        // Base centre at (0, 0); the tip sweeps back.
        var p = new SKPath();
        p.MoveTo(22, 6);
        p.CubicTo(16, -12, 4, -28, -12, -33);
        p.CubicTo(-10, -21, -14, -6, -20, 6);
        p.Close();
        return p;
    }

    public static void Tail(SKCanvas c, SharkLook s)
    {
        using var p = TailPath();
        Ink.Shaded(c, p, s.FinColor, 4.5f, gloss: false);
        // A lighter stripe along the upper lobe gives the tail some form.
        c.Save();
        c.ClipPath(p, antialias: true);
        using var hi = Ink.Fill(Pal.Light(s.Back, 0.35f).WithAlpha(150));
        using var stripe = new SKPath();
        stripe.MoveTo(2, -8);
        stripe.CubicTo(-16, -12, -34, -20, -50, -28);
        stripe.CubicTo(-36, -16, -20, -8, 2, -2);
        stripe.Close();
        c.DrawPath(stripe, hi);
        c.Restore();
        // A stroke is centred on its path, so half of its 4.5 units falls inside the clip where
        // the stripe was painted. Drawing it last keeps that half visible.
        using var o = Ink.Stroke(Pal.Navy, 4.5f);
        c.DrawPath(p, o);
    }

    public static void Fin(SKCanvas c, SharkLook s)
    {
        using var p = FinPath();
        Ink.Shaded(c, p, s.FinColor, 4.5f, gloss: false);
        c.Save();
        c.ClipPath(p, antialias: true);
        using var hi = Ink.Fill(Pal.Light(s.Back, 0.4f).WithAlpha(140));
        c.DrawOval(new SKRect(-4, -30, 14, 4), hi);
        c.Restore();
        using var o = Ink.Stroke(Pal.Navy, 4.5f);
        c.DrawPath(p, o);
    }

    public static void Body(SKCanvas c, SharkLook s, Mood mood = Mood.Smile)
    {
        using var body = BodyPath();
        var b = body.Bounds;
        // Nothing of the body reaches past its silhouette: a fin tip or a moustache there would be
        // drawn where nothing collides.
        using var silhouette = Stadium(Silhouette, 0);
        c.Save();
        c.ClipPath(silhouette, antialias: true);
        using (var g = Ink.VGrad(b.Top, b.Bottom, Pal.Light(s.Back, 0.22f), s.Back, Pal.Dark(s.Back, 0.18f)))
        using (var f = Ink.Fill(g))
            c.DrawPath(body, f);

        c.Save();
        c.ClipPath(body, antialias: true);
        // Belly
        using (var bp = new SKPath())
        {
            bp.MoveTo(-72, 14);
            bp.CubicTo(-40, 10, 10, 6, 74, 4);
            bp.LineTo(74, 50);
            bp.LineTo(-72, 50);
            bp.Close();
            using var bf = Ink.Fill(s.Belly);
            c.DrawPath(bp, bf);
            using var edge = Ink.Stroke(Pal.Dark(s.Back, 0.1f).WithAlpha(110), 2f);
            using var ep = new SKPath();
            ep.MoveTo(-72, 14);
            ep.CubicTo(-40, 10, 10, 6, 74, 4);
            c.DrawPath(ep, edge);
        }
        // Gloss along the back
        using (var gl = Ink.Fill(Pal.White.WithAlpha(85)))
        using (var gp = new SKPath())
        {
            gp.MoveTo(-40, -16);
            gp.CubicTo(-16, -26, 24, -26, 44, -16);
            gp.CubicTo(22, -19, -12, -18, -40, -12);
            gp.Close();
            c.DrawPath(gp, gl);
        }
        // Cheek
        using (var ch = Ink.Fill(s.Cheek.WithAlpha(120)))
            c.DrawOval(new SKRect(44, 6, 60, 14), ch);
        c.Restore();

        // Gill slits
        for (int i = 0; i < 3; i++)
        {
            using var gp = new SKPath();
            float x = 10 + i * 6.5f;
            gp.MoveTo(x, -1);
            gp.QuadTo(x - 3.5f, 7, x - 1, 15);
            Ink.Curve(c, gp, Pal.Navy.WithAlpha(150), 2.6f);
        }

        using (var o = Ink.Stroke(Pal.Navy, BodyOutline)) c.DrawPath(body, o);

        // Side fin, on the body's flank
        using (var sp = new SKPath())
        {
            sp.MoveTo(12, 17);
            sp.QuadTo(6, 29, -16, 31);
            sp.QuadTo(-8, 23, -7, 17);
            sp.Close();
            Ink.Shaded(c, sp, s.FinColor, 4f, gloss: false);
        }

        SharkFace.Mouth(c, s, mood);
        SharkFace.Accessories(c, s);
        c.Restore();
    }

    /// <summary>The whole shark, assembled the way the game assembles the parts.</summary>
    public static void Whole(SKCanvas c, SharkLook s, Mood mood = Mood.Smile, EyeState eye = EyeState.Open,
        float tailAngle = 0, float finAngle = 0)
    {
        // Fin and tail go first so the body covers their roots, and the eye goes last. Each Save
        // and Restore pair returns to body coordinates; without it the next Translate would add to
        // the previous one. With y down, positive angles turn clockwise, so a tailAngle of -6
        // lowers the tail's tip.
        c.Save();
        c.Translate(FinBase.X, FinBase.Y);
        c.RotateDegrees(finAngle);
        Fin(c, s);
        c.Restore();

        c.Save();
        c.Translate(TailJoint.X, TailJoint.Y);
        c.RotateDegrees(tailAngle);
        Tail(c, s);
        c.Restore();

        Body(c, s, mood);

        c.Save();
        c.Translate(EyeAt.X, EyeAt.Y);
        SharkFace.Eye(c, s, eye);
        c.Restore();
    }

    /// <summary>Draws inside a layer that casts one soft shadow for everything drawn in it.</summary>
    public static void WithShadow(SKCanvas c, Action draw, float dx = 3, float dy = 7, float blur = 4.5f, byte alpha = 90)
    {
        using var paint = new SKPaint
        {
            ImageFilter = SKImageFilter.CreateDropShadow(dx, dy, blur, blur, Pal.Shadow.WithAlpha(alpha)),
        };
        // The filter runs once on the finished layer at Restore, so overlapping parts cast no
        // shadow on each other. The draw callback must balance its own Save and Restore calls, or
        // the Restore below closes the wrong level.
        c.SaveLayer(paint);
        draw();
        c.Restore();
    }
}
