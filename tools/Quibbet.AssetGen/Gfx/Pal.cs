/*
 * Holds the shared colours and the arithmetic that derives tints from them. Light and Dark both go
 * through Mix, which blends channel by channel, so a shade follows its base colour when that is
 * edited. The fields are read-only values, so frames rendered in parallel can read them freely.
 * Editing one changes the output of whatever draws with it, and Checker then reports those files
 * until they are regenerated.
 */
using SkiaSharp;

namespace Quibbet.AssetGen.Gfx;

/// <summary>The palette every sprite draws from, so the whole game reads as one style.</summary>
public static class Pal
{
    public static readonly SKColor Navy = new(0x1B, 0x2A, 0x4E);
    public static readonly SKColor NavySoft = new(0x2C, 0x43, 0x73);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);
    public static readonly SKColor Cream = new(0xFF, 0xF8, 0xE8);
    /// <summary>
    /// The one entry with its own alpha, 96 of 255; the others are opaque.
    /// </summary>
    public static readonly SKColor Shadow = new(0x0B, 0x16, 0x33, 0x60);

    public static readonly SKColor WaterTop = new(0x7F, 0xE3, 0xF7);
    public static readonly SKColor WaterMid = new(0x2F, 0xA8, 0xE0);
    public static readonly SKColor WaterDeep = new(0x14, 0x4E, 0x9A);
    public static readonly SKColor WaterAbyss = new(0x0D, 0x2C, 0x66);

    public static readonly SKColor Sand = new(0xF6, 0xD9, 0x8E);
    public static readonly SKColor SandDark = new(0xD9, 0xAE, 0x5F);
    public static readonly SKColor Rock = new(0x6E, 0x6A, 0x9C);
    public static readonly SKColor RockDark = new(0x4A, 0x46, 0x78);

    public static readonly SKColor Coral = new(0xFF, 0x6F, 0x7D);
    public static readonly SKColor CoralDark = new(0xD8, 0x3F, 0x5B);
    public static readonly SKColor Orange = new(0xFF, 0xA0, 0x3C);
    public static readonly SKColor Yellow = new(0xFF, 0xD9, 0x3D);
    public static readonly SKColor Gold = new(0xF5, 0xB7, 0x1C);
    public static readonly SKColor Green = new(0x5C, 0xD6, 0x5A);
    public static readonly SKColor GreenDark = new(0x2E, 0xA0, 0x4A);
    public static readonly SKColor Seaweed = new(0x3F, 0xB8, 0x6E);
    public static readonly SKColor Blue = new(0x3E, 0x9B, 0xFF);
    public static readonly SKColor BlueDark = new(0x1F, 0x68, 0xD6);
    public static readonly SKColor Red = new(0xFF, 0x52, 0x5E);
    public static readonly SKColor RedDark = new(0xD0, 0x2A, 0x3E);
    public static readonly SKColor Purple = new(0xA8, 0x6C, 0xFF);
    public static readonly SKColor Magenta = new(0xFF, 0x4F, 0xC8);
    public static readonly SKColor Cyan = new(0x3D, 0xE8, 0xF2);
    public static readonly SKColor Pink = new(0xFF, 0x9E, 0xC6);

    public static readonly SKColor Grey = new(0x9A, 0xA5, 0xB4);
    public static readonly SKColor GreyLight = new(0xE9, 0xED, 0xF2);
    public static readonly SKColor Panel = new(0xF2, 0xFB, 0xFF);

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        // Beyond 0 to 1 a channel could pass 255 or drop below 0 and no longer fit a byte.
        t = Math.Clamp(t, 0f, 1f);
        // Byte subtraction is done in int, so falling channels work too. Red 62 towards 255 at t =
        // 0.25 gives 110.25, stored as 110.
        return new SKColor(
            (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
            (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
            (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
            (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>
    /// White borrows c's alpha; otherwise lightening a translucent colour would also make it more
    /// opaque.
    /// </summary>
    public static SKColor Light(SKColor c, float t) => Mix(c, White.WithAlpha(c.Alpha), t);
    /// <summary>
    /// The target is a dark blue, not black, so shades keep a cool cast: white at 0.22 becomes 202,
    /// 204, 211.
    /// </summary>
    public static SKColor Dark(SKColor c, float t) => Mix(c, new SKColor(0x10, 0x18, 0x38, c.Alpha), t);
}
