/*
 * Draws the device overlays and the window icon with Skia, in fixed coordinates for each sprite's
 * size. Write hands the sink a path, a size, a description and a drawing callback for each
 * picture. The ads come as English and Korean twins drawn by Banner and FullAd, which send their
 * text through Say to pick the language and shrink it to fit. Icon needs no words and is reachable
 * from elsewhere in the assembly.
 */
using Quibbet.AssetGen.Gfx;
using Quibbet.AssetGen.Output;
using SkiaSharp;

namespace Quibbet.AssetGen.Art;

/// <summary>The desktop device's overlays (a plain system look, on purpose unlike the game) and the window icon.</summary>
public static class DeviceSprites
{
    private static readonly SKColor Sys = new(0xF7, 0xF7, 0xF9);
    private static readonly SKColor SysLine = new(0xC6, 0xC9, 0xD0);
    private static readonly SKColor SysText = new(0x33, 0x36, 0x3C);

    public static void Write(AssetSink sink, Words words)
    {
        sink.Sprite("Img/Device/msgbox", 560, 360, "system-looking message box panel", c =>
        {
            // The panel ends at y = 348 of 360, leaving more room below than above for the shadow,
            // which is drawn first so that the fill covers its inner part.
            using var p = Ink.RoundRect(6, 4, 548, 344, 18);
            Ink.Shadow(c, p, 0, 6, 6, 110);
            using (var f = Ink.Fill(Sys)) c.DrawPath(p, f);
            using (var o = Ink.Stroke(SysLine, 2)) c.DrawPath(p, o);
            // Runs from edge to edge of the panel and parts off a strip 92 high at the bottom,
            // taller than the 72 of the btn sprite.
            using (var l = Ink.Stroke(SysLine, 1.5f)) c.DrawLine(6, 256, 554, 256, l);
        });
        sink.Sprite("Img/Device/btn", 200, 72, "neutral system button", c =>
        {
            using var p = Ink.RoundRect(4, 4, 192, 62, 12);
            // The gradient runs over y 4 to 66, the button's own top and bottom, so both end
            // colours show.
            using (var f = Ink.Fill(Ink.VGrad(4, 66, Pal.White, new SKColor(0xE6, 0xE8, 0xEC)))) c.DrawPath(p, f);
            using (var o = Ink.Stroke(SysLine, 2)) c.DrawPath(p, o);
        });
        sink.Sprite("Img/Device/btn_x", 64, 64, "close X of an ad", c =>
        {
            // Half-transparent black under a white ring and cross stands out on light and dark ads
            // alike. With half the ring's width the circle reaches 29.5 from the middle, inside
            // the 32 available.
            using (var f = Ink.Fill(new SKColor(0, 0, 0, 150))) c.DrawCircle(32, 32, 28, f);
            using (var o = Ink.Stroke(Pal.White, 3)) c.DrawCircle(32, 32, 28, o);
            Ink.Line(c, 22, 22, 42, 42, Pal.White, 5);
            Ink.Line(c, 22, 42, 42, 22, Pal.White, 5);
        });
        // The language is told by comparing with the English text, so the two literals on this
        // line must stay equal; if one changed alone, both twins would be drawn in Korean.
        sink.Twin("Img/Device/ad_banner", 720, 112, "stand-in ad banner: {0}", "Your ad here", "여기에 광고가 나와요", (c, t) => Banner(c, words, t != "Your ad here"));
        // Here the two texts are just language names that the callback compares with, and don't
        // appear in the picture.
        sink.Twin("Img/Device/ad_interstitial", 720, 1280, "stand-in full-screen ad ({0})", "English", "Korean", (c, t) => FullAd(c, words, false, t == "Korean"));
        sink.Twin("Img/Device/ad_rewarded", 720, 1280, "stand-in rewarded video ad frame ({0})", "English", "Korean", (c, t) => FullAd(c, words, true, t == "Korean"));
        sink.Sprite("Img/icon", 256, 256, "window icon", Icon);
    }

