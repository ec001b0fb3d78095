/*
 * Paints the title, the logos, the buttons and the small markers of the interface. Write passes
 * the sink a size and a drawing callback for each picture; buttons start from a plate drawn by
 * Plates, and an icon or a fitted label goes on top. Icons are passed as callbacks that draw
 * around the origin, and the helper taking them places and scales the canvas first. Text is first
 * measured with Words.Fit against the width left for it, then drawn with Words.Art. Positions are
 * fixed pixels, so they must follow the sizes given in Write.
 */
using Quibbet.AssetGen.Gfx;
using Quibbet.AssetGen.Output;
using SkiaSharp;

namespace Quibbet.AssetGen.Art;

/// <summary>Title artwork, the brand logo, the title and in-game buttons and markers.</summary>
public static class UiSprites
{
    public static void Write(AssetSink sink, Words words)
    {
        // Only the name and its largest size differ from the Korean title below; size and layout
        // are shared, so either can stand in the same place.
        sink.Sprite("Img/title", 620, 300, "title artwork: the Quibbet logo with the kid shark", c => Title(c, words, "Quibbet", 150));
        sink.Sprite("Img/res-ko/title", 620, 300, "title artwork with the Korean logo", c => Title(c, words, "퀴벳", 132));
        sink.Sprite("Img/drellybi", 300, 80, "studio brand logo Drellybi", c => Brand(c, words, "Drellybi"));
        sink.Sprite("Img/res-ko/drellybi", 300, 80, "studio brand logo in Korean", c => Brand(c, words, "드렐리비"));

        // The callback receives its label as t, so one drawing serves both the English and the
        // Korean text.
        sink.Twin("Img/UI/btn_normal", 300, 110, "mode button {0} with a fish", "NORMAL", "노멀", (c, t) => ModeButton(c, words, t, Pal.Green, () => ModeIcons.Fish(c)));
        sink.Twin("Img/UI/btn_hell", 300, 110, "mode button {0} with a flame", "HELL", "헬", (c, t) => ModeButton(c, words, t, Pal.Red, () => ModeIcons.Flame(c)));
        sink.Twin("Img/UI/btn_fantasy", 300, 110, "mode button {0} with a planet", "SPACE FANTASY", "스페이스 판타지", (c, t) => ModeButton(c, words, t, Pal.Purple, () => ModeIcons.Planet(c)));
        // Repeats the unlocked button's drawing inside Greyed, so a change to the planet button
        // has to be made in both calls to keep the two alike.
        sink.Twin("Img/UI/btn_fantasy_locked", 300, 110, "mode button {0} while locked, in grey", "SPACE FANTASY", "스페이스 판타지", (c, t) => Greyed(c, () => ModeButton(c, words, t, Pal.Purple, () => ModeIcons.Planet(c))));
        sink.Sprite("Img/UI/btn_option", 96, 96, "round options button with a gear", c => RoundIcon(c, 96, Pal.Blue, () => Icons.Gear(c, Pal.White)));
        sink.Sprite("Img/UI/btn_leaderboard", 96, 96, "round leaderboard button with a trophy", c => RoundIcon(c, 96, Pal.Orange, () => Icons.Trophy(c)));
        sink.Sprite("Img/UI/lock", 64, 64, "padlock marker of a locked character", c => { c.Translate(32, 34); c.Scale(0.95f); Icons.Lock(c); });
        sink.Sprite("Img/UI/check", 64, 64, "tick marker of the chosen character", c => { c.Translate(32, 31); Icons.Check(c); });
        sink.Sprite("Img/UI/btn_pause", 96, 96, "round pause button", c => RoundIcon(c, 96, Pal.Blue, () => Icons.Pause(c, Pal.White)));
        // The text may be 130 wide in a sprite of 150, which leaves 10 on each side for its rim.
        sink.Twin("Img/text_top", 150, 56, "word art {0}", "BEST", "최고", (c, t) => words.Art(c, t, 75, 27, words.Fit(t, 40, 130), Pal.Yellow, Pal.Orange));
        sink.Twin("Img/text_newtop", 260, 56, "word art {0}", "NEW BEST!", "신기록!", (c, t) => words.Art(c, t, 130, 27, words.Fit(t, 40, 236), new SKColor(0xFF, 0xF0, 0x6A), Pal.Coral));
        sink.Sprite("Img/UI/spinner", 96, 96, "loading spinner (rotate it)", Spinner);
        sink.Sprite("Img/UI/dim", 8, 8, "solid black; the game sets the alpha", c => c.Clear(SKColors.Black));
        sink.Sprite("Img/UI/panel", 560, 640, "light rounded dialog panel", c => Plates.Panel(c, 560, 640, Pal.Panel, Pal.Blue));
        sink.Sprite("Img/UI/btn_green", 260, 96, "blank green button for a label", c => Plates.Button(c, 260, 96, Pal.Green));
        sink.Sprite("Img/UI/btn_blue", 260, 96, "blank blue button for a label", c => Plates.Button(c, 260, 96, Pal.Blue));
        sink.Sprite("Img/UI/btn_red", 260, 96, "blank red button for a label", c => Plates.Button(c, 260, 96, Pal.Red));
        sink.Sprite("Img/UI/btn_close", 80, 80, "round close button with an X", c => RoundIcon(c, 80, Pal.Red, () => Icons.Cross(c, Pal.White, 11)));
        // This scale comes on top of the one in RoundIcon: 120 / 96 = 1.25, times 1.2, draws the
        // house at 1.5 times its plain size. RoundIcon restores the canvas afterwards.
        sink.Sprite("Img/UI/btn_home", 120, 120, "round home button", c => RoundIcon(c, 120, Pal.Orange, () => { c.Scale(1.2f); Icons.Home(c, Pal.White); }));
        sink.Sprite("Img/UI/btn_play", 120, 120, "round play / continue button", c => RoundIcon(c, 120, Pal.Green, () => { c.Scale(1.25f); Icons.Play(c, Pal.White); }));
        sink.Sprite("Img/UI/score_bg", 220, 90, "translucent plate behind the score", ScorePlate);
    }

