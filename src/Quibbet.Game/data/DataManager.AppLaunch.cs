using KorvGameLib;

namespace Quibbet.Game.Data;

// Sibling-app unlocks: characters 1 to 4 are playable while their sibling app is installed, asked
// anew on every check; a locked one can send the user to its store page.
public partial class DataManager
{
    public bool checkCharacterAvailable(int idx)
    {
        if (idx == 0) return true;
        if (idx is < 1 or > 4) return false;
        return KorvGameAppLaunch.Instance.IsInstalled(SiblingAppInfo(idx));
    }

    public void onAppInstall(int idx)
    {
        if (idx is < 1 or > 4) return;
        KorvGameAppLaunch.Instance.InstallApp(SiblingAppInfo(idx));
    }

    public AppLaunchInfo getSiblingApp1Info() => SiblingAppInfo(1);
    public AppLaunchInfo getSiblingApp2Info() => SiblingAppInfo(2);
    public AppLaunchInfo getSiblingApp3Info() => SiblingAppInfo(3);
    public AppLaunchInfo getSiblingApp4Info() => SiblingAppInfo(4);
    public AppLaunchInfo getSiblingApp5Info() => SiblingAppInfo(5);
    public AppLaunchInfo getThisAppInfo() => LaunchInfo(GameConfig.Current.ThisApp);

    private static AppLaunchInfo SiblingAppInfo(int number) => LaunchInfo(GameConfig.Current.SiblingApp(number));

    private static AppLaunchInfo LaunchInfo(AppIdentity app) => new()
    {
        market = "googlemarket",
        pkgName = app.packageId,
        urlScheme = app.urlScheme + "://api",
        appId = app.packageId,
    };
}
