using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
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

    // Written straight, through one reused buffer: a record goes out at every death.
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private Utf8JsonWriter? _writer;

    private void SendLog(string eventId)
    {
        var wall = Runtime.Time.wallClock.ToLocalTime();
        _buffer.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(_buffer);
        w.Reset(_buffer);
        w.WriteStartObject();
        w.WriteString("event", eventId);
        w.WriteString("time", wall.ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture));
        w.WriteNumber("seq", ++_seq);
        w.WriteString("id", Runtime.Platform.InstallId);
        w.WriteString("os", System.Runtime.InteropServices.RuntimeInformation.OSDescription);
        w.WriteStartObject("args");
        for (int i = 0; i < _pairs.Count; i++)
        {
            // A key added twice stands where it came first, with its later value.
            var key = _pairs[i].Key;
            if (IndexOf(key, 0) < i) continue;
            int last = i;
            for (int j = i + 1; j < _pairs.Count; j++) if (_pairs[j].Key == key) last = j;
            w.WriteString(key, _pairs[last].Value);
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        _pairs.Clear();
        Sender.Send(Encoding.UTF8.GetString(_buffer.WrittenSpan));
    }

    private int IndexOf(string key, int from)
    {
        for (int i = from; i < _pairs.Count; i++) if (_pairs[i].Key == key) return i;
        return -1;
    }
}
