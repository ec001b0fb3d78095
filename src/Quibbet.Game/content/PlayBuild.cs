using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Content;

/// <summary>Small builders for the play field's objects: rectangles, sprites and drifting tiles, in canvas units.</summary>
internal static class PlayBuild
{
    /// <summary>A rectangle object centred at <paramref name="at"/> in its parent.</summary>
    public static SceneObject Rect(string name, Transform? parent, Vector2 at, Vector2 size)
    {
        var o = new SceneObject(name, rect: true, parent);
        var rt = o.rectTransform!;
        rt.sizeDelta = size;
        rt.anchoredPosition = at;
        return o;
    }

    /// <summary>An object filling its parent, origin at the parent's centre.</summary>
    public static SceneObject Stretched(string name, Transform? parent)
    {
        var o = new SceneObject(name, rect: true, parent);
        o.rectTransform!.Stretch();
        return o;
    }

    /// <summary>A sprite drawn at its pixel size (or <paramref name="size"/>), centred on <paramref name="at"/>.</summary>
    public static SpriteRenderer Sprite(string name, Transform parent, string spritePath, Vector2 at, Vector2? size = null, Vector2? pivot = null)
    {
        var sprite = Resources.Load<Sprite>(spritePath);
        var o = Rect(name, parent, at, size ?? (sprite != null ? new Vector2(sprite.width, sprite.height) : new Vector2(100, 100)));
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        if (size is { } s) r.size = s;
        if (pivot is { } p) r.pivot = p;
        return r;
    }

    /// <summary>
    /// A layer that drifts left forever: copies of one sprite side by side at height <paramref name="y"/>,
    /// moving one sprite width in <paramref name="seconds"/> and starting over, so the seam never shows.
    /// Seven copies cover a 21:9 window through the whole drift.
    /// </summary>
    public static MoveObjects Drift(string name, Transform parent, string spritePath, float y, float seconds, int copies = 7)
    {
        var layer = Rect(name, parent, new Vector2(0, y), new Vector2(720, 100));
        var sprite = Resources.Load<Sprite>(spritePath);
        // Neighbouring copies overlap a little: the filtered edge of a scaled sprite would show as a seam.
        float w = (sprite?.width ?? 720) - 3;
        layer.rectTransform!.sizeDelta = new Vector2(w, sprite?.height ?? 100);
        for (int i = 0; i < copies; i++)
            Sprite($"{name}_{i}", layer.transform, spritePath, new Vector2((i - copies / 2) * w, 0));
        var move = layer.AddComponent<MoveObjects>();
        move._initPosition = layer.transform.localPosition;
        move._targetPosition = move._initPosition - new Vector3(w, 0, 0);
        move._targetDuration = seconds;
        move._easeMethod = Ease.Linear;
        move._loopCount = -1;
        return move;
    }

    public static T Box<T>(SceneObject o, Vector2 size, Vector2 offset = default) where T : Collider2D, new()
    {
        var c = o.AddComponent<T>();
        c.isTrigger = true;
        c.offset = offset;
        switch (c)
        {
            case BoxCollider2D box: box.size = size; break;
            case CapsuleCollider2D capsule: capsule.size = size; capsule.direction = size.X >= size.Y ? CapsuleDirection2D.Horizontal : CapsuleDirection2D.Vertical; break;
        }
        return c;
    }
}
