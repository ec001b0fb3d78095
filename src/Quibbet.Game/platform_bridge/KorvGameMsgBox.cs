using Quibbet.Engine;

namespace KorvGameLib;

/// <summary>
/// Native message boxes and input boxes. The closing report carries the caller's tag and the
/// position in the button list of the button pressed. Off the device nothing is shown and nothing reports.
/// </summary>
public sealed class KorvGameMsgBox : KorvSingleton<KorvGameMsgBox>
{
    public delegate void deleClosed(int tag, int index);
    public delegate void deleInputClosed(int tag, int index, string text);

    public deleClosed? SetOnClosed;
    public deleInputClosed? SetOnInputClosed;

    private static string Cls => KorvConfig.Current.MsgBoxClass;

    protected override void Awake()
    {
        base.Awake();
        if (KorvNative.HasPlugin) KorvNative.SetEngineListener(Cls, sceneObject.name);
    }

    public void Show(int tag, string title, string msg, string?[] args)
    {
        if (!KorvNative.HasPlugin) return;
        KorvNative.CallShared(Cls, "show", tag, title, msg, args, args?.Length ?? 0);
    }

    public void OnMsgBoxResult(string payload)
    {
        if (TryParse(nameof(OnMsgBoxResult), payload, withText: false, out int tag, out int index, out _))
            SetOnClosed?.Invoke(tag, index);
    }

    public void OnMsgInputBoxResult(string payload)
    {
        if (TryParse(nameof(OnMsgInputBoxResult), payload, withText: true, out int tag, out int index, out var text))
            SetOnInputClosed?.Invoke(tag, index, text);
    }

    /// <summary>Reads "tag_index" (or "tag_index_text"); a payload of another shape is logged and ignored.</summary>
    private static bool TryParse(string method, string payload, bool withText, out int tag, out int index, out string text)
    {
        KorvNative.Debug(method + "." + payload);
        var parts = payload.Split('_');
        text = withText && parts.Length >= 3 ? parts[2] : "";
        index = 0;
        if (parts.Length >= (withText ? 3 : 2) && int.TryParse(parts[0], out tag) && int.TryParse(parts[1], out index)) return true;
        tag = 0;
        Runtime.Current.Log.Write($"warning: {method}: payload \"{payload}\" is not {(withText ? "tag_index_text" : "tag_index")}; ignored");
        return false;
    }
}
