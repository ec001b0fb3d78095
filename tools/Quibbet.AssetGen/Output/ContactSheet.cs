/*
 * Lays the sprites recorded by the sink into a grid, in the order they were written. It draws from
 * the images the sink still holds, so it must run after the sprite writers and before Generator
 * disposes them. Each cell gets a checkerboard, the picture, its name and its size. The sheet is
 * saved through WritePng, so it joins the file list but not the sprite list.
 */
using Quibbet.AssetGen.Gfx;
using SkiaSharp;

namespace Quibbet.AssetGen.Output;

/// <summary>Every sprite on one labelled sheet, on a checkerboard so transparency shows.</summary>
public static class ContactSheet
{
    private const int Cell = 180, Label = 34, Cols = 12, Pad = 8;

    public static void Write(AssetSink sink, Words words)
    {
        var sprites = sink.Sprites;
        // Rounds up, so 25 sprites take 3 rows.
        int rows = (sprites.Count + Cols - 1) / Cols;
        // The extra 40 is the title strip; the cells' y below starts after it.
        int w = Cols * Cell, h = rows * (Cell + Label) + 40;
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Opaque));
        var c = surface.Canvas;
        c.Clear(new SKColor(0x30, 0x34, 0x40));
        words.Plain(c, $"Quibbet sprites ({sprites.Count})", w / 2f, 20, 22, Pal.White);
        using var light = Ink.Fill(new SKColor(0xC8, 0xCC, 0xD4));
        using var dark = Ink.Fill(new SKColor(0xA8, 0xAC, 0xB6));
        using var sampling = new SKPaint { IsAntialias = true };
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            float x = (i % Cols) * Cell, y = 40 + (i / Cols) * (Cell + Label);
            var box = new SKRect(x + Pad, y + Pad, x + Cell - Pad, y + Cell - Pad);
            for (int cy = 0; cy < (int)box.Height; cy += 12)
            for (int cx = 0; cx < (int)box.Width; cx += 12)
            {
                // The box is 164 wide and tiles are 12, so Min trims the last one to 8.
                var r = new SKRect(box.Left + cx, box.Top + cy, Math.Min(box.Right, box.Left + cx + 12), Math.Min(box.Bottom, box.Top + cy + 12));
                // cx and cy step by 12, so the division is exact and the shade flips with each
                // step either way.
                c.DrawRect(r, ((cx + cy) / 12) % 2 == 0 ? light : dark);
            }
            // The cap of 1 keeps small sprites at true size. A 656x328 one takes the smaller
            // ratio, 0.25, and is drawn at 164x82.
            float scale = Math.Min(1f, Math.Min(box.Width / s.Width, box.Height / s.Height));
            float dw = s.Width * scale, dh = s.Height * scale;
            var dst = new SKRect(box.MidX - dw / 2, box.MidY - dh / 2, box.MidX + dw / 2, box.MidY + dh / 2);
            c.DrawImage(s.Image, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), sampling);
            string name = s.Path.StartsWith("Img/") ? s.Path[4..] : s.Path;
            // Long names shrink to 174 wide, so they don't run into the neighbouring cell.
            float size = words.Fit(name, 13, Cell - 6);
            words.Plain(c, name, x + Cell / 2f, y + Cell + 6, size, Pal.White);
            words.Plain(c, $"{s.Width}x{s.Height}", x + Cell / 2f, y + Cell + 22, 11, new SKColor(0xB0, 0xC4, 0xDE));
        }
        using var image = surface.Snapshot();
        sink.WritePng("docs/art/contact_sheet.png", image);
    }
}
