namespace Quibbet.Window.Tests;

/// <summary>Colour checks on screenshots, with room for filtering at edges.</summary>
internal static class Pixels
{
    public static readonly (byte R, byte G, byte B) Red = (230, 40, 40), Green = (40, 200, 60), Blue = (40, 80, 230), Yellow = (240, 220, 40);
    public static readonly (byte R, byte G, byte B) Background = (26, 26, 38); // 0.10, 0.10, 0.15

    public static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance = 24) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public static string Name((byte R, byte G, byte B) c) =>
        Near(c, Red) ? "red" : Near(c, Green) ? "green" : Near(c, Blue) ? "blue" : Near(c, Yellow) ? "yellow" : Near(c, Background) ? "background" : $"({c.R},{c.G},{c.B})";

    /// <summary>The colours at the four quadrant centres of a square drawn at (x, y) with side s: TL, TR, BL, BR.</summary>
    public static string Quadrants(PngImage img, float x, float y, float s)
    {
        float q = s / 4;
        return string.Join(" ", Name(img[(int)(x - q), (int)(y - q)]), Name(img[(int)(x + q), (int)(y - q)]),
                                Name(img[(int)(x - q), (int)(y + q)]), Name(img[(int)(x + q), (int)(y + q)]));
    }

    public static bool Ink((byte R, byte G, byte B) c) => c.R + c.G + c.B > 3 * 128;
}
