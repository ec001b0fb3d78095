using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Content.Frontend;

/// <summary>The please-wait overlay: a veil and a turning spinner.</summary>
internal static class LoadingTemplate
{
    /// <summary>Above every game canvas when there is no dialog root to sit in.</summary>
    private const int OwnCanvasOrder = 900;

    public static SceneObject Build(Transform? parent)
    {
        var root = UiBuild.Stretched("Loading", parent);
        if (parent == null)
        {
            // At the scene root nothing would draw it: give it a canvas of its own.
            root.AddComponent<CanvasScaler>();
            root.AddComponent<Canvas>().sortingOrder = OwnCanvasOrder;
        }
        var loading = root.AddComponent<Loading>();
        UiBuild.Dim(root.transform, "Dim", 0.55f, onClick: null);
        var circle = UiBuild.Image(root.transform, "circle", "Img/UI/spinner", Vector2.Zero, raycast: false);
        circle.sceneObject.AddComponent<Spin>();
        loading._circle = circle;
        return root;
    }
}
