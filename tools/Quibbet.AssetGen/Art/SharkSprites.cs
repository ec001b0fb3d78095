/*
 * Registers the sprites of every character in SharkLook.All with the sink, plus one locked veil
 * shared by all portraits. Each callback moves the canvas origin to the point the painter expects,
 * then calls SharkPainter or SharkFace, so separate parts and whole pictures use the same drawing
 * code. Portrait composes the round title picture and finds its frame colour through IndexOf.
 */
using Quibbet.AssetGen.Gfx;
using Quibbet.AssetGen.Output;
using SkiaSharp;

namespace Quibbet.AssetGen.Art;

/// <summary>The shark part sprites, the preview sprites and the title portraits of each character.</summary>
public static class SharkSprites
{
    // Joint and base positions inside the part sprites.
    public static readonly SKPoint TailJointInSprite = new(56, 35);
    /// <summary>
    /// Puts the fin's tip, (-12, -33) from its base, at pixel (13, 3), which leaves room for the
    /// outline above it. The sprite's description text repeats these numbers, so change both
    /// together.
    /// </summary>
    public static readonly SKPoint FinBaseInSprite = new(25, 36);

    public static void Write(AssetSink sink)
    {
        foreach (var s in SharkLook.All)
        {
            sink.Sprite($"Img/Shark/{s.Id}_body", 150, 90,
                $"{s.Id}: body without tail and dorsal fin, centre = body centre", c =>
                {
                    c.Translate(75, 45);
                    SharkPainter.Body(c, s);
                });
            sink.Sprite($"Img/Shark/{s.Id}_tail", 60, 70,
                $"{s.Id}: tail; its joint is at pixel (56, 35), near the right edge, mid height", c =>
                {
                    c.Translate(TailJointInSprite.X, TailJointInSprite.Y);
                    SharkPainter.Tail(c, s);
                });
            sink.Sprite($"Img/Shark/{s.Id}_fin", 50, 40,
                $"{s.Id}: dorsal fin; its base centre is at pixel (25, 36)", c =>
                {
                    c.Translate(FinBaseInSprite.X, FinBaseInSprite.Y);
                    SharkPainter.Fin(c, s);
                });
            sink.Sprite($"Img/Shark/{s.Id}_eye", 24, 24, $"{s.Id}: open eye, placed by its centre", c =>
            {
                c.Translate(12, 12);
                SharkFace.Eye(c, s);
            });
            sink.Sprite($"Img/Shark/{s.Id}_full", 180, 110, $"{s.Id}: whole shark for previews", c =>
            {
                // The centre sits right of the middle because the tail reaches far to the left.
                // Unrotated, its tip is at body x -117, and 104 - 117 * 0.86 gives about pixel 3;
                // the nose ends near 165.
                c.Translate(104, 56);
                c.Scale(0.86f);
                SharkPainter.WithShadow(c, () => SharkPainter.Whole(c, s, Mood.Smile, EyeState.Open, -6, 0));
            });
            sink.Sprite($"Img/Title/char_{s.Id}", 200, 200, $"{s.Id}: title portrait in a round frame", c => Portrait(c, s));
        }
        sink.Sprite("Img/Title/char_locked", 200, 200, "dark veil with a padlock laid over a locked portrait", c =>
        {
            // Same centre and radius as the disc in Portrait, so the veil lines up when laid over
            // it.
            using (var veil = Ink.Fill(Pal.Navy.WithAlpha(150))) c.DrawCircle(100, 100, 88, veil);
            c.Save();
            c.Translate(100, 104);
            c.Scale(1.4f);
            Icons.Lock(c);
            c.Restore();
        });
    }

    /// <summary>
    /// Parallel to SharkLook.All: entry i frames character i. Adding a character needs a colour
    /// here too, or Portrait indexes past the end.
    /// </summary>
    private static readonly SKColor[] FrameColors =
    [
        new(0x9E, 0xE6, 0xFF), new(0x8F, 0xB4, 0xFF), new(0xFF, 0xC4, 0xDD), new(0xD6, 0xDE, 0xE8), new(0xE2, 0xD2, 0xFF),
    ];

    public static void Portrait(SKCanvas c, SharkLook s)
    {
        int i = IndexOf(s);
        using var disc = Ink.Circle(100, 100, 88);
        Ink.Shadow(c, disc, 0, 6, 5, 90);
        using (var g = Ink.Radial(88, 78, 110, Pal.Light(FrameColors[i], 0.6f), FrameColors[i], Pal.Dark(FrameColors[i], 0.15f)))
        using (var f = Ink.Fill(g))
            c.DrawPath(disc, f);
        c.Save();
        c.ClipPath(disc, antialias: true);
        // The seed depends on the character's position, so each portrait gets its own bubble
        // pattern. Reordering All changes the patterns as well as the frame colours.
        var r = new Rng(100 + (ulong)i);
        for (int k = 0; k < 6; k++) Ink.Bubble(c, r.Range(20, 180), r.Range(20, 180), r.Range(4, 9), 170);
        // A head-and-shoulders crop: the nose clear of the rim, the tail trailing off to the left.
        c.Translate(84, 98);
        c.Scale(1.25f);
        SharkPainter.WithShadow(c, () => SharkPainter.Whole(c, s, Mood.Grin, EyeState.Open, -8, 0), 2, 5, 3, 70);
        c.Restore();
        // The white ring covers radii 83 to 93. The two navy lines are centred on those edges and
        // drawn afterwards, so they overlap its borders; the outermost reaches 95.5, inside the
        // 100 pixel half width.
        using (var ring = Ink.Stroke(Pal.White, 10)) c.DrawCircle(100, 100, 88, ring);
        using (var rim = Ink.Stroke(Pal.Navy, 5)) c.DrawCircle(100, 100, 93, rim);
        using (var inner = Ink.Stroke(Pal.Navy.WithAlpha(120), 2.5f)) c.DrawCircle(100, 100, 83, inner);
    }

    /// <summary>
    /// Compares by record value, so an equal copy is found as well. A look that is not in All
    /// yields 0 and so gets the first character's frame.
    /// </summary>
    public static int IndexOf(SharkLook s)
    {
        for (int i = 0; i < SharkLook.All.Count; i++) if (SharkLook.All[i] == s) return i;
        return 0;
    }
}
