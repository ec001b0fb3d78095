namespace Quibbet.Engine.UI;

/// <summary>Something the UI draws in its object's rectangle, with a colour, and that rays can hit.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.white;
    public bool raycastTarget { get; set; } = true;
    public bool enabled { get; set; } = true;

    public bool IsDrawn => enabled && !IsDestroyed && sceneObject.activeInHierarchy && color.a > 0;

    /// <summary>Keeps the colour, sets the alpha.</summary>
    public void SetAlpha(float alpha) => color = color.WithAlpha(alpha);
}
