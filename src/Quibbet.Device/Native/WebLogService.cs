using System.Globalization;
using System.Text.Json.Nodes;
using Quibbet.Engine;

namespace Quibbet.Device.Native;

/// <summary>
/// The native web log: "addLogArgs" collects pairs, "sendLog" joins the pairs added since the last
/// send into one record with the event id and hands it to the sender. "getDeviceID" answers the
/// random id made once per install.
/// </summary>
internal sealed class WebLogService : NativeService
{
    private readonly List<KeyValuePair<string, string>> _pairs = new();
    private long _seq;

    public WebLogService(DesktopDevice device) : base(device, sharedInstance: false)
    {
        Sender = new WebLogSender(device.Runtime.Platform.Http, device.Runtime.MainThread, device.Options.CollectorUrl, device.Folder, device.Runtime.Log, device.Options.HttpTimeoutSeconds);
        Static("addLogArgs", a => { a.Expect(2); _pairs.Add(new(a.String(0) ?? "", a.String(1) ?? "")); return null; });
        Static("sendLog", a => { a.Expect(1); SendLog(a.String(0) ?? ""); return null; });
        Static("getDeviceID", a => { a.Expect(0); return Runtime.Platform.InstallId; });
        Sender.SendKept();
    }

    public WebLogSender Sender { get; }

    private void SendLog(string eventId)
    {
        var args = new JsonObject();
        foreach (var kv in _pairs) args[kv.Key] = kv.Value; // a key added twice keeps its later value
        _pairs.Clear();
        var wall = DateTimeOffset.FromUnixTimeMilliseconds((long)(Runtime.Time.unixTime * 1000)).ToLocalTime();
        var record = new JsonObject
        {
            ["event"] = eventId,
            ["time"] = wall.ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture),
            ["seq"] = ++_seq,
            ["id"] = Runtime.Platform.InstallId,
            ["os"] = System.Runtime.InteropServices.RuntimeInformation.OSDescription,
            ["args"] = args,
        };
        Sender.Send(record.ToJsonString());
    }
}
