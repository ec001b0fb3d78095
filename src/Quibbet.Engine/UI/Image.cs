namespace Quibbet.Engine.UI;

/// <summary>A sprite stretched over its object's rectangle (a solid colour when there is no sprite).</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    public bool preserveAspect { get; set; }

    /// <summary>Resizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite == null || rectTransform == null) return;
        rectTransform.sizeDelta = new System.Numerics.Vector2(sprite.width, sprite.height);
    }
}
