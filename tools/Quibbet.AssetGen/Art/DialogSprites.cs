/*
 * Draws the pieces of the option, pause, tutorial and result dialogs. Write gives the sink each
 * sprite's path, size, description and drawing callback; pieces with words come as twins, whose
 * callback gets the English or the Korean text. The buttons share a pattern: a plate first, then
 * an icon drawn around the origin after a shift and a scale, within Save and Restore. Words.Fit
 * picks the text size for the room, so both languages use the same layout.
 */
using Quibbet.AssetGen.Gfx;
using Quibbet.AssetGen.Output;
using SkiaSharp;

namespace Quibbet.AssetGen.Art;

/// <summary>Option, pause, tutorial and result dialog pieces.</summary>
public static class DialogSprites
{
    public static void Write(AssetSink sink, Words words)
    {
        sink.Sprite("Img/Option/option_bgm_on", 120, 120, "music on: a note", c => Toggle(c, true, () => Icons.Note(c, Pal.White)));
        sink.Sprite("Img/Option/option_bgm_off", 120, 120, "music off: a greyed note, slashed", c => Toggle(c, false, () => Icons.Note(c, Pal.GreyLight)));
        sink.Sprite("Img/Option/option_sound_on", 120, 120, "sound effects on: a speaker", c => Toggle(c, true, () => Icons.Speaker(c, Pal.White)));
        sink.Sprite("Img/Option/option_sound_off", 120, 120, "sound effects off: a greyed speaker, slashed", c => Toggle(c, false, () => Icons.Speaker(c, Pal.GreyLight)));
        sink.Sprite("Img/Option/btn_minus", 88, 88, "volume one step down: a round button with a minus", c => Step(c, plus: false));
        sink.Sprite("Img/Option/btn_plus", 88, 88, "volume one step up: a round button with a plus", c => Step(c, plus: true));
        sink.Sprite("Img/Option/level_step", 20, 48, "one step of a volume gauge, white (the game tints it lit or unlit)", LevelStep);
        sink.Sprite("Img/UI/panel_wide", 640, 320, "light rounded panel, wide and low (the options' controls row)", c => Plates.Panel(c, 640, 320, Pal.Panel, Pal.Blue));
        sink.Sprite("Img/Option/btn_mail", 260, 80, "support mail button (icon left, room for a label)", c => IconButton(c, Pal.Orange, () => Icons.Mail(c)));
        sink.Sprite("Img/Option/btn_privacy", 260, 80, "privacy policy button (icon left, room for a label)", c => IconButton(c, Pal.Green, () => Icons.Shield(c)));
        sink.Sprite("Img/Option/btn_terms", 260, 80, "terms of service button (icon left, room for a label)", c => IconButton(c, Pal.Blue, () => Icons.Document(c)));
        // Centred at 150 and at most 270 wide, which leaves 15 free at each side of the 300.
        sink.Twin("Img/Pause/title", 300, 80, "word art {0}", "PAUSED", "일시 정지", (c, t) => words.Art(c, t, 150, 38, words.Fit(t, 54, 270), Pal.White, new SKColor(0xB8, 0xE8, 0xFF)));
        sink.Twin("Img/Tutorial/tap_hint", 360, 300, "a finger tapping, with {0}", "TAP TO SWIM", "탭해서 헤엄치기", (c, t) => TapHint(c, words, t));

        sink.Twin("Img/Result/badge_hard", 120, 60, "badge {0}", "HARD", "하드", (c, t) => Badge(c, words, t, Pal.Red));
        sink.Twin("Img/Result/badge_new", 120, 60, "badge {0}", "NEW", "신기록", (c, t) => Badge(c, words, t, Pal.Gold));
        sink.Twin("Img/Result/btn_revive", 300, 110, "revive button: a heart with a video mark and {0}", "REVIVE", "부활", (c, t) => Revive(c, words, t));
        sink.Twin("Img/Result/restart_hint", 400, 60, "{0} (blinks)", "TAP TO RESTART", "탭해서 다시 시작", (c, t) =>
            words.Art(c, t, 200, 28, words.Fit(t, 40, 380), Pal.White, new SKColor(0xD8, 0xF2, 0xFF)));
    }

    private static void Step(SKCanvas c, bool plus)
    {
        Plates.Round(c, 88, Pal.Blue);
        using var mark = new SKPath();
        // Centred across at 44 but 3 above the middle of the 88 high sprite, as the icon in Toggle
        // sits at 57 of 120.
        mark.MoveTo(26, 41); mark.LineTo(62, 41);
        // The upright bar has the same length, 36, and crosses the other at its middle, (44, 41).
        if (plus) { mark.MoveTo(44, 23); mark.LineTo(44, 59); }
        // The same path is stroked twice, wide then narrow, which leaves a navy rim of (15 - 8) /
        // 2 = 3.5 around the white. In the other order the navy would hide the white.
        using (var o = Ink.Stroke(Pal.Navy, 15)) c.DrawPath(mark, o);
        using (var i = Ink.Stroke(Pal.White, 8)) c.DrawPath(mark, i);
    }

    private static void LevelStep(SKCanvas c)
    {
        using var pill = Ink.RoundRect(2, 2, 16, 44, 6);
        using (var f = Ink.Fill(Pal.White)) c.DrawPath(pill, f);
        using (var o = Ink.Stroke(Pal.Navy.WithAlpha(160), 2.5f)) c.DrawPath(pill, o);
    }

