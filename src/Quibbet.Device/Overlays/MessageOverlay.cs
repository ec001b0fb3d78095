using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Device.Overlays;

/// <summary>
/// A native-looking modal box: title, message and a row of buttons above a dimmed screen. Pressing
/// button N (a click, a key on the focused button, or the script's "choose N") closes it and reports N.
/// </summary>
internal sealed class MessageOverlay : Overlay
{
    private static readonly Vector2 PanelSize = new(560, 360);
    private int _no;

    public static MessageOverlay Open(Runtime runtime, string kind, int tag, string title, string message, IReadOnlyList<string> buttons, Action<int> onChoose)
    {
        var overlay = new MessageOverlay { Kind = kind, Tag = tag, Title = title, Message = message, Buttons = buttons, Modal = true };
        overlay.OnChoose = onChoose;
        overlay.Root = overlay.Build(runtime);
        runtime.Platform.Overlays.Show(overlay);
        return overlay;
    }

    private SceneObject Build(Runtime runtime)
    {
        var root = OverlayBuilder.Root("DeviceOverlay_" + Kind);
        OverlayBuilder.Dim(root, new Color(0, 0, 0, 0.55f));
        var panel = OverlayBuilder.Box(root, "Panel", Vector2.Zero, PanelSize, "Img/Device/msgbox", new Color(0.96f, 0.96f, 0.97f, 1f));
        var ink = new Color(0.12f, 0.12f, 0.14f, 1f);
        OverlayBuilder.Label(panel, "Title", Title, new Vector2(0, 130), new Vector2(PanelSize.X - 48, 56), 34, ink);
        OverlayBuilder.Label(panel, "Message", Message, new Vector2(0, 20), new Vector2(PanelSize.X - 56, 170), 26, ink);
        var (w, step) = OverlayBuilder.Row(Buttons.Count, PanelSize.X);
        float x0 = -step * (Buttons.Count - 1) / 2f;
        var buttons = new Button[Buttons.Count];
        for (int i = 0; i < Buttons.Count; i++)
        {
            int index = i;
            buttons[i] = OverlayBuilder.Button(panel, "Button" + i, Buttons[i], new Vector2(x0 + step * i, -124), new Vector2(w, 72), () => Choose(index));
        }
        var focus = root.AddComponent<FocusGroup>().SetOrder(buttons);
        int first = FirstFocused(Buttons, runtime.Platform.Text(DeviceTextKeys.ButtonCancel));
        _no = first;
        focus.Primary = () => buttons.Length > first ? buttons[first] : null;
        return root;
    }

    /// <summary>Back answers as the button the box opens on: its Cancel, else its first (OK, or the review's "not now").</summary>
    public override void Back() => Choose(_no);

    /// <summary>A box opens on its first button, a question (one with Cancel) on its Cancel: a stray press answers no.</summary>
    internal static int FirstFocused(IReadOnlyList<string> labels, string cancel)
    {
        for (int i = 0; i < labels.Count; i++)
            if (cancel.Length > 0 && labels[i] == cancel) return i;
        return 0;
    }
}
