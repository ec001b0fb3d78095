using System.Globalization;
using System.Text.Json.Nodes;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;

namespace Quibbet.Device;

/// <summary>The device's part of scripted runs: "choose N" presses button N of the open modal overlay;
/// the state dump's "ads" counts what was shown since launch (the engine's "modal" describes the open overlay).</summary>
internal static class DeviceScript
{
    public static void Register(DesktopDevice device)
    {
        var rt = device.Runtime;
        var script = ScriptServices.Of(rt);
        script.RegisterCommand("choose", args =>
        {
            if (args.Count != 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                rt.Log.Write($"script: choose wants one button number, not \"{string.Join(" ", args)}\"");
                return;
            }
            var top = rt.Platform.Overlays.TopModal;
            if (top == null) { rt.Log.Write($"script: choose {n}: no modal overlay is open"); return; }
            top.Choose(n);
        });
        script.RegisterStateMember("ads", () => new JsonObject
        {
            ["banner"] = device.Ads.BannerVisible,
            ["interstitials"] = device.Ads.InterstitialsShown,
            ["rewarded"] = device.Ads.RewardedShown,
        });
    }
}
