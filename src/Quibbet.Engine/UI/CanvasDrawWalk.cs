using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>
/// The draw walk: every active canvas in order, each subtree depth-first in sibling order, each
/// visible graphic handed to the sink (later siblings draw on top).
/// </summary>
public static class CanvasDrawWalk
{
    /// <summary>Walks every active canvas in order and hands each visible graphic to the sink.</summary>
    public static void Render(UISystem ui, IDrawSink sink)
    {
        ui.FitCanvases();
        var focused = ui.Focus.Focused?.sceneObject;
        var canvases = ui.Ordered;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled) continue;
            var toScreen = ui.CanvasToScreenMatrix(c);
            RenderNode(c.transform, sink, toScreen, focused, ui);
        }
    }

    private static void RenderNode(Transform t, IDrawSink sink, in Matrix3x2 toScreen, SceneObject? focused, UISystem ui)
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
                case Text txt when txt.IsDrawn && !txt.IsEmpty:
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
        for (int i = 0; i < t._children.Count; i++) RenderNode(t._children[i], sink, toScreen, focused, ui);
        if (o == focused && VisibleRect(t, out var shown, out float alpha)) DrawFocusRing(sink, t.worldMatrix * toScreen, shown, alpha, ui);
    }

    /// <summary>Below this a button's pictures count as not shown (a hit area, a blink at its dark end): it gets no frame.</summary>
    public const float ShownAlpha = 0.1f;

    // What of the button is seen, in its own units: the bounds of the graphics under it that are
    // drawn at ShownAlpha or more, and the strongest alpha among them.
    private static bool VisibleRect(Transform button, out Rect bounds, out float alpha)
    {
        bounds = default;
        alpha = 0;
        if (!Matrix3x2.Invert(button.worldMatrix, out var toButton)) return false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Gather(button, toButton, ref x0, ref y0, ref x1, ref y1, ref alpha);
        if (alpha < ShownAlpha) return false;
        bounds = new Rect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    private static void Gather(Transform t, in Matrix3x2 toButton, ref float x0, ref float y0, ref float x1, ref float y1, ref float alpha)
    {
        var o = t.sceneObject;
        if (!o.activeInHierarchy) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            Rect r;
            float a;
            switch (comps[i])
            {
                case Image img when img.IsDrawn && t is RectTransform rt: r = AspectRect(img, rt.rect); a = img.color.a; break;
                case Text txt when txt.IsDrawn && !txt.IsEmpty && t is RectTransform tt: r = tt.rect; a = txt.color.a; break;
                case RawImage raw when raw.IsDrawn && raw.texture != null && t is RectTransform rr: r = rr.rect; a = raw.color.a; break;
                case SpriteRenderer sr when sr.IsDrawn: r = sr.LocalRect; a = sr.color.a; break;
                default: continue;
            }
            if (a < ShownAlpha) continue;
            alpha = MathF.Max(alpha, a);
            var m = t.worldMatrix * toButton;
            var p = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
            var q = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
            x0 = MathF.Min(x0, MathF.Min(p.X, q.X)); x1 = MathF.Max(x1, MathF.Max(p.X, q.X));
            y0 = MathF.Min(y0, MathF.Min(p.Y, q.Y)); y1 = MathF.Max(y1, MathF.Max(p.Y, q.Y));
        }
        for (int i = 0; i < t._children.Count; i++) Gather(t._children[i], toButton, ref x0, ref y0, ref x1, ref y1, ref alpha);
    }

    // The game's own colours: a navy edge round a gold band, breathing slowly so it reads as the focus
    // and not as part of the button. Drawn over the button and under whatever lies above it.
    private static readonly Color RingEdge = new(0.05f, 0.12f, 0.25f, 0.9f);
    private static readonly Color RingGold = new(1f, 0.86f, 0.25f, 1f);
    private const float RingGap = 6, RingEdgeWidth = 12, RingGoldWidth = 8;

    // The frame fades with the button it rings and stays inside the window, however wide the button.
    private static void DrawFocusRing(IDrawSink sink, in Matrix3x2 toScreen, Rect r, float alpha, UISystem ui)
    {
        float breath = 0.9f + 0.1f * MathF.Sin((float)ui.Clock * 5f);
        var outer = new Rect(r.x - RingGap - RingEdgeWidth, r.y - RingGap - RingEdgeWidth, r.width + 2 * (RingGap + RingEdgeWidth), r.height + 2 * (RingGap + RingEdgeWidth));
        if (ScreenIn(toScreen, ui) is { } screen) outer = Intersect(outer, screen);
        if (outer.width < 2 * RingEdgeWidth || outer.height < 2 * RingEdgeWidth) return;
        Frame(sink, toScreen, outer, RingEdgeWidth, RingEdge.WithAlpha(RingEdge.a * alpha));
        float inset = (RingEdgeWidth - RingGoldWidth) * 0.5f;
        var gold = new Rect(outer.x + inset, outer.y + inset, outer.width - 2 * inset, outer.height - 2 * inset);
        Frame(sink, toScreen, gold, RingGoldWidth, RingGold.WithAlpha(breath * alpha));
    }

    // The window's rectangle in the units of a drawing matrix (none when it cannot be inverted).
    private static Rect? ScreenIn(in Matrix3x2 toScreen, UISystem ui)
    {
        var (w, h) = ui.ScreenSize;
        if (w <= 0 || h <= 0 || !Matrix3x2.Invert(toScreen, out var inv)) return null;
        var a = Vector2.Transform(Vector2.Zero, inv);
        var b = Vector2.Transform(new Vector2(w, h), inv);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static void Frame(IDrawSink sink, in Matrix3x2 toScreen, Rect r, float w, Color color)
    {
        sink.DrawSprite(null, toScreen, new Rect(r.x, r.y, r.width, w), color);
        sink.DrawSprite(null, toScreen, new Rect(r.x, r.yMax - w, r.width, w), color);
        sink.DrawSprite(null, toScreen, new Rect(r.x, r.y + w, w, r.height - 2 * w), color);
        sink.DrawSprite(null, toScreen, new Rect(r.xMax - w, r.y + w, w, r.height - 2 * w), color);
    }

    private static Rect AspectRect(Image img, Rect r)
    {
        // Zero heights leave here, before they can divide.
        if (!img.preserveAspect || img.sprite == null || img.sprite.height == 0 || r.height == 0) return r;
        float sa = img.sprite.width / (float)img.sprite.height, ra = r.width / r.height;
        // A 200×100 sprite in a 100×100 rectangle has sa 2 over ra 1: full width, height 50,
        // centred vertically.
        if (sa > ra) { float h = r.width / sa; return new Rect(r.x, r.center.Y - h / 2, r.width, h); }
        float w = r.height * sa; return new Rect(r.center.X - w / 2, r.y, w, r.height);
    }
}
