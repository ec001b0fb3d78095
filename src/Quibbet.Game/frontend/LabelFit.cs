using Quibbet.Engine;

namespace Quibbet.Game.Frontend;

/// <summary>
/// Puts a line in a label so it stays inside the label's width: smaller type down to a floor, then the
/// end cut off with "…". Words in both languages and a binding of many keys fit the same buttons.
/// </summary>
public static class LabelFit
{
    /// <summary>The share of the full size the type may shrink to before the line is cut.</summary>
    public const float SmallestShare = 0.7f;

    public static void Set(Text label, string text, float fullSize)
    {
        label.fontSize = fullSize;
        label.text = text;
        float room = label.rectTransform?.rect.width ?? 0;
        if (room <= 0 || label.preferredWidth <= room) return;
        float floor = MathF.Floor(fullSize * SmallestShare);
        for (float size = fullSize - 1; size >= floor; size--)
        {
            label.fontSize = size;
            if (label.preferredWidth <= room) return;
        }
        for (int keep = text.Length - 1; keep > 0; keep--)
        {
            label.text = text[..keep].TrimEnd() + "…";
            if (label.preferredWidth <= room) return;
        }
        label.text = "…";
    }
}
