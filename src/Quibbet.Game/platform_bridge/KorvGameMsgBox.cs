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
        KorvNative.Debug("OnMsgBoxResult." + payload);
        var parts = payload.Split('_');
        if (parts.Length < 2 || !int.TryParse(parts[0], out int tag) || !int.TryParse(parts[1], out int index))
        {
            Runtime.Current.Log.Write($"warning: OnMsgBoxResult: payload \"{payload}\" is not tag_index; ignored");
            return;
        }
        SetOnClosed?.Invoke(tag, index);
    }

    public void OnMsgInputBoxResult(string payload)
    {
        KorvNative.Debug("OnMsgInputBoxResult." + payload);
        var parts = payload.Split('_');
        if (parts.Length < 3 || !int.TryParse(parts[0], out int tag) || !int.TryParse(parts[1], out int index))
        {
            Runtime.Current.Log.Write($"warning: OnMsgInputBoxResult: payload \"{payload}\" is not tag_index_text; ignored");
            return;
        }
        SetOnInputClosed?.Invoke(tag, index, parts[2]);
    }
}
