/*
 * Checks how RectTransform works out its rect, local position and world position from anchors,
 * pivot, size delta and parent, and that a value already read is worked out afresh once something
 * above it changes. SceneObject constructors are not handed the runtime, so each test makes one
 * first and disposes it at the end. The tests then build a short parent chain, read a value,
 * change an ancestor, an anchor or the parent, and read again. The expected numbers rest on a
 * centred pivot unless a test sets another.
 */
using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Engine.Tests.Scene;

public class RectTransformTests
{
    [Fact]
    public void Anchored_position_stays_when_the_parent_resizes_and_local_position_follows_the_anchor()
    {
        using var rt = new Runtime();
        var parent = new SceneObject("p").rectTransform!;
        parent.sizeDelta = new Vector2(720, 1280);
        var child = new SceneObject("c", parent: parent).rectTransform!;
        child.anchorMin = child.anchorMax = new Vector2(0, 0); // bottom-left corner
        child.anchoredPosition = new Vector2(10, 20);
        // The centred 720 x 1280 parent has its bottom-left corner at (-360, -640); adding (10,
        // 20) gives (-350, -620).
        Assert.Equal(new Vector3(-350, -620, 0), child.localPosition);
        parent.sizeDelta = new Vector2(800, 1280);
        Assert.Equal(new Vector2(10, 20), child.anchoredPosition);
        // At 800 wide the corner moves to x = -400, so -400 + 10 = -390.
        Assert.Equal(-390, child.localPosition.X);
        Assert.Equal(-390, child.position.X);
    }

    [Fact]
    public void Stretched_rect_takes_the_parent_size_minus_insets_and_mirrors_flip_world_points()
    {
        using var rt = new Runtime();
        var parent = new SceneObject("p").rectTransform!;
        parent.sizeDelta = new Vector2(720, 1280);
        var child = new SceneObject("c", parent: parent).rectTransform!;
        child.Stretch(10);
        // An inset of 10 on each side takes 20 off both sizes, and the centred rect starts at
        // minus half of what is left.
        Assert.Equal(new Rect(-350, -630, 700, 1260), child.rect);
        parent.localScale = new Vector3(-1, 1, 1);
        child.anchoredPosition = new Vector2(100, 0);
        Assert.Equal(-100, child.position.X, 3);
        parent.localScale = Vector3.One;
        // A quarter turn of the parent carries the child's offset (100, 0) to (0, 100).
        parent.localEulerAngles = new Vector3(0, 0, 90);
        var p = child.position;
        Assert.Equal(0, p.X, 3);
        Assert.Equal(100, p.Y, 3);
    }

    // A 720 x 1280 root, a child stretched over it, and a grandchild to lay out.
    private static (RectTransform root, RectTransform mid, RectTransform leaf) Chain()
    {
        var root = new SceneObject("root").rectTransform!;
        root.sizeDelta = new Vector2(720, 1280);
        var mid = new SceneObject("mid", parent: root).rectTransform!;
        mid.Stretch();
        return (root, mid, new SceneObject("leaf", parent: mid).rectTransform!);
    }

    [Fact]
    public void A_rect_read_once_follows_later_changes_of_its_ancestors_anchors_and_parent()
    {
        using var rt = new Runtime();
        var (root, mid, leaf) = Chain();
        leaf.Stretch(10);
        // This first read matters: a result kept from here would show up as stale in the checks
        // below.
        Assert.Equal(700, leaf.rect.width);

        root.sizeDelta = new Vector2(1000, 1280); // two levels up
        Assert.Equal(980, leaf.rect.width);
        mid.anchorMin = new Vector2(0.5f, 0); // mid now spans the right half
        // Half of root's 1000 leaves mid 500 wide, and leaf's two insets of 10 bring it to 480.
        Assert.Equal(480, leaf.rect.width);

        var other = new SceneObject("other").rectTransform!;
        other.sizeDelta = new Vector2(200, 100);
        leaf.SetParent(other);
        Assert.Equal(new Rect(-90, -40, 180, 80), leaf.rect);
        SceneObject.Destroy(other.sceneObject);
        rt.Tick(1 / 60.0);
        Assert.Equal(-20, leaf.rect.width); // out of every parent: only its own size delta is left
    }

    [Fact]
    public void A_position_read_once_follows_later_changes_of_the_anchor_point()
    {
        using var rt = new Runtime();
        var (root, mid, leaf) = Chain();
        leaf.anchorMin = leaf.anchorMax = Vector2.Zero; // bottom-left corner of mid
        leaf.anchoredPosition = new Vector2(10, 20);
        Assert.Equal(new Vector3(-350, -620, 0), leaf.localPosition); // only the position was read, never the leaf's rect

        root.sizeDelta = new Vector2(1000, 1280); // two levels up
        // Mid is now 1000 wide, so its left edge is at -500, and -500 + 10 = -490.
        Assert.Equal(-490, leaf.localPosition.X);
        mid.pivot = Vector2.Zero; // mid's rect now starts at its origin
        Assert.Equal(new Vector3(10, 20, 0), leaf.localPosition);
        leaf.anchorMin = leaf.anchorMax = Vector2.One; // top-right corner
        // With mid's pivot at its bottom-left, the top-right corner is (1000, 1280), plus the
        // unchanged offset (10, 20).
        Assert.Equal(new Vector3(1010, 1300, 0), leaf.localPosition);

        var other = new SceneObject("other").rectTransform!;
        other.sizeDelta = new Vector2(200, 100);
        leaf.SetParent(other);
        // The new parent is 200 x 100 with a centred pivot: corner (100, 50) plus (10, 20).
        Assert.Equal(new Vector3(110, 70, 0), leaf.localPosition);
        leaf.localPosition = new Vector3(0, 0, 0); // a write uses the same point
        // The anchor point is at (100, 50), so landing on the origin takes an offset of (-100,
        // -50).
        Assert.Equal(new Vector2(-100, -50), leaf.anchoredPosition);
    }
}
