namespace KorvGameLib;

/// <summary>Whether another app is installed, and sending the user to install it. Off the device: never installed, no store.</summary>
public sealed class KorvGameAppLaunch : KorvSingleton<KorvGameAppLaunch>
{
    private static string Cls => KorvConfig.Current.AppLaunchClass;

    protected override void Awake()
    {
        base.Awake();
        if (KorvNative.HasPlugin) KorvNative.SetEngineListener(Cls, sceneObject.name);
    }

    /// <summary>Called when the device's answers about installed apps changed (a background lookup finished).</summary>
    public Action? SetOnInstalledAppsChanged;

    public bool IsInstalled(AppLaunchInfo info) =>
        KorvNative.HasPlugin && KorvNative.CallShared<bool>(Cls, "isInstalled", info.pkgName, info.urlScheme);

    public void InstallApp(AppLaunchInfo info)
    {
        if (KorvNative.HasPlugin) KorvNative.CallShared(Cls, "installApp", info.market, info.appId, info.utmMedium, info.utmCampaign);
    }

    public void OnInstalledAppsChanged() => SetOnInstalledAppsChanged?.Invoke();
}
