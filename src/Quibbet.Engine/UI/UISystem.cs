using System.Numerics;

namespace Quibbet.Engine;

/// <summary>
/// The UI event system and draw order: canvases by sorting order, each subtree depth-first in sibling
/// order; a raycast returns every graphic hit, topmost first; a press and a release of the pointer on
/// the same button click it. Touches made by keys or plain script taps never click buttons.
/// </summary>
public sealed class UISystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UpdateTrigger> _triggers = new();
    private readonly List<Graphic> _hits = new();
    private bool _orderDirty;
    private int _order;
    private int _screenVersion = -1;
    private Button? _pressed;
    private Font? _defaultFont;
    private bool _fontTried;

    internal UISystem(Runtime runtime) { _runtime = runtime; }

    public IReadOnlyList<Canvas> Canvases { get { SortIfNeeded(); return _canvases; } }

    /// <summary>The font labels use when they name none (the first .ttf under Resources/Fonts).</summary>
    public Font? DefaultFont
    {
        get
        {
            if (_defaultFont == null && !_fontTried)
            {
                _fontTried = true;
                var dir = Path.Combine(_runtime.Resources.RootFolder, "Fonts");
                var file = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.ttf").OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault() : null;
                if (file != null) _defaultFont = _runtime.Resources.Load<Font>("Fonts/" + Path.GetFileNameWithoutExtension(file));
            }
            return _defaultFont;
        }
        set => _defaultFont = value;
    }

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

    /// <summary>Every graphic under the screen point with raycasting on, topmost first.</summary>
    public void Raycast(Vector2 screenPos, List<Graphic> results, bool overlaysOnly = false)
    {
        results.Clear();
        SortIfNeeded();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (overlaysOnly && !c.isOverlay) continue;
            if (!c.isActiveAndEnabled) continue;
            var p = ScreenToCanvas(screenPos, c);
            int before = results.Count;
            CollectHits(c.transform, p, results);
            results.Reverse(before, results.Count - before); // later siblings are on top
        }
    }

    private static void CollectHits(Transform t, Vector2 canvasPoint, List<Graphic> results)
    {
        var o = t.sceneObject;
        if (!o.activeInHierarchy) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.enabled && g.raycastTarget && t is RectTransform rt)
            {
                var local = rt.InverseTransformPoint(canvasPoint);
                if (rt.rect.Contains(local)) results.Add(g);
            }
        }
        for (int i = 0; i < t._children.Count; i++) CollectHits(t._children[i], canvasPoint, results);
    }

    /// <summary>The topmost button under a screen point, or null.</summary>
    public Button? ButtonAt(Vector2 screenPos, bool overlaysOnly = false)
    {
        Raycast(screenPos, _hits, overlaysOnly);
        foreach (var g in _hits)
        {
            var b = g.sceneObject.GetComponentInParent<Button>();
            if (b != null && b.enabled) return b;
            return null; // the topmost graphic blocks what lies below
        }
        return null;
    }

    internal void ProcessInput()
    {
        FitCanvases();
        var input = _runtime.Input;
        bool overlaysOnly = input.Blocked;
        for (int i = 0; i < input.RawTouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.fingerId != 0 || t.fromKey) continue;
            if (t.phase == TouchPhase.Began)
            {
                _pressed = ButtonAt(t.position, overlaysOnly);
                if (_pressed != null) _pressed.IsPressed = true;
            }
            else if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                var pressed = _pressed;
                _pressed = null;
                if (pressed == null) continue;
                pressed.IsPressed = false;
                if (t.phase == TouchPhase.Ended && ButtonAt(t.position, overlaysOnly) == pressed && pressed.IsClickable) pressed.Click();
            }
        }
    }

    // ---- per-object early-update streams ----

    internal void AddTrigger(UpdateTrigger t) => _triggers.Add(t);

    internal void RunEarlyTriggers()
    {
        int n = _triggers.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _triggers[i];
            if (t.IsDestroyed) continue;
            if (t.sceneObject.activeInHierarchy) t.Fire();
        }
        if (n > 0) _triggers.RemoveAll(static t => t.IsDestroyed);
    }

    // ---- drawing ----

    /// <summary>Walks every active canvas in order and hands each visible graphic to the sink.</summary>
    public void Render(IDrawSink sink)
    {
        FitCanvases();
        SortIfNeeded();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.isActiveAndEnabled) continue;
            var toScreen = CanvasToScreenMatrix(c);
            RenderNode(c.transform, sink, toScreen);
        }
    }

    private static void RenderNode(Transform t, IDrawSink sink, in Matrix3x2 toScreen)
    {
        var o = t.sceneObject;
        if (!o.activeInHierarchy) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image img when img.IsDrawn && t is RectTransform rt:
                    sink.DrawSprite(img.sprite, t.worldMatrix * toScreen, AspectRect(img, rt.rect), img.color);
                    break;
                case Text txt when txt.IsDrawn && txt.text.Length > 0:
                    sink.DrawText(txt, t.worldMatrix * toScreen, txt.color);
                    break;
                case SpriteRenderer sr when sr.IsDrawn:
                    sink.DrawSprite(sr.sprite, t.worldMatrix * toScreen, sr.LocalRect, sr.color, sr.flipX, sr.flipY);
                    break;
                case RawImage raw when raw.IsDrawn && raw.texture != null && t is RectTransform rr:
                    sink.DrawTexture(raw.texture, t.worldMatrix * toScreen, rr.rect, raw.color);
                    break;
            }
        }
        for (int i = 0; i < t._children.Count; i++) RenderNode(t._children[i], sink, toScreen);
    }

    private static Rect AspectRect(Image img, Rect r)
    {
        if (!img.preserveAspect || img.sprite == null || img.sprite.height == 0 || r.height == 0) return r;
        float sa = img.sprite.width / (float)img.sprite.height, ra = r.width / r.height;
        if (sa > ra) { float h = r.width / sa; return new Rect(r.x, r.center.Y - h / 2, r.width, h); }
        float w = r.height * sa; return new Rect(r.center.X - w / 2, r.y, w, r.height);
    }
}
