using Quibbet.Engine;

namespace Quibbet.Device.Native;

/// <summary>
/// Whether another app is installed: listed with --installed, or a handler of its URL scheme is
/// registered on the desktop. Installing opens its store page in the browser.
/// </summary>
internal sealed class AppLaunchService : NativeService
{
    private readonly HashSet<string> _installed = new(StringComparer.Ordinal);

    public AppLaunchService(DesktopDevice device) : base(device, sharedInstance: true)
    {
        foreach (var name in device.Options.Installed)
            _installed.Add(device.Options.SiblingPackages.TryGetValue(name, out var pkg) ? pkg : name);
        Instance("isInstalled", a => { a.Expect(2); return IsInstalled(a.String(0) ?? "", a.String(1) ?? ""); });
        // The game asked before the background lookup answered: tell it when the answers change.
        device.Schemes.Changed = () => { if (Listener != null) Send("OnInstalledAppsChanged"); };
        Instance("installApp", a => { a.Expect(4); InstallApp(a.String(0) ?? "", a.String(1) ?? "", a.String(2) ?? "", a.String(3) ?? ""); return null; });
    }

    private bool IsInstalled(string pkgName, string urlScheme)
    {
        if (_installed.Contains(pkgName)) return true;
        int sep = urlScheme.IndexOf(':');
        var scheme = sep >= 0 ? urlScheme[..sep] : urlScheme;
        return Device.Schemes.IsRegistered(scheme);
    }

    private void InstallApp(string market, string appId, string utmMedium, string utmCampaign)
    {
        if (appId.Length == 0) { Runtime.Log.Write("warning: device: installApp without an app id"); return; }
        var url = string.Format(Device.Options.StorePageUrl, Uri.EscapeDataString(appId));
        if (utmMedium.Length > 0 || utmCampaign.Length > 0)
            url += "&referrer=" + Uri.EscapeDataString($"utm_source=quibbet&utm_medium={utmMedium}&utm_campaign={utmCampaign}");
        Runtime.Log.Write($"device: store page of {appId} ({market})");
        Runtime.Platform.OpenURL(url);
    }
}
