using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>
/// The runtime's canvases in draw order (overlays last, then by sorting order, then by creation),
/// fitted to the screen, and the conversions between screen pixels and canvas units. Clicks and
/// raycasts are the <see cref="Events"/>' job; <see cref="CanvasDrawWalk"/> draws them.
/// </summary>
public sealed class UISystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private bool _orderDirty;
    private int _order;
    private int _screenVersion = -1;

    internal UISystem(Runtime runtime)
    {
        _runtime = runtime;
        Events = new EventSystem(runtime, this);
        Focus = new FocusNavigator(runtime, this);
    }

    /// <summary>Raycasts and button clicks.</summary>
    public EventSystem Events { get; }

    /// <summary>The keyboard's, gamepad's and one switch's focus over the open screen's buttons.</summary>
    public FocusNavigator Focus { get; }

    public IReadOnlyList<Canvas> Canvases => Ordered;

    /// <summary>Real seconds the app has run, for drawing that moves by itself (the focus ring).</summary>
    internal double Clock => _runtime.Time.unscaledTimeAsDouble;

    /// <summary>The window's size in pixels, as the canvases are drawn to it.</summary>
    internal (float Width, float Height) ScreenSize => (_runtime.Screen.width, _runtime.Screen.height);

    /// <summary>The canvases in draw order, for the engine's own per-frame walks (no interface calls).</summary>
    internal List<Canvas> Ordered { get { SortIfNeeded(); return _canvases; } }

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Order = _order++;
        _canvases.Add(c);
        c.Fit(_runtime.Screen);
        _orderDirty = true;
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);
    internal void CanvasOrderChanged() => _orderDirty = true;

    private void SortIfNeeded()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        _canvases.Sort(static (a, b) =>
        {
            int o = (a.isOverlay ? 1 : 0).CompareTo(b.isOverlay ? 1 : 0);
            if (o != 0) return o;
            o = a.sortingOrder.CompareTo(b.sortingOrder);
            return o != 0 ? o : a.Order.CompareTo(b.Order);
        });
    }

    /// <summary>Fits every canvas when the screen size changed.</summary>
    internal void FitCanvases()
    {
        if (_screenVersion == _runtime.Screen.Version) return;
        _screenVersion = _runtime.Screen.Version;
        foreach (var c in _canvases) c.Fit(_runtime.Screen);
    }

    /// <summary>Screen pixels (y down, top-left origin) to canvas units (y up, centre origin) for a canvas.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen, Canvas canvas)
    {
        var s = _runtime.Screen;
        float k = canvas.scaleFactor;
        return new Vector2((screen.X - s.width * 0.5f) / k, (s.height * 0.5f - screen.Y) / k);
    }

    public Vector2 CanvasToScreen(Vector2 canvasPoint, Canvas canvas)
    {
        var s = _runtime.Screen;
        float k = canvas.scaleFactor;
        return new Vector2(canvasPoint.X * k + s.width * 0.5f, s.height * 0.5f - canvasPoint.Y * k);
    }

    /// <summary>Canvas units to screen pixels for drawing.</summary>
    public Matrix3x2 CanvasToScreenMatrix(Canvas canvas)
    {
        var s = _runtime.Screen;
        float k = canvas.scaleFactor;
        return new Matrix3x2(k, 0, 0, -k, s.width * 0.5f, s.height * 0.5f);
    }


}