    /// <summary>A line of the ad in its language, at most <paramref name="maxWidth"/> wide.</summary>
    private static void Say(SKCanvas c, Words words, bool ko, string en, string kr, float x, float y, float size, float maxWidth, SKColor col)
    {
        var text = ko ? kr : en;
        // Fit gets the wanted size and the width allowed, and its result is the size drawn, so the
        // two languages can differ in size on the same line.
        words.Plain(c, text, x, y, words.Fit(text, size, maxWidth), col);
    }

    private static void Banner(SKCanvas c, Words words, bool ko)
    {
        using (var f = Ink.Fill(Ink.HGrad(0, 720, new SKColor(0xFF, 0xF4, 0xD6), new SKColor(0xFF, 0xE0, 0xB0)))) c.DrawRect(0, 0, 720, 112, f);
        using (var l = Ink.Stroke(SysLine, 2)) c.DrawLine(0, 1, 720, 1, l);
        using var tag = Ink.RoundRect(14, 12, 44, 24, 4);
        using (var f = Ink.Fill(new SKColor(0xF0, 0xA0, 0x20))) c.DrawPath(tag, f);
        // Say places text by its middle: the tag is 44 by 24 at (14, 12), so its middle is (36,
        // 24). Moving a box means moving its text too.
        Say(c, words, ko, "AD", "광고", 36, 24, 15, 40, Pal.White);
        using var box = Ink.RoundRect(80, 18, 76, 76, 16);
        using (var f = Ink.Fill(Ink.VGrad(18, 94, new SKColor(0x7E, 0xC8, 0xFF), new SKColor(0x3C, 0x7C, 0xE0)))) c.DrawPath(box, f);
        // Centred in the box: 80 + 38 = 118 and 18 + 38 = 56.
        using var st = Ink.Star(118, 56, 26, 5, 0.48f);
        using (var f = Ink.Fill(Pal.White)) c.DrawPath(st, f);
        Say(c, words, ko, "Your ad here", "여기에 광고가 나와요", 370, 46, 36, 400, SysText);
        Say(c, words, ko, "A stand-in banner of the desktop build", "데스크톱판의 대역 배너", 370, 82, 20, 400, new SKColor(0x77, 0x7A, 0x80));
        using var btn = Ink.RoundRect(566, 30, 136, 52, 26);
        using (var f = Ink.Fill(new SKColor(0x2E, 0x8B, 0xF0))) c.DrawPath(btn, f);
        // The button's middle is 566 + 68 = 634 and 30 + 26 = 56; a width of 120 leaves 8 free at
        // each side.
        Say(c, words, ko, "OPEN", "열기", 634, 56, 24, 120, Pal.White);
    }

