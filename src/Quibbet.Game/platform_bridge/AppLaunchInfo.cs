namespace KorvGameLib;

/// <summary>Describes another app: where it is offered, how it is found and how to send the user to it.</summary>
public sealed class AppLaunchInfo
{
    public string market = "";
    public string pkgName = "";
    public string urlScheme = "";
    public string appId = "";
    public string utmMedium = "";
    public string utmCampaign = "";
}
