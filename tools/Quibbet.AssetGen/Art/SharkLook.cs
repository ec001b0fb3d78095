/*
 * Describes each shark character as data: colours, eye sizes and accessory flags that the painting
 * code reads. The order of All carries meaning, since SharkSprites picks a portrait's frame colour
 * by position and UiSprites.Title takes entry 0 as its leaping shark. Ids go into the sprite
 * paths, so changing one changes where that character's art is written.
 */
using Quibbet.AssetGen.Gfx;
using SkiaSharp;

namespace Quibbet.AssetGen.Art;

/// <summary>What makes one shark character look like itself.</summary>
public sealed record SharkLook(
    string Id,
    SKColor Back,
    SKColor Belly,
    SKColor Cheek,
    float EyeRadius,
    float PupilRadius,
    bool Cap = false,
    bool Stubble = false,
    bool Bow = false,
    bool Lashes = false,
    bool Glasses = false,
    bool Moustache = false,
    bool Curls = false,
    bool Brows = false)
{
    /// <summary>The size the game should give the whole model, relative to the others.</summary>
    public float ModelScale { get; init; } = 1f;

    /// <summary>The five characters in the game's order.</summary>
    public static readonly IReadOnlyList<SharkLook> All =
    [
        new("kid", new SKColor(0x78, 0xCF, 0xFF), new SKColor(0xEF, 0xFA, 0xFF), new SKColor(0xFF, 0x8F, 0xB0), 11f, 6.5f)
            { ModelScale = 0.85f },
        new("father", new SKColor(0x2F, 0x63, 0xC8), new SKColor(0xD8, 0xEA, 0xFF), new SKColor(0xFF, 0x8F, 0x9A), 9f, 4.8f,
            Cap: true, Stubble: true) { ModelScale = 1.12f },
        new("mother", new SKColor(0xFF, 0x8F, 0xBF), new SKColor(0x9B, 0xEE, 0xE0), new SKColor(0xFF, 0x5F, 0x9A), 9.5f, 5.2f,
            Bow: true, Lashes: true),
        new("grandpa", new SKColor(0x98, 0xA4, 0xB4), new SKColor(0xEC, 0xEF, 0xF3), new SKColor(0xF0, 0x9C, 0xA8), 8.5f, 4.4f,
            Glasses: true, Moustache: true, Brows: true),
        new("grandma", new SKColor(0xC1, 0xA2, 0xF2), new SKColor(0xF6, 0xEE, 0xFF), new SKColor(0xFF, 0x98, 0xC4), 8.5f, 4.6f,
            Glasses: true, Curls: true, Lashes: true) { ModelScale = 0.96f },
    ];

    /// <summary>
    /// Computed from Back on each read, so the tail, dorsal fin and side fin follow any change of
    /// body colour. Nothing is stored, so it takes no part in the record equality that
    /// SharkSprites.IndexOf uses.
    /// </summary>
    public SKColor FinColor => Pal.Dark(Back, 0.12f);
}

public enum Mood { Smile, Grin, Frown, Oh, Wavy, Sleepy }

public enum EyeState { Open, Happy, Closed, Dizzy, Cross, Teary, Starry, LookUp }
