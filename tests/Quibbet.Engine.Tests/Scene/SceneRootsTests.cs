/*
 * Drives one scene's root list through parenting, sibling moves, keeping and destroying, reading
 * it back as joined names so one comparison covers both membership and order. Each step starts
 * from the order the last one left, so none can be moved or dropped alone.
 */
using Quibbet.Engine;

namespace Quibbet.Engine.Tests.Scene;

public class SceneRootsTests
{
    private static string Roots(Engine.Scene s) => string.Join(",", s.rootObjects.Select(o => o.name));

    [Fact]
    public void Roots_keep_their_order_through_reparenting_reordering_keeping_and_destroying()
    {
        using var rt = new Runtime();
        var scene = rt.Scenes.ActiveScene;
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        Assert.Equal("A,B,C", Roots(scene));

        b.transform.SetParent(a.transform);
        Assert.Equal("A,C", Roots(scene));
        b.transform.SetParent(null);
        Assert.Equal("A,C,B", Roots(scene));
        a.transform.SetParent(null); // a root made a root again goes last, once
        Assert.Equal("C,B,A", Roots(scene));
        a.transform.SetAsFirstSibling();
        Assert.Equal("A,C,B", Roots(scene));
        Assert.Equal(2, b.transform.GetSiblingIndex());
        // Index 99 lies past the end, yet C simply becomes last: A,C,B turns into A,B,C.
        c.transform.SetSiblingIndex(99);
        Assert.Equal("A,B,C", Roots(scene));

        SceneObject.DontDestroyOnLoad(b);
        SceneObject.DontDestroyOnLoad(b);
        Assert.Equal("A,C", Roots(scene));
        Assert.Equal(1, rt.Scenes.KeptScene.rootObjects.Count(o => o == b));

        SceneObject.Destroy(a);
        // Destroy is only required to take effect by the end of this tick.
        rt.Tick(1 / 60.0);
        Assert.Equal("C", Roots(scene));
        Assert.Equal(0, c.transform.GetSiblingIndex());
    }
}
