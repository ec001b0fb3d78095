using System.Numerics;
using System.Text;

namespace Quibbet.Engine.Platform;

/// <summary>
/// The look of the short notes above the game (the save problem, a screen note): a strip of one
/// colour on a canvas that keeps the whole 720x1280 field inside any window shape, its words wrapped
/// to its width and its height fitted to their lines. A tap on the strip chooses its overlay's first
/// answer, which closes it.
/// </summary>
internal static class NoteStrip
{
    /// <summary>The note's canvas (named <paramref name="rootName"/>) with its strip, which the caller places.</summary>
    public static SceneObject Build(Overlay overlay, string rootName, string stripName, string text,
        float width, float fontSize, Color background, Color ink, out RectTransform strip)
    {
        var root = new SceneObject(rootName);
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(720, 1280);
        scaler.screenMatchMode = ScreenMatchMode.Expand; // the whole note inside a narrow or wide window

        var band = root.CreateChild(stripName);
        strip = band.rectTransform!;
        band.AddComponent<Image>().color = background;
        band.AddComponent<Button>().AddListener(() => overlay.Choose(0));

        var label = band.CreateChild("Label");
        var lrt = label.rectTransform!;
        lrt.anchorMin = Vector2.Zero;
        lrt.anchorMax = Vector2.One;
        lrt.sizeDelta = new Vector2(-32, -20);
        var words = label.AddComponent<Text>();
        words.fontSize = fontSize;
        words.color = ink;
        words.text = Wrap(words, text, width - 32);
        int lines = 1;
        foreach (var c in words.text) if (c == '\n') lines++;
        strip.sizeDelta = new Vector2(width, lines * fontSize * 1.3f + 24);
        return root;
    }

    /// <summary><paramref name="text"/> broken into lines at spaces, each within <paramref name="width"/> in <paramref name="label"/>'s font.</summary>
    internal static string Wrap(Text label, string text, float width)
    {
        var font = label.ResolvedFont;
        float Measure(string s) => font != null ? font.MeasureLine(s, label.fontSize) : s.Length * label.fontSize * 0.5f;
        var lines = new StringBuilder();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Measure(candidate) > width) { lines.Append(line).Append('\n'); line = word; }
            else line = candidate;
        }
        return lines.Append(line).ToString();
    }
}
