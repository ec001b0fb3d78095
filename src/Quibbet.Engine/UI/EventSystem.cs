using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>
/// The UI's event system: a raycast returns every graphic hit, topmost first; a press and a release
/// of the pointer on the same button click it. Touches made by keys or plain script taps never click
/// buttons. While a modal overlay is open only overlay canvases are hit. A click and the back key in
/// one frame act once, as the earlier of them.
/// </summary>
public sealed class EventSystem
{
    private readonly Runtime _runtime;
    private readonly UISystem _ui;
    private readonly List<Graphic> _hits = new();
    private Button? _pressed;

    internal EventSystem(Runtime runtime, UISystem ui) { _runtime = runtime; _ui = ui; }

    /// <summary>Every graphic under the screen point with raycasting on, topmost first.</summary>
    public void Raycast(Vector2 screenPos, List<Graphic> results, bool overlaysOnly = false)
    {
        results.Clear();
        var canvases = _ui.Ordered;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (overlaysOnly && !c.isOverlay) continue;
            if (!c.isActiveAndEnabled) continue;
            var p = _ui.ScreenToCanvas(screenPos, c);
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
        _ui.FitCanvases();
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
                if (t.phase != TouchPhase.Ended || ButtonAt(t.position, overlaysOnly) != pressed || !pressed.IsClickable) continue;
                // One press acts: of a click and the back key in the same frame, only the earlier.
                if (input.RawKeyDownTime(Key.Back, out double back) && back < t.timestamp) continue;
                pressed.Click();
                input.ConsumeKeyDown(Key.Back);
            }
        }
        // The game sees no back key under a modal overlay: the overlay answers it as its no.
        if (overlaysOnly && input.RawKeyDownTime(Key.Back, out _))
        {
            input.ConsumeKeyDown(Key.Back);
            _runtime.Platform.Overlays.Back();
        }
        _ui.Focus.ProcessInput();
    }
}
