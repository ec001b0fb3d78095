using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Device.Overlays;

/// <summary>Builds the device's overlay canvases: a dimmed screen, a panel, texts and buttons, with the
/// device sprites when they exist and solid colours when not.</summary>
internal static class OverlayBuilder
{
    public static readonly Vector2 Reference = new(720, 1280);

    public static SceneObject Root(string name)
    {
        var root = new SceneObject(name);
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = Reference;
        // The whole 720 x 1280 on screen, as the game's field: a full-screen ad's close button and a
        // message box's buttons must never lie past the edge of a wide or narrow window.
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        return root;
    }

    /// <summary>A full-screen child (stretched to the canvas) that catches every touch.</summary>
    public static SceneObject Dim(SceneObject parent, Color color)
    {
        var o = parent.CreateChild("Dim");
        var rt = o.rectTransform!;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        o.AddComponent<Image>().color = color;
        return o;
    }

    public static SceneObject Box(SceneObject parent, string name, Vector2 position, Vector2 size, string? spritePath, Color fallback)
    {
        var o = parent.CreateChild(name);
        var rt = o.rectTransform!;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        var img = o.AddComponent<Image>();
        var sprite = spritePath == null ? null : Sprite(parent.Runtime, spritePath);
        if (sprite != null) img.sprite = sprite;
        else img.color = fallback;
        return o;
    }

    public static Text Label(SceneObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var o = parent.CreateChild(name);
        var rt = o.rectTransform!;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        var t = o.AddComponent<Text>();
        t.fontSize = fontSize;
        t.color = color;
        t.text = Wrap(t, text, size.X);
        return t;
    }

    public static Button Button(SceneObject parent, string name, string label, Vector2 position, Vector2 size, Action onClick)
    {
        var o = Box(parent, name, position, size, "Img/Device/btn", new Color(0.22f, 0.46f, 0.86f, 1f));
        var b = o.AddComponent<Button>();
        b.AddListener(onClick);
        Label(o, "Label", label, Vector2.Zero, size, 30, o.GetComponent<Image>()!.sprite != null ? new Color(0.15f, 0.15f, 0.18f, 1f) : Color.white);
        return b;
    }

    /// <summary>Lays <paramref name="count"/> buttons of at most 200 wide in one row of <paramref name="width"/>.</summary>
    public static (float Width, float Step) Row(int count, float width)
    {
        const float gap = 16, max = 200;
        float w = Math.Min(max, (width - gap * (count + 1)) / Math.Max(1, count));
        return (w, w + gap);
    }

    // Absent device pictures are drawn in plain colours; a miss is remembered, not looked for at every box.
    private static Sprite? Sprite(Runtime runtime, string path) => runtime.Resources.LoadIfPresent<Sprite>(path);

    /// <summary>Breaks text into lines no wider than <paramref name="width"/> at spaces (existing line breaks kept).</summary>
    public static string Wrap(Text label, string text, float width)
    {
        var font = label.ResolvedFont;
        float Measure(string s) => font != null ? font.MeasureLine(s, label.fontSize) : s.Length * label.fontSize * 0.5f;
        var lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(candidate) > width) { lines.Add(line); line = word; }
                else line = candidate;
            }
            lines.Add(line);
        }
        return string.Join("\n", lines);
    }
}