    private static void Toggle(SKCanvas c, bool on, Action icon)
    {
        Plates.Round(c, 120, on ? Pal.Blue : Pal.Grey);
        c.Save();
        // The icon draws around (0, 0), so it is shifted first and then scaled in place; scaling
        // first would stretch the shift as well.
        c.Translate(60, 57);
        c.Scale(1.3f);
        icon();
        // Drawn after the icon, to lie over it, and before Restore, to share its place and scale.
        if (!on) Icons.Slash(c);
        c.Restore();
    }

    private static void IconButton(SKCanvas c, SKColor col, Action icon)
    {
        Plates.Button(c, 260, 80, col);
        c.Save();
        // The icon's middle is 44 from the left edge, which leaves the rest of the 260 for a
        // label.
        c.Translate(44, 35);
        c.Scale(1.05f);
        icon();
        c.Restore();
    }

    private static void Badge(SKCanvas c, Words words, string text, SKColor col)
    {
        using var p = new SKPath();
        // A flat six-sided plate with its points at x = 6 and 114, both at y = 28, the height the
        // text is centred on.
        p.MoveTo(14, 8); p.LineTo(106, 8); p.LineTo(114, 28); p.LineTo(106, 50); p.LineTo(14, 50); p.LineTo(6, 28); p.Close();
        Ink.Shadow(c, p, 0, 3, 2, 90);
        Ink.Shaded(c, p, col, 4.5f);
        // At most 86 wide around 60, so the text stays within x 17 to 103, inside the straight
        // part from 14 to 106.
        words.Art(c, text, 60, 28, words.Fit(text, 28, 86), Pal.White, new SKColor(0xFF, 0xF0, 0xD8), 6, shadow: false);
    }

    private static void Revive(SKCanvas c, Words words, string label)
    {
        Plates.Button(c, 300, 110, Pal.Magenta);
        // Heart and label both take their height from the face, so they stay in line if the
        // plate's shape changes.
        var face = Plates.Face(300, 110);
        c.Save();
        c.Translate(58, face.MidY);
        Icons.Heart(c, 24);
        // Adds to the first shift: the video mark lands at (72, MidY + 12), low on the heart's
        // right. The scale after it shrinks the mark alone, as the heart is already drawn.
        c.Translate(14, 12);
        c.Scale(0.55f);
        Icons.Video(c);
        c.Restore();
        // At most 200 wide around 182, so the label starts no further left than 82, to the right
        // of the heart's middle at 58.
        words.Art(c, label, 182, face.MidY - 1, words.Fit(label, 42, 200), Pal.White, new SKColor(0xFF, 0xE0, 0xF2), shadow: false);
    }

    private static void TapHint(SKCanvas c, Words words, string label)
    {
        // Ripples where the finger touches.
        for (int i = 0; i < 3; i++)
        {
            // Each ring is wider, thinner and fainter than the last: opacity 230, 170, 110 and
            // line width 6, 5, 4. All share the centre (170, 110), the fingertip's.
            using var ring = Ink.Stroke(Pal.White.WithAlpha((byte)(230 - i * 60)), 6 - i);
            c.DrawOval(new SKRect(130 - i * 24, 96 - i * 10, 210 + i * 24, 124 + i * 10), ring);
        }
        // Motion lines above.
        Ink.Line(c, 120, 40, 135, 62, Pal.White, 6);
        Ink.Line(c, 170, 28, 170, 54, Pal.White, 6);
        // Mirrors the first line about x = 170: 120 and 135 become 220 and 205.
        Ink.Line(c, 220, 40, 205, 62, Pal.White, 6);
        // The hand: a pointing finger from below.
        using var hand = new SKPath();
        // The outline runs from the left of the fingertip over the tip and down the right side,
        // across the folded fingers, round the palm and back by the thumb. Each piece starts where
        // the last one ended, so moving a point bends both its neighbours.
        hand.MoveTo(158, 108);
        hand.CubicTo(158, 96, 182, 96, 182, 108);
        hand.LineTo(182, 150);
        // Three folded fingers, with curves that end at x = 206, 228 and 250.
        hand.CubicTo(186, 140, 206, 140, 206, 154);
        hand.CubicTo(210, 146, 228, 148, 228, 162);
        hand.CubicTo(234, 156, 250, 160, 250, 174);
        hand.LineTo(250, 206);
        hand.CubicTo(250, 226, 236, 240, 218, 240);
        hand.LineTo(178, 240);
        hand.CubicTo(164, 240, 156, 232, 150, 222);
        hand.LineTo(124, 182);
        // The thumb's rounded end, to the left of the palm.
        hand.CubicTo(116, 170, 132, 160, 142, 170);
        hand.LineTo(158, 186);
        // Closing draws the finger's left side, from (158, 186) up to the start at (158, 108).
        hand.Close();
        Ink.Shadow(c, hand, 3, 6, 4, 90);
        Ink.Shaded(c, hand, new SKColor(0xFF, 0xDF, 0xC4), 5);
        // Centred on the finger: 163 + 7 = 170, midway between its sides at 158 and 182.
        using var nail = Ink.RoundRect(163, 102, 14, 12, 5);
        Ink.Shape(c, nail, new SKColor(0xFF, 0xF2, 0xEA), 2.5f);
        // The creases start where one folded finger meets the next, so they must move with those
        // curves.
        foreach (float x in new[] { 206f, 228f })
            Ink.Line(c, x, 158, x, 178, Pal.Navy.WithAlpha(140), 3);
        // Drawn after the hand to cover its lower edge at y = 240.
        using var cuff = Ink.RoundRect(168, 238, 64, 18, 6);
        Ink.Shape(c, cuff, Pal.Blue, 4);
        words.Art(c, label, 180, 276, words.Fit(label, 40, 340), Pal.Yellow, Pal.Orange);
    }
}
