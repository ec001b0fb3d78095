/*
 * Holds a colour as four plain floats and does its arithmetic channel by channel, alpha included;
 * nothing is clamped, so results can leave 0..1.
 */
namespace Quibbet.Engine;

/// <summary>RGBA colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// t is used as given: 0 gives x, 0.5 the midpoint, and 2 lands as far past y as y is from x.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"colour \"{hex}\" is not #RRGGBB or #RRGGBBAA");
        // Two hex digits starting at index i make 0..255, scaled to 0..1: "80" is 128, about
        // 0.502.
        float C(int i) => Convert.ToInt32(s.Substring(i, 2), 16) / 255f;
        return new Color(C(0), C(2), C(4), s.Length == 8 ? C(6) : 1f);
    }

    /// <summary>
    /// Compares floats exactly, so colours reached by different arithmetic can be unequal while
    /// ToString, rounding to three decimals, prints them alike.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}
