namespace Quibbet.Engine.UI;

/// <summary>Draws a sprite at its pixel size centred on its object (one pixel = one canvas unit), tinted by its colour.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    public bool enabled { get; set; } = true;
    /// <summary>Where the sprite's centre sits relative to the object, in sprite pixels (default: centred).</summary>
    public System.Numerics.Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Optional draw size in canvas units; zero means the sprite's own size.</summary>
    public System.Numerics.Vector2 size { get; set; }

    public bool IsDrawn => enabled && sprite != null && !IsDestroyed && sceneObject.activeInHierarchy && color.a > 0;

    public Rect LocalRect
    {
        get
        {
            var s = size == default && sprite != null ? new System.Numerics.Vector2(sprite.width, sprite.height) : size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }
}
