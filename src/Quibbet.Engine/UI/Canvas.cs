namespace Quibbet.Engine.UI;

/// <summary>
/// A screen-space canvas: its object's rectangle is the screen in canvas units, origin at the centre.
/// Canvases draw in <see cref="sortingOrder"/> (then creation order), each subtree depth-first in sibling order.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;

    public int sortingOrder { get => _sortingOrder; set { _sortingOrder = value; Runtime.Current.UI.CanvasOrderChanged(); } }

    /// <summary>Canvas units per screen pixel inverse: screen pixels = canvas units × scaleFactor.</summary>
    public float scaleFactor { get; internal set; } = 1;

    public float referencePixelsPerUnit { get; set; } = 100;

    /// <summary>Overlay canvases belong to the device layer and draw above every game canvas.</summary>
    public bool isOverlay { get; set; }

    internal int Order;

    protected override void OnEnable() => Runtime.Current.UI.AddCanvas(this);
    protected override void OnDisable() => Runtime.Current.UI.RemoveCanvas(this);

    /// <summary>Lays the canvas out for the current screen (its scaler's rule, else 1:1).</summary>
    internal void Fit(ScreenState screen)
    {
        var scaler = sceneObject.GetComponent<CanvasScaler>();
        scaleFactor = scaler != null ? scaler.ScaleFactorFor(screen.width, screen.height) : 1f;
        if (rectTransform is { } rt && rt.parent == null)
        {
            var size = new System.Numerics.Vector2(screen.width / scaleFactor, screen.height / scaleFactor);
            if (rt.sizeDelta != size || rt.anchoredPosition != System.Numerics.Vector2.Zero)
            {
                rt.anchorMin = rt.anchorMax = rt.pivot = new System.Numerics.Vector2(0.5f, 0.5f);
                rt.sizeDelta = size;
                rt.anchoredPosition = System.Numerics.Vector2.Zero;
            }
        }
    }
}
