using KorvGameLib;
using Quibbet.Device;
using System.Text.Json.Nodes;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Engine.Sdl;
using Quibbet.Game;

namespace Quibbet;

/// <summary>Puts the desktop device (native plugin stand-in, ads, analytics, leaderboards) into the runtime, unless --no-device.</summary>
internal static class DeviceWiring
{
    /// <param name="adjust">what a test host changes of the options before they are installed (the network, time-outs); none for the app</param>
    public static void Install(Runtime runtime, AppOptions o, GameConfig config, Func<DeviceOptions, DeviceOptions>? adjust = null)
    {
        if (o.NoDevice)
        {
            // No ad network without the device: the state still says so.
            ScriptServices.Of(runtime).RegisterStateMember("ads", () => new JsonObject { ["banner"] = false, ["interstitials"] = 0, ["rewarded"] = 0 });
            return;
        }
        var siblings = new Dictionary<string, string>();
        var schemes = new List<string>();
        for (int i = 0; i < AppOptions.CharacterNames.Length; i++)
        {
            var app = config.SiblingApp(i + 1);
            siblings[AppOptions.CharacterNames[i]] = app.packageId;
            schemes.Add(SchemeOf(app.urlScheme));
        }
        var options = new DeviceOptions
        {
            ClassNames = KorvConfig.Of(runtime).NativeClasses,
            CollectorUrl = string.IsNullOrEmpty(config.LogCollectorHost) ? null : config.LogCollectorUrl,
            ContentServerDomain = config.ContentHost,
            ContentServerScheme = config.ContentScheme,
            Installed = o.Installed,
            SiblingPackages = siblings,
            KnownSchemes = schemes,
            StorePageUrl = config.StorePageUrl,
            // Asking the desktop and notifying it are for a player's session, not for headless runs.
            // Linux answers through xdg-mime, Windows through its registry of URL protocols; macOS has no
            // lookup here, so sibling apps count as installed there only through --installed.
            QueryDesktopHandlers = !o.Headless && DataFolders.CurrentOs != DesktopOs.MacOS,
            DesktopNotifications = !o.Headless,
            AdFill = o.AdFill,
            AdDelay = o.AdDelay,
            AdSeed = o.Seed,
        };
        DesktopDevice.Install(runtime, adjust != null ? adjust(options) : options);
    }

    /// <summary>"scheme://api" → "scheme": whether an app is installed is asked of its scheme alone.</summary>
    private static string SchemeOf(string urlScheme)
    {
        int i = urlScheme.IndexOf("://", StringComparison.Ordinal);
        return i >= 0 ? urlScheme[..i] : urlScheme;
    }

    public static void AttachWindow(Runtime runtime, SdlHost window)
    {
        var device = DesktopDevice.Of(runtime);
        if (device == null) return;
        device.TitleChanged = title => window.Title = title;
    }
}
