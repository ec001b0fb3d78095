using System.Numerics;

namespace Quibbet.Engine.UI;

public enum HorizontalAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>One glyph of a laid-out label: its codepoint and pen position on the baseline, in the label's local space.</summary>
public struct GlyphPlacement
{
    public int codepoint;
    public Vector2 origin;
}

/// <summary>A text label drawn in its object's rectangle with the runtime's font.</summary>
public sealed class Text : Graphic
{
    private string? _text = ""; // null while the label shows a number written into _digits
    private readonly char[] _digits = new char[11];
    private int _digitCount;
    private float _fontSize = 40;
    private HorizontalAlign _h = HorizontalAlign.Center;
    private VerticalAlign _v = VerticalAlign.Middle;
    private readonly List<GlyphPlacement> _glyphs = new(16); // a score's digits fit without growth
    private bool _layoutDirty = true;
    private Rect _layoutRect;
    private float _preferredWidth, _preferredHeight;

    public string text
    {
        get => _text ??= new string(_digits, 0, _digitCount);
        set { value ??= ""; if (!Content.SequenceEqual(value)) { _text = value; _layoutDirty = true; } }
    }

    /// <summary>Shows <paramref name="value"/> (a score that changes often) without making a string for it.</summary>
    public void SetNumber(int value)
    {
        Span<char> buf = stackalloc char[11];
        value.TryFormat(buf, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        if (Content.SequenceEqual(buf[..n])) return;
        buf[..n].CopyTo(_digits);
        _digitCount = n;
        _text = null;
        _layoutDirty = true;
    }

    /// <summary>Nothing to show (read without making the string of a number label).</summary>
    public bool IsEmpty => Content.Length == 0;

    private ReadOnlySpan<char> Content => _text != null ? _text.AsSpan() : _digits.AsSpan(0, _digitCount);
    public float fontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; _layoutDirty = true; } } }
    public HorizontalAlign alignment { get => _h; set { _h = value; _layoutDirty = true; } }
    public VerticalAlign verticalAlignment { get => _v; set { _v = value; _layoutDirty = true; } }
    public Color outlineColor { get; set; } = Color.clear;
    /// <summary>Outline thickness in canvas units (0: none).</summary>
    public float outlineWidth { get; set; }
    public Font? font { get; set; }

    public Text() { raycastTarget = false; }

    /// <summary>Width of the widest line, in canvas units.</summary>
    public float preferredWidth { get { Layout(); return _preferredWidth; } }
    public float preferredHeight { get { Layout(); return _preferredHeight; } }

    /// <summary>The glyphs as they are drawn (laid out again only when text, size or rectangle change).</summary>
    public IReadOnlyList<GlyphPlacement> Glyphs { get { Layout(); return _glyphs; } }

    public Font? ResolvedFont => font ?? Runtime.Current.Resources.DefaultFont;

    private void Layout()
    {
        var rect = rectTransform?.rect ?? default;
        if (!_layoutDirty && rect.Equals(_layoutRect)) return;
        _layoutDirty = false;
        _layoutRect = rect;
        _glyphs.Clear();
        var f = ResolvedFont;
        var span = Content;
        if (f == null) { _preferredWidth = span.Length * _fontSize * 0.5f; _preferredHeight = _fontSize; return; }
        float scale = f.ScaleFor(_fontSize);
        float lineHeight = (f.Ascent - f.Descent + f.LineGap) * scale;
        int lines = 1;
        foreach (var c in span) if (c == '\n') lines++;
        float total = lines * lineHeight - f.LineGap * scale;
        float top = _v switch
        {
            VerticalAlign.Top => rect.yMax,
            VerticalAlign.Bottom => rect.yMin + total,
            _ => rect.center.Y + total * 0.5f,
        };
        float maxW = 0;
        float baseline = top - f.Ascent * scale;
        int start = 0;
        while (start <= span.Length)
        {
            int nl = span[start..].IndexOf('\n');
            var line = nl < 0 ? span[start..] : span.Slice(start, nl);
            float w = f.MeasureLine(line, _fontSize);
            maxW = MathF.Max(maxW, w);
            float x = _h switch { HorizontalAlign.Left => rect.xMin, HorizontalAlign.Right => rect.xMax - w, _ => rect.center.X - w * 0.5f };
            int prev = 0;
            for (int i = 0; i < line.Length; i++)
            {
                int cp = char.IsHighSurrogate(line[i]) && i + 1 < line.Length ? char.ConvertToUtf32(line[i], line[++i]) : line[i];
                if (prev != 0) x += f.Kern(prev, cp) * scale;
                _glyphs.Add(new GlyphPlacement { codepoint = cp, origin = new Vector2(x, baseline) });
                x += f.Advance(cp) * scale;
                prev = cp;
            }
            baseline -= lineHeight;
            if (nl < 0) break;
            start += nl + 1;
        }
        _preferredWidth = maxW;
        _preferredHeight = total;
    }
}
