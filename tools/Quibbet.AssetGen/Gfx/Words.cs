using SkiaSharp;

namespace Quibbet.AssetGen.Gfx;

/// <summary>Text in the game's one font: plain labels and outlined word art.</summary>
public sealed class Words(SKTypeface face)
{
    public SKTypeface Face { get; } = face;

    public SKFont Font(float size) => new(Face, size) { Edging = SKFontEdging.Antialias, Subpixel = true };

    public float Width(string text, float size)
    {
        using var f = Font(size);
        return f.MeasureText(text);
    }

    /// <summary>The largest size up to max at which the text fits the width.</summary>
    public float Fit(string text, float maxSize, float width)
    {
        float w = Width(text, maxSize);
        return w <= width ? maxSize : maxSize * width / w;
    }

    /// <summary>The text's outline path, centred on cx with its cap height centred on cy.</summary>
    public SKPath Path(string text, float cx, float cy, float size)
    {
        using var f = Font(size);
        float w = f.MeasureText(text);
        f.GetFontMetrics(out var m);
        float cap = m.CapHeight > 0 ? m.CapHeight : size * 0.7f;
        return f.GetTextPath(text, new SKPoint(cx - w / 2, cy + cap / 2));
    }

    public void Plain(SKCanvas c, string text, float cx, float cy, float size, SKColor col)
    {
        using var p = Path(text, cx, cy, size);
        using var f = Ink.Fill(col);
        c.DrawPath(p, f);
    }

    /// <summary>Word art: a soft shadow, a thick navy rim, a vertical gradient face and a thin light edge.</summary>
    public void Art(SKCanvas c, string text, float cx, float cy, float size, SKColor top, SKColor bottom,
        float rim = 0, bool shadow = true)
    {
        if (rim <= 0) rim = Math.Max(4f, size * 0.16f);
        using var p = Path(text, cx, cy, size);
        if (shadow) Ink.Shadow(c, p, 2, size * 0.07f, size * 0.05f, 90);
        using (var s = Ink.Stroke(Pal.Navy, rim)) c.DrawPath(p, s);
        var b = p.Bounds;
        using (var g = Ink.VGrad(b.Top, b.Bottom, top, bottom))
        using (var f = Ink.Fill(g))
            c.DrawPath(p, f);
        c.Save();
        c.ClipPath(p, antialias: true);
        using (var hi = Ink.Fill(Pal.White.WithAlpha(70)))
            c.DrawRect(new SKRect(b.Left - 4, b.Top - 4, b.Right + 4, b.Top + b.Height * 0.42f), hi);
        c.Restore();
    }
}

public static class WordsWrap
{
    /// <summary>Draws text centred in lines no wider than width, breaking at spaces.</summary>
    public static float Paragraph(this Words w, SKCanvas c, string text, float cx, float top, float width, float size,
        SKColor col, float lineGap = 1.3f)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var t = line.Length == 0 ? word : line + " " + word;
            if (w.Width(t, size) > width && line.Length > 0) { lines.Add(line); line = word; }
            else line = t;
        }
        if (line.Length > 0) lines.Add(line);
        float y = top + size * 0.5f;
        foreach (var l in lines)
        {
            w.Plain(c, l, cx, y, size, col);
            y += size * lineGap;
        }
        return y;
    }
}
