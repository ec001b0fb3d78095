/*
 * Builds a three-second clip as numbered frames, a JSON description and a jingle of the same
 * length. Write renders the frames in parallel into an array, then passes them to the sink one by
 * one. Render takes all its timing from t and paints back to front: water, bubbles, shark, brand,
 * name, twinkles. EaseOut and Pop turn stretches of that clock into movement, and hold their end
 * values outside them.
 */
using Quibbet.AssetGen.Art;
using Quibbet.AssetGen.Audio;
using Quibbet.AssetGen.Gfx;
using Quibbet.AssetGen.Output;
using SkiaSharp;

namespace Quibbet.AssetGen.Intro;

/// <summary>The brand clip shown before the title: the kid shark swims in through bubbles, the studio logo
/// and the game's name pop up. Frames are flat-coloured RGB PNGs so they stay small.</summary>
public static class IntroClip
{
    /// <summary>
    /// The 720x1280 in the folder and audio names is plain text, so it must be changed along with W
    /// and H.
    /// </summary>
    public const int Fps = 20, Frames = 60, W = 720, H = 1280;
    private const string Dir = AssetSink.ResourcesDir + "/intro/720x1280";

    public static void Write(AssetSink sink, Words words)
    {
        var frames = new byte[Frames][];
        // The cast matters: integer division would give only 0, 1 and 2. Each frame fills its own
        // slot, so no lock is needed, but words is shared between threads and must not be changed
        // while drawing.
        Parallel.For(0, Frames, i => frames[i] = Render(i / (double)Fps, words));
        // Written in sequence because the sink appends to an ordinary List, which isn't safe for
        // parallel writers.
        for (int i = 0; i < Frames; i++) sink.WriteBytes($"{Dir}/f{i:0000}.png", frames[i]);
        sink.WriteText($"{Dir}/clip.json",
            $"{{\"fps\":{Fps},\"frames\":{Frames},\"width\":{W},\"height\":{H},\"audio\":\"intro/720x1280_audio\"}}\n");
        var jingle = Songs.Jingle(Frames / (double)Fps);
        sink.WriteBytes(AssetSink.ResourcesDir + "/intro/720x1280_audio.ogg", OggFile.Encode(jingle, Songs.Rate, 0.3f, 0x51B9, loop: false));
    }

    private static double Clamp01(double v) => Math.Clamp(v, 0, 1);

    /// <summary>
    /// Fast at first, then slowing: halfway through the time, 0.875 of the way is covered.
    /// </summary>
    private static double EaseOut(double t) => 1 - Math.Pow(1 - Clamp01(t), 3);

    /// <summary>0 to 1 with an overshoot, for things that pop in.</summary>
    private static double Pop(double t)
    {
        t = Clamp01(t);
        const double s = 2.2;
        // Shifting to -1..0 makes the curve start at 0 and end exactly at 1; halfway it is already
        // at 1.15, the overshoot.
        t -= 1;
        return t * t * ((s + 1) * t + s) + 1;
    }

    private static byte[] Render(double t, Words words)
    {
        using var surface = SKSurface.Create(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Opaque));
        var c = surface.Canvas;
        c.Clear(new SKColor(0x2F, 0xA8, 0xE0));
        using (var band = Ink.Fill(new SKColor(0x3B, 0xB8, 0xEA))) c.DrawRect(0, 0, W, 260, band);
        using (var band = Ink.Fill(new SKColor(0x27, 0x96, 0xD2))) c.DrawRect(0, 980, W, 300, band);
        using (var sand = Ink.Fill(Pal.Sand)) c.DrawRect(0, 1180, W, 100, sand);
        using (var edge = Ink.Stroke(Pal.Navy, 6)) c.DrawLine(0, 1180, W, 1180, edge);