    private static void FullAd(SKCanvas c, Words words, bool video, bool ko)
    {
        var top = video ? new SKColor(0x26, 0x1E, 0x4A) : new SKColor(0x2E, 0x8B, 0xF0);
        var bottom = video ? new SKColor(0x0C, 0x0A, 0x18) : new SKColor(0x7A, 0x4C, 0xF0);
        using (var f = Ink.Fill(Ink.VGrad(0, 1280, top, bottom))) c.DrawRect(0, 0, 720, 1280, f);
        // Fixed seeds give the same circles on each run and the same background in both languages,
        // but a different one for each kind of ad.
        var r = new Rng(video ? 701UL : 702UL);
        for (int i = 0; i < 30; i++)
        {
            using var f = Ink.Fill(Pal.White.WithAlpha((byte)r.Int(20, 60)));
            // Each circle takes four numbers in order: opacity, x, y and radius. Adding or
            // reordering a draw changes all the circles after it.
            c.DrawCircle(r.Range(0, 720), r.Range(0, 1280), r.Range(8, 60), f);
        }
        using var tag = Ink.RoundRect(30, 40, 70, 36, 6);
        using (var f = Ink.Fill(new SKColor(0xF0, 0xA0, 0x20))) c.DrawPath(tag, f);
        Say(c, words, ko, "AD", "광고", 65, 58, 22, 64, Pal.White);
        if (video)
        {
            // A video frame with a play mark and a progress bar.
            using var frame = Ink.RoundRect(60, 330, 600, 340, 20);
            using (var f = Ink.Fill(new SKColor(0, 0, 0, 160))) c.DrawPath(frame, f);
            using (var o = Ink.Stroke(Pal.White.WithAlpha(120), 3)) c.DrawPath(frame, o);
            using var play = new SKPath();
            // The triangle is centred on the frame's middle height, 330 + 170 = 500. It spans x
            // 320 to 420, a little right of the middle at 360, since its bulk lies on its left.
            play.MoveTo(320, 440); play.LineTo(420, 500); play.LineTo(320, 560); play.Close();
            using (var f = Ink.Fill(Pal.White)) c.DrawPath(play, f);
            using var bar = Ink.RoundRect(100, 630, 520, 10, 5);
            using (var f = Ink.Fill(Pal.White.WithAlpha(80))) c.DrawPath(bar, f);
            Say(c, words, ko, "Rewarded video", "보상형 동영상", 360, 780, 52, 640, Pal.White);
            Say(c, words, ko, "Watch to the end to earn your reward", "끝까지 보면 보상을 받아요", 360, 850, 28, 640, new SKColor(0xC8, 0xC8, 0xE0));
        }
        else
        {
            using var card = Ink.RoundRect(110, 300, 500, 500, 60);
            using (var f = Ink.Fill(Pal.White.WithAlpha(235))) c.DrawPath(card, f);
            using var st = Ink.Star(360, 520, 150, 5, 0.48f);
            // The gradient covers the star's centre plus and minus its radius: 520 - 150 = 370 to
            // 520 + 150 = 670.
            using (var f = Ink.Fill(Ink.VGrad(370, 670, Pal.Yellow, Pal.Orange))) c.DrawPath(st, f);
            Say(c, words, ko, "Your ad here", "여기에 광고가 나와요", 360, 900, 64, 640, Pal.White);
            Say(c, words, ko, "A stand-in interstitial of the desktop build", "데스크톱판의 대역 전면 광고", 360, 970, 28, 640, new SKColor(0xE0, 0xE6, 0xFF));
            using var btn = Ink.RoundRect(210, 1060, 300, 90, 45);
            using (var f = Ink.Fill(Pal.White)) c.DrawPath(btn, f);
            Say(c, words, ko, "LEARN MORE", "자세히 보기", 360, 1105, 34, 270, new SKColor(0x2E, 0x5B, 0xD0));
        }
    }

    /// <summary>The game's icon on a 256-unit canvas (the window icon, and the packages' icons at every size).</summary>
    internal static void Icon(SKCanvas c)
    {
        using var tile = Ink.RoundRect(10, 8, 236, 236, 56);
        Ink.Shadow(c, tile, 0, 5, 4, 100);
        using (var g = Ink.VGrad(8, 244, Pal.WaterTop, Pal.WaterDeep))
            Ink.Shape(c, tile, g, 8);
        c.Save();
        // Cuts the bubbles and the shark off at the tile's rounded edge; the Restore below lifts
        // the clip along with the shift and scale.
        c.ClipPath(tile, antialias: true);
        var r = new Rng(801);
        for (int i = 0; i < 7; i++) Ink.Bubble(c, r.Range(30, 226), r.Range(30, 226), r.Range(6, 14), 200);
        // The shift must come before the scale: it puts the shark's origin at (122, 136). The
        // other way round it would be scaled too, to about (165, 184).
        c.Translate(122, 136);
        c.Scale(1.35f);
        SharkPainter.WithShadow(c, () => SharkPainter.Whole(c, SharkLook.All[0], Mood.Grin, EyeState.Open, -10, 0));
        c.Restore();
        // Drawn last and outside the clip, so the full width of the line shows and covers the edge
        // where the shark was cut.
        using var o = Ink.Stroke(Pal.Navy, 8);
        c.DrawPath(tile, o);
    }
}
