using System.Globalization;
using Quibbet.Engine;

namespace Quibbet.Device.Native;

/// <summary>
/// Native message boxes as modal overlays. Only the non-empty labels become buttons, in order; a
/// press reports the caller's tag and the button's position in the call's labels ("tag_index").
/// </summary>
internal sealed class MsgBoxService : NativeService
{
    public MsgBoxService(DesktopDevice device) : base(device, sharedInstance: true)
    {
        Instance("show", a =>
        {
            a.Expect(5);
            Show(a.Int(0), a.String(1) ?? "", a.String(2) ?? "", a.StringArray(3) ?? Array.Empty<string?>(), a.Int(4));
            return null;
        });
    }

    private void Show(int tag, string title, string msg, string?[] args, int length)
    {
        int n = Math.Clamp(length, 0, args.Length);
        var labels = new List<string>();
        var positions = new List<int>();
        for (int i = 0; i < n; i++)
        {
            if (string.IsNullOrEmpty(args[i])) continue;
            labels.Add(args[i]!);
            positions.Add(i);
        }
        if (labels.Count == 0)
        {
            // A box without buttons could never close: give it one, reporting the first position.
            labels.Add("OK");
            positions.Add(0);
        }
        MessageOverlay.Open(Runtime, "msgbox", tag, title, msg, labels, k =>
            Send("OnMsgBoxResult", tag.ToString(CultureInfo.InvariantCulture) + "_" + positions[k].ToString(CultureInfo.InvariantCulture)));
    }
}