        // Bubbles rising at steady speeds; positions come from the clock, so every frame follows on.
        var r = new Rng(901);
        // The generator restarts from the same seed in each frame, so bubble i gets the same five
        // numbers every time. Adding or reordering a draw would change the bubbles.
        for (int i = 0; i < 26; i++)
        {
            double x0 = r.Range(30, W - 30), y0 = r.Range(0, H), speed = r.Range(120, 260), rad = r.Range(6, 18), wob = r.Range(0, 6);
            // C#'s % keeps the sign, hence the second wrap. With y0 = 100, speed = 200 and t = 1,
            // -100 becomes 1260, then 1220. The result runs from -40 to 1320, so bubbles jump back
            // while out of sight.
            double y = ((y0 - t * speed) % (H + 80) + H + 80) % (H + 80) - 40;
            double x = x0 + 10 * Math.Sin(t * 3 + wob);
            using var rim = Ink.Stroke(Pal.White, (float)Math.Max(2, rad * 0.18));
            c.DrawCircle((float)x, (float)y, (float)rad, rim);
            using var hi = Ink.Fill(Pal.White);
            c.DrawCircle((float)(x - rad * 0.35), (float)(y - rad * 0.35), (float)(rad * 0.25), hi);
        }

        // The shark swims in from the left, then bobs.
        double sx = -200 + (W / 2.0 + 30 + 200) * EaseOut(t / 1.2);
        // Sideways movement ends at 1.2 s with x at 390; after that only this bob and the tilt
        // below move the body.
        double sy = 640 + 14 * Math.Sin(t * 4);
        c.Save();
        // Skia applies the last call to the drawing first: scale, rotate, then move, so the shark
        // tilts about its own origin.
        c.Translate((float)sx, (float)sy);
        c.RotateDegrees((float)(4 * Math.Sin(t * 4 + 1)));
        c.Scale(2.3f);
        var mood = t > 1.4 ? Mood.Grin : Mood.Smile;
        // Both limits are exclusive, so the happy eyes last for frames 45 to 49.
        var eye = t > 2.2 && t < 2.5 ? EyeState.Happy : EyeState.Open;
        SharkPainter.WithShadow(c, () => SharkPainter.Whole(c, SharkLook.All[0], mood, eye, (float)(14 * Math.Sin(t * 14)), 0), 4, 8, 0, 60);
        c.Restore();

        // Studio brand
        double b = Pop((t - 0.6) / 0.5);
        // Before its start time Pop is about 0, and there is nothing worth drawing at that scale.
        if (b > 0.01)
        {
            c.Save();
            c.Translate(W / 2f, 330);
            c.Scale((float)(b * 1.7));
            // Applied before the scaling, so the brand's local point 150,40 stays fixed at 360,330
            // while it grows.
            c.Translate(-150, -40);
            UiSprites.Brand(c, words, "Drellybi");
            c.Restore();
        }

        // Game name
        double q = Pop((t - 1.3) / 0.55);
        if (q > 0.01)
        {
            c.Save();
            c.Translate(W / 2f, 900);
            // The tilt eases evenly from -4 degrees to 0 by 1.85 s, while the size overshoots and
            // settles.
            c.RotateDegrees((float)(-4 * (1 - Clamp01((t - 1.3) / 0.55))));
            c.Scale((float)q);
            UiSprites.Logo(c, words, "Quibbet", 0, 0, 140, false);
            c.Restore();
        }

        // Twinkles once everything has landed.
        if (t > 1.9)
        {
            (float x, float y, float ph)[] tw = [(150, 800, 0), (590, 830, 1.7f), (560, 250, 0.9f), (170, 420, 2.4f)];
            foreach (var (x, y, ph) in tw)
            {
                // s swings between 2 and 18, and ph staggers the stars so they don't pulse
                // together.
                float s = (float)(10 + 8 * Math.Sin((t - 1.9) * 9 + ph));
                if (s <= 2) continue;
                using var sp = Ink.Sparkle(x, y, s * 1.6f);
                Ink.Shape(c, sp, Pal.Yellow, 3);
            }
        }

        c.Flush();
        using var image = surface.Snapshot();
        using var pixmap = image.PeekPixels();
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9)) ?? throw new InvalidOperationException("PNG encoding failed");
        // ToArray copies the bytes out before the using disposes the native data.
        return data.ToArray();
    }
}