    /// <summary>Draws in grey and a little darker: what a locked button looks like.</summary>
    private static void Greyed(SKCanvas c, Action draw)
    {
        // Each row mixes red, green and blue into one output channel and then adds the last
        // number. White becomes 0.85, 0.85 and 0.87 on a scale of 0 to 1; the smaller cut in blue
        // leaves the grey slightly cool. The last row keeps alpha, so soft edges survive.
        float[] grey =
        [
            0.2f, 0.62f, 0.1f, 0, -0.07f,
            0.2f, 0.62f, 0.1f, 0, -0.07f,
            0.2f, 0.62f, 0.1f, 0, -0.05f,
            0, 0, 0, 1, 0,
        ];
        using var filter = SKColorFilter.CreateColorMatrix(grey);
        using var paint = new SKPaint { ColorFilter = filter };
        // The filter works on the finished layer when it is restored, so the callback draws in its
        // normal colours.
        c.SaveLayer(paint);
        draw();
        c.Restore();
    }

    /// <summary>
    /// The icon is centred on the plate's face, which Plates.Round raises by 3 above the middle;
    /// that offset must match there. Icons are sized for a 96 button, so the scale is 1 at 96 and
    /// about 0.83 at 80. The callback may change the canvas freely, because the state is restored
    /// after it.
    /// </summary>
    public static void RoundIcon(SKCanvas c, float d, SKColor col, Action icon)
    {
        Plates.Round(c, d, col);
        c.Save();
        c.Translate(d / 2, d / 2 - 3);
        c.Scale(d / 96f);
        icon();
        c.Restore();
    }

    /// <summary>
    /// The icon is centred at x 50 and the label gets the range from 84 to 278, so its middle is
    /// 181. Vertical positions follow the middle of the raised face, y 52, not that of the sprite,
    /// which also holds the lip and the shadow.
    /// </summary>
    private static void ModeButton(SKCanvas c, Words words, string label, SKColor col, Action icon)
    {
        Plates.Button(c, 300, 110, col);
        var face = Plates.Face(300, 110);
        c.Save();
        c.Translate(50, face.MidY);
        icon();
        c.Restore();
        const float left = 84, right = 278;
        float size = words.Fit(label, 42, right - left);
        int space = label.IndexOf(' ');
        // A label without a space stays on one line however small it gets. The split is at the
        // first space, so a third word would join the second line.
        if (size < 32 && space > 0)
        {
            // Too long for one line at a readable size: stack the words.
            string a = label[..space], b = label[(space + 1)..];
            // Both lines take the smaller of the two sizes so they match. Their centres are 1.1
            // times that size apart: at 34, that is 18.7 above and below the middle.
            float s2 = Math.Min(words.Fit(a, 34, right - left), words.Fit(b, 34, right - left));
            words.Art(c, a, (left + right) / 2, face.MidY - s2 * 0.55f, s2, Pal.White, new SKColor(0xE4, 0xF0, 0xFF), shadow: false);
            words.Art(c, b, (left + right) / 2, face.MidY + s2 * 0.55f, s2, Pal.White, new SKColor(0xE4, 0xF0, 0xFF), shadow: false);
            return;
        }
        words.Art(c, label, (left + right) / 2, face.MidY - 1, size, Pal.White, new SKColor(0xE4, 0xF0, 0xFF), shadow: false);
    }

