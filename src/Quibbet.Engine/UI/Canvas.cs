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

    private System.Numerics.Vector2? _fixedSize;

    /// <summary>
    /// When set, the canvas keeps this size in canvas units whatever the window's shape, scaled to fit
    /// inside the window and centred (what lies beyond is the window's, not the canvas's): a run played
    /// back in the shape it was played in.
    /// </summary>
    public System.Numerics.Vector2? FixedSize
    {
        get => _fixedSize;
        set
        {
            if (value is { } v && !(v.X > 0 && v.Y > 0 && float.IsFinite(v.X) && float.IsFinite(v.Y)))
                throw new ArgumentOutOfRangeException(nameof(value), "a canvas's fixed size must be positive and finite");
            _fixedSize = value;
            if (isActiveAndEnabled) Fit(sceneObject.Runtime.Screen);
        }
    }

    protected override void OnEnable() => Runtime.Current.UI.AddCanvas(this);
    protected override void OnDisable() => Runtime.Current.UI.RemoveCanvas(this);

    /// <summary>Lays the canvas out for the current screen (its scaler's rule, else 1:1).</summary>
    internal void Fit(ScreenState screen)
    {
        var scaler = sceneObject.GetComponent<CanvasScaler>();
        if (_fixedSize is { } kept) scaleFactor = MathF.Min(screen.width / kept.X, screen.height / kept.Y);
        else scaleFactor = scaler != null ? scaler.ScaleFactorFor(screen.width, screen.height) : 1f;
        if (rectTransform is { } rt && rt.parent == null)
        {
            var size = _fixedSize ?? new System.Numerics.Vector2(screen.width / scaleFactor, screen.height / scaleFactor);
            if (rt.sizeDelta != size || rt.anchoredPosition != System.Numerics.Vector2.Zero)
            {
                rt.anchorMin = rt.anchorMax = rt.pivot = new System.Numerics.Vector2(0.5f, 0.5f);
                rt.sizeDelta = size;
                rt.anchoredPosition = System.Numerics.Vector2.Zero;
            }
        }
    }
}
