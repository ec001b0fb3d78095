using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Content.Frontend;

/// <summary>Small builders for the front end's templates: images, labels and buttons in canvas units.</summary>
internal static class UiBuild
{
    public static SceneObject Stretched(string name, Transform? parent)
    {
        var o = new SceneObject(name, rect: true, parent);
        o.rectTransform!.Stretch();
        return o;
    }

    /// <summary>An image at its sprite's pixel size (or <paramref name="size"/>), centred at <paramref name="at"/>.</summary>
    public static Image Image(Transform parent, string name, string spritePath, Vector2 at, Vector2? size = null, bool raycast = true)
    {
        var o = new SceneObject(name, rect: true, parent);
        var image = o.AddComponent<Image>();
        image.sprite = Resources.Load<Sprite>(spritePath);
        image.raycastTarget = raycast;
        var rt = o.rectTransform!;
        rt.anchoredPosition = at;
        if (size is { } s) rt.sizeDelta = s;
        else if (image.sprite != null) image.SetNativeSize();
        return image;
    }

    /// <summary>A full-screen dark veil; with a handler it is the dialog's back panel button.</summary>
    public static Image Dim(Transform parent, string name, float alpha, Action? onClick)
    {
        var o = Stretched(name, parent);
        var image = o.AddComponent<Image>();
        image.sprite = Resources.Load<Sprite>("Img/UI/dim");
        image.color = new Color(0, 0, 0, alpha);
        if (onClick != null) o.AddComponent<Button>().AddListener(onClick);
        return image;
    }

    public static Button Button(Transform parent, string name, string spritePath, Vector2 at, Action onClick, Vector2? size = null)
    {
        var image = Image(parent, name, spritePath, at, size);
        var button = image.sceneObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.AddListener(onClick);
        return button;
    }

    public static Text Label(Transform parent, string name, string text, Vector2 at, Vector2 size, float fontSize, Color color)
    {
        var o = new SceneObject(name, rect: true, parent);
        var label = o.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        var rt = o.rectTransform!;
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        return label;
    }

    /// <summary>Deep blue of the labels on the light dialog panel.</summary>
    public static readonly Color Ink = new(0.09f, 0.22f, 0.42f, 1f);
}
