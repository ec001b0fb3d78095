using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>What the drawing backend receives, in draw order. Matrices map local canvas units to screen pixels.</summary>
public interface IDrawSink
{
    /// <summary>A sprite (or a solid rectangle when null) stretched over <paramref name="localRect"/>.</summary>
    void DrawSprite(Sprite? sprite, in Matrix3x2 toScreen, Rect localRect, Color color, bool flipX = false, bool flipY = false);

    /// <summary>A label; its glyph positions are in <see cref="Text.Glyphs"/>.</summary>
    void DrawText(Text label, in Matrix3x2 toScreen, Color color);

    /// <summary>A video frame or other texture the backend owns.</summary>
    void DrawTexture(object texture, in Matrix3x2 toScreen, Rect localRect, Color color);
}
