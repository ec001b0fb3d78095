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

    /// <summary>
    /// How wide the scenery is built, in canvas units: its tiles and drifting copies fill a window up to
    /// 5:1 fitted by height, through the whole drift; a wider one stretches the layer that holds them to
    /// its width (<see cref="Covered"/>).
    /// </summary>
    public const float SceneryReach = 6400f;

    /// <summary>A plain strip's width (air, ground, sea floor): the reach, and one copy's drift each way for a strip that hangs on a drift.</summary>
    public const float StripWidth = SceneryReach + 2 * 720f;

    /// <summary>Copies of a 720-unit tile each side of the middle one: 4.5 tiles of 718 reach 3,231.</summary>
    private const int SideTiles = 4;

    /// <summary>Copies in a drift: the outermost reach 4.5 copies of 717 (3,226) at the far end of the drift.</summary>
    private const int DriftCopies = 11;

    /// <summary>
    /// A layer filling its parent that holds scenery built to <see cref="SceneryReach"/> and stretches
    /// sideways on a window wider than that.
    /// </summary>
    public static SceneObject Covered(string name, Transform parent)
    {
        var o = Stretched(name, parent);
        o.AddComponent<CoverWidth>().designWidth = SceneryReach;
        return o;
    }

    /// <summary>A still picture at <paramref name="at"/> with copies either side that reach <see cref="SceneryReach"/>, as its children.</summary>
    public static SpriteRenderer Tiles(string name, Transform parent, string spritePath, Vector2 at)
    {
        var middle = Sprite(name, parent, spritePath, at);
        for (int side = -SideTiles; side <= SideTiles; side++)
            if (side != 0) Sprite($"{name}_{side}", middle.transform, spritePath, new Vector2(side * 718, 0));
        return middle;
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
    /// The copies reach <see cref="SceneryReach"/> through the whole drift.
    /// </summary>
    public static MoveObjects Drift(string name, Transform parent, string spritePath, float y, float seconds)
    {
        var layer = Rect(name, parent, new Vector2(0, y), new Vector2(720, 100));
        var sprite = Resources.Load<Sprite>(spritePath);
        // Neighbouring copies overlap a little: the filtered edge of a scaled sprite would show as a seam.
        float w = (sprite?.width ?? 720) - 3;
        layer.rectTransform!.sizeDelta = new Vector2(w, sprite?.height ?? 100);
        for (int i = 0; i < DriftCopies; i++)
            Sprite($"{name}_{i}", layer.transform, spritePath, new Vector2((i - DriftCopies / 2) * w, 0));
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
