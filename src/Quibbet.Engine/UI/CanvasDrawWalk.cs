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
        if (o == focused && t is RectTransform ft) DrawFocusRing(sink, t.worldMatrix * toScreen, ft.rect, ui);
    }

    // The game's own colours: a navy edge round a gold band, breathing slowly so it reads as the focus
    // and not as part of the button. Drawn over the button and under whatever lies above it.
    private static readonly Color RingEdge = new(0.05f, 0.12f, 0.25f, 0.9f);
    private static readonly Color RingGold = new(1f, 0.86f, 0.25f, 1f);
    private const float RingGap = 6, RingEdgeWidth = 12, RingGoldWidth = 8;

    private static void DrawFocusRing(IDrawSink sink, in Matrix3x2 toScreen, Rect r, UISystem ui)
    {
        float breath = 0.9f + 0.1f * MathF.Sin((float)ui.Clock * 5f);
        var outer = new Rect(r.x - RingGap - RingEdgeWidth, r.y - RingGap - RingEdgeWidth, r.width + 2 * (RingGap + RingEdgeWidth), r.height + 2 * (RingGap + RingEdgeWidth));
        Frame(sink, toScreen, outer, RingEdgeWidth, RingEdge);
        float inset = (RingEdgeWidth - RingGoldWidth) * 0.5f;
        var gold = new Rect(outer.x + inset, outer.y + inset, outer.width - 2 * inset, outer.height - 2 * inset);
        Frame(sink, toScreen, gold, RingGoldWidth, RingGold.WithAlpha(breath));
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
        if (!img.preserveAspect || img.sprite == null || img.sprite.height == 0 || r.height == 0) return r;
        float sa = img.sprite.width / (float)img.sprite.height, ra = r.width / r.height;
        if (sa > ra) { float h = r.width / sa; return new Rect(r.x, r.center.Y - h / 2, r.width, h); }
        float w = r.height * sa; return new Rect(r.center.X - w / 2, r.y, w, r.height);
    }
}
