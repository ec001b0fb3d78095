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
        Assert.Equal(new Vector3(-350, -620, 0), child.localPosition);
        parent.sizeDelta = new Vector2(800, 1280);
        Assert.Equal(new Vector2(10, 20), child.anchoredPosition);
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
        Assert.Equal(new Rect(-350, -630, 700, 1260), child.rect);
        parent.localScale = new Vector3(-1, 1, 1);
        child.anchoredPosition = new Vector2(100, 0);
        Assert.Equal(-100, child.position.X, 3);
        parent.localScale = Vector3.One;
        parent.localEulerAngles = new Vector3(0, 0, 90);
        var p = child.position;
        Assert.Equal(0, p.X, 3);
        Assert.Equal(100, p.Y, 3);
    }
}
