using Quibbet.Engine;

namespace KorvGameLib;

/// <summary>
/// The plugin's permission dialog. Off the device there is no dialog to wait for, so the closing is
/// reported in the next frame: a caller that stopped game time until then gets it back.
/// </summary>
public sealed class KorvGamePermissions : KorvSingleton<KorvGamePermissions>
{
    public Action? _onClosePermissionDialog;

    private static string Cls => KorvConfig.Current.PermissionsClass;

    protected override void Awake()
    {
        base.Awake();
        if (KorvNative.HasPlugin) KorvNative.SetEngineListener(Cls, sceneObject.name);
    }

    public void ShowPermissionDialog(Action? action)
    {
        _onClosePermissionDialog = action;
        if (KorvNative.HasPlugin)
        {
            KorvNative.CallShared(Cls, "showPermissionDialog");
            return;
        }
        KorvNative.Debug("Show PermissionDialog");
        Runtime.Current.MainThread.Post(() => { if (this != null) OnClosePermissionDialog(); });
    }

    public void OnClosePermissionDialog() => _onClosePermissionDialog?.Invoke();
}
