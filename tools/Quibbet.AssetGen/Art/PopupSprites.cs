/*
 * Draws the app-jump dialog art and hands each picture to the sink under a fixed path, size and
 * description. Write is the entry point: it turns a small table of invitations into an English and
 * a Korean background each, then adds the item icons and install buttons. The drawing sits in
 * callbacks that run Popup, Item or Install on the canvas they are given. Sharks are picked by
 * position in SharkLook.All, so the order of that list decides who appears where.
 */
using Quibbet.AssetGen.Gfx;
using Quibbet.AssetGen.Output;
using SkiaSharp;

namespace Quibbet.AssetGen.Art;

/// <summary>The app-jump dialog pictures: invitations to install a sibling app that unlocks a character.</summary>
public static class PopupSprites
{
    /// <summary>
    /// One dialog in both languages; Name is the file stem, and a null Shark makes Popup draw a
    /// star instead of a character.
    /// </summary>
    private sealed record Invite(string Name, string TitleEn, string TextEn, string TitleKr, string TextKr, SharkLook? Shark);

    public static void Write(AssetSink sink, Words words)
    {
        var all = SharkLook.All;
        // This method reads looks 1 to 4, so the list needs at least five entries, and reordering
        // it would pair a text with the wrong shark.
        Invite[] invites =
        [
            new("popup_sibling1", "UNLOCK FATHER", "Install our sibling app and Father joins the swim!",
                "아빠 상어 열기", "형제 앱을 설치하면 아빠 상어와 함께 헤엄칠 수 있어요!", all[1]),
            new("popup_common", "A NEW FRIEND!", "Install our sibling app to unlock a new shark and this bonus item!",
                "새 친구 열기!", "형제 앱을 설치하면 새 상어와 보너스 아이템을 받아요!", null),
            new("popup_sibling3", "UNLOCK GRANDPA", "Install our sibling app and Grandpa joins the swim!",
                "할아버지 상어 열기", "형제 앱을 설치하면 할아버지 상어와 함께 헤엄칠 수 있어요!", all[3]),
        ];
        foreach (var inv in invites)
        {
            sink.Sprite($"Img/{inv.Name}_en", 560, 700, $"app-jump background, English: {inv.TitleEn}",
                c => Popup(c, words, inv.TitleEn, inv.TextEn, inv.Shark));
            sink.Sprite($"Img/{inv.Name}_kr", 560, 700, $"app-jump background, Korean: {inv.TitleKr}",
                c => Popup(c, words, inv.TitleKr, inv.TextKr, inv.Shark));
        }
        sink.Sprite("Img/popup_item_sibling2", 200, 200, "item icon of sibling app 2 (the mother shark's gift)", c => Item(c, all[2], Pal.Pink));
        sink.Sprite("Img/popup_item_sibling4", 200, 200, "item icon of sibling app 4 (the grandma shark's gift)", c => Item(c, all[4], Pal.Purple));
        sink.Sprite("Img/button_en", 260, 96, "green INSTALL button", c => Install(c, words, "INSTALL"));
        sink.Sprite("Img/button_kr", 260, 96, "green install button in Korean", c => Install(c, words, "설치하기"));
    }

    private static void Popup(SKCanvas c, Words words, string title, string text, SharkLook? shark)
    {
        Plates.Panel(c, 560, 700, new SKColor(0xE4, 0xF7, 0xFF), Pal.Blue);
        // Ribbon header
        using var ribbon = new SKPath();
        ribbon.MoveTo(40, 40); ribbon.LineTo(520, 40); ribbon.LineTo(540, 72); ribbon.LineTo(520, 104); ribbon.LineTo(40, 104);
        ribbon.LineTo(20, 72); ribbon.Close();
        Ink.Shadow(c, ribbon, 0, 5, 4, 90);
        Ink.Shaded(c, ribbon, Pal.Orange, 5);
        words.Art(c, title, 280, 71, words.Fit(title, 40, 440), Pal.White, new SKColor(0xFF, 0xF2, 0xD0), shadow: false);
        // Picture window
        using var window = Ink.Circle(280, 270, 130);
        using (var g = Ink.Radial(260, 240, 170, Pal.Light(Pal.Cyan, 0.6f), Pal.WaterMid))
            Ink.Shape(c, window, g, 6);
        c.Save();
        // The bubble ranges span a square around the round window. A corner such as (160, 150) is
        // about 170 from the centre, beyond the radius of 130, so the clip trims what spills over.
        c.ClipPath(window, antialias: true);
        var r = new Rng(601);
        for (int i = 0; i < 8; i++) Ink.Bubble(c, r.Range(160, 400), r.Range(150, 390), r.Range(5, 11), 190);
        if (shark != null)
        {
            c.Translate(296, 284);
            c.Scale(1.6f);
            SharkPainter.WithShadow(c, () => SharkPainter.Whole(c, shark, Mood.Grin, EyeState.Happy, -10, 0));
        }
        else
        {
            // A sparkle in the middle; the dialog lays the item icon over it.
            using var st = Ink.Star(280, 270, 70, 8, 0.6f);
            using var f = Ink.Fill(Pal.White.WithAlpha(120));
            c.DrawPath(st, f);
        }
        // Drops the clip along with the shark's move and scale. The sparkles below sit 175 to 180
        // from the window centre and would vanish under the clip, and the text needs dialog
        // coordinates.
        c.Restore();
        foreach (var (x, y, s) in new[] { (130f, 170f, 16f), (430f, 180f, 12f), (420f, 380f, 18f) })
        {
            using var sp = Ink.Sparkle(x, y, s);
            Ink.Shape(c, sp, Pal.Yellow, 3);
        }
        words.Paragraph(c, text, 280, 430, 440, 30, Pal.Navy);
        // The lower part stays plain: the dialog puts its install button there.
    }

    private static void Item(SKCanvas c, SharkLook s, SKColor col)
    {
        using var tile = Ink.RoundRect(14, 12, 172, 172, 40);
        Ink.Shadow(c, tile, 0, 6, 4, 100);
        // The gradient runs from 12 to 184 because the tile starts at 12 and is 172 tall; change
        // them together.
        using (var g = Ink.VGrad(12, 184, Pal.Light(col, 0.45f), col))
            Ink.Shape(c, tile, g, 6);
        Ink.Gloss(c, tile, 70);
        c.Save();
        c.Translate(118, 106);
        c.Scale(0.8f);
        SharkPainter.WithShadow(c, () => SharkPainter.Whole(c, s, Mood.Grin, EyeState.Open, -10, 0));
        c.Restore();
        using var st = Ink.Star(160, 40, 22, 5, 0.48f);
        Ink.Shape(c, st, Pal.Yellow, 4);
    }

    private static void Install(SKCanvas c, Words words, string label)
    {
        Plates.Button(c, 260, 96, Pal.Green);
        // Face needs the same size as Button, since its middle sets the height of both icon and
        // label.
        var face = Plates.Face(260, 96);
        c.Save();
        c.Translate(46, face.MidY);
        Icons.Download(c, Pal.White);
        c.Restore();
        words.Art(c, label, 150, face.MidY - 1, words.Fit(label, 38, 160), Pal.White, new SKColor(0xE6, 0xFF, 0xE6), shadow: false);
    }
}