    public static void Title(SKCanvas c, Words words, string name, float size)
    {
        // Bubbles behind, a wave banner, the kid shark leaping over it, and the name on a white sticker rim.
        var r = new Rng(301);
        for (int i = 0; i < 9; i++)
        {
            float x = r.Range(20, 600), y = r.Range(14, 290), rad = r.Range(5, 12);
            // Bubbles that would land behind the banner are moved above or below it: y 140 becomes
            // 60, and y 200 becomes 269.5. Those near the left and right edges stay where they
            // are.
            if (y > 90 && y < 260 && x > 40 && x < 580) y = y < 175 ? 40 + (y - 90) * 0.4f : 262 + (y - 175) * 0.3f;
            Ink.Bubble(c, x, y, rad, 230, 2);
        }
        using var banner = new SKPath();
        banner.MoveTo(30, 150);
        banner.CubicTo(160, 90, 460, 90, 590, 150);
        banner.LineTo(600, 250);
        banner.CubicTo(460, 220, 160, 220, 20, 250);
        banner.Close();
        Ink.Shadow(c, banner, 0, 8, 6, 90);
        using (var g = Ink.VGrad(100, 250, Pal.Light(Pal.Cyan, 0.2f), Pal.Blue))
            Ink.Shape(c, banner, g, 6);
        // Traces the banner's top edge with the same points, so the white line lies over its navy
        // outline; change both curves together.
        using var foam = new SKPath();
        foam.MoveTo(30, 150);
        foam.CubicTo(160, 90, 460, 90, 590, 150);
        Ink.Curve(c, foam, Pal.White, 6);
        // The title always shows the first look in the list, so reordering that list changes this
        // picture.
        var kid = SharkLook.All[0];
        c.Save();
        c.Translate(480, 78);
        c.RotateDegrees(-14);
        c.Scale(0.95f);
        SharkPainter.WithShadow(c, () => SharkPainter.Whole(c, kid, Mood.Grin, EyeState.Open, -12, 0));
        c.Restore();
        // The limit of 530 leaves room for the sticker rim. At size 150 the widest stroke is 51,
        // which adds 25.5 on each side and makes 581 of the 620 available.
        Logo(c, words, name, 300, 182, words.Fit(name, size, 530), true);
    }

    /// <summary>The game's name as a sticker: gradient letters, a navy rim, a white halo and a navy edge.</summary>
    public static void Logo(SKCanvas c, Words words, string name, float cx, float cy, float size, bool softShadow)
    {
        // The size is used as given, so the caller has to fit it to the space first and allow for
        // the halo around the letters.
        using (var halo = words.Path(name, cx, cy, size))
        {
            if (softShadow) Ink.Shadow(c, halo, 0, 8, 5, 100);
            using var white = Ink.Stroke(Pal.White, size * 0.3f);
            c.DrawPath(halo, white);
            using var edge = Ink.Stroke(Pal.Navy, size * 0.3f + 6);
            // DstOver paints beneath what the canvas already holds, so this wider stroke leaves
            // the white halo whole and adds 3 outside it where the canvas was still clear.
            edge.BlendMode = SKBlendMode.DstOver;
            c.DrawPath(halo, edge);
        }
        words.Art(c, name, cx, cy, size, new SKColor(0xFF, 0xF3, 0x7A), Pal.Orange, size * 0.13f, shadow: false);
    }

    public static void Brand(SKCanvas c, Words words, string name)
    {
        // A droplet mark, then the name.
        using var drop = new SKPath();
        drop.MoveTo(42, 10);
        drop.CubicTo(54, 28, 66, 38, 66, 50);
        drop.CubicTo(66, 64, 55, 72, 42, 72);
        drop.CubicTo(29, 72, 18, 64, 18, 50);
        drop.CubicTo(18, 38, 30, 28, 42, 10);
        drop.Close();
        Ink.Shadow(c, drop, 1, 4, 3, 80);
        Ink.Shaded(c, drop, Pal.Cyan, 5);
        Ink.Dot(c, 34, 47, 5, Pal.White);
        Ink.Dot(c, 50, 56, 2.6f, Pal.White.WithAlpha(200));
        // A width of 210 centred on 182 spans 77 to 287, which clears the droplet's right side at
        // 66 and stays inside the sprite's 300.
        float size = words.Fit(name, 46, 210);
        words.Art(c, name, 182, 42, size, Pal.White, new SKColor(0xC8, 0xF0, 0xFF), size * 0.16f);
    }

    private static void Spinner(SKCanvas c)
    {
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top and goes clockwise, since y points down. Dots grow and brighten in
            // that order, so turning the sprite clockwise makes the strongest dot lead.
            float a = i / 10f * MathF.PI * 2 - MathF.PI / 2;
            float x = 48 + MathF.Cos(a) * 32, y = 48 + MathF.Sin(a) * 32;
            // Whole-number arithmetic, so multiplying before dividing matters: i / 9 alone would
            // be 0 for all but the last dot. The result runs from 60 to 255 and just fits a byte.
            byte alpha = (byte)(60 + 195 * i / 9);
            float r = 5 + 4 * i / 9f;
            using var d = Ink.Circle(x, y, r);
            using (var f = Ink.Fill(Pal.Cyan.WithAlpha(alpha))) c.DrawPath(d, f);
            using (var o = Ink.Stroke(Pal.Navy.WithAlpha(alpha), 3)) c.DrawPath(d, o);
        }
    }

    private static void ScorePlate(SKCanvas c)
    {
        // The radius 38 is half the height of 76, which makes both ends full half circles; change
        // them together.
        using var p = Ink.RoundRect(6, 6, 208, 76, 38);
        using (var f = Ink.Fill(Pal.Navy.WithAlpha(120))) c.DrawPath(p, f);
        using (var o = Ink.Stroke(Pal.White.WithAlpha(200), 4)) c.DrawPath(p, o);
    }
}
