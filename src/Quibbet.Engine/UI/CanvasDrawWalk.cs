/*
 * Turns the canvas trees into a back-to-front run of sink calls. Render refits the canvases and
 * takes them in the UI system's order; RenderNode then recurses, drawing a node before its
 * children. No depth is passed to the sink, so call order alone decides what covers what.
 * EventSystem.Raycast collects in this order and reverses it, so both must change together or
 * clicks miss the graphic seen on top.
 */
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
        var canvases = ui.Ordered;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled) continue;
            var toScreen = ui.CanvasToScreenMatrix(c);
            RenderNode(c.transform, sink, toScreen);
        }
    }

    private static void RenderNode(Transform t, IDrawSink sink, in Matrix3x2 toScreen)
    {
        var o = t.sceneObject;
        // Ends the whole branch, whereas a graphic that is merely disabled or fully transparent
        // hides only itself and its children still draw.
        if (!o.activeInHierarchy) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image img when img.IsDrawn && t is RectTransform rt:
                    // Row-vector order: local to canvas first, then canvas to screen. A null
                    // sprite is passed on and drawn as a solid rectangle.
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
        for (int i = 0; i < t._children.Count; i++) RenderNode(t._children[i], sink, toScreen);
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
