using System.Globalization;
using Quibbet.Engine;

namespace Quibbet.Device.Native;

/// <summary>
/// Local notifications while the game runs: each fires at its date (ISO 8601; another text is logged
/// and ignored) as a desktop notification, or a log line where there is none. A new push with a key
/// already pending replaces it; removal cancels pending ones.
/// </summary>
internal sealed class LocalPushService : NativeService
{
    private static readonly string[] Formats =
    {
        "yyyy-MM-dd'T'HH:mm:ssK", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK", "yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF",
        "yyyy-MM-dd'T'HH:mmK", "yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd",
    };

    public sealed record Pending(string Key, double UnixTime, string Message, int Badge);

    private readonly List<Pending> _pending = new();

    public LocalPushService(DesktopDevice device) : base(device, sharedInstance: false)
    {
        Static("addLocalPush", a => { a.Expect(5); Add(a.String(0) ?? "", a.String(1) ?? "", a.String(2) ?? "", a.Int(3)); return null; });
        Static("removeLocalPush", a => { a.Expect(1); var k = a.String(0) ?? ""; _pending.RemoveAll(p => p.Key == k); return null; });
        Static("removeAllLocalPushes", a => { a.Expect(0); _pending.Clear(); return null; });
    }

    public static bool TryParseDate(string text, out DateTimeOffset when) =>
        DateTimeOffset.TryParseExact(text.Trim(), Formats, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out when);

    private void Add(string key, string date, string msg, int badge)
    {
        if (!TryParseDate(date, out var when))
        {
            Runtime.Log.Write($"warning: device: local push \"{key}\": date \"{date}\" is not ISO 8601 (e.g. 2026-05-01T09:30:00+09:00); ignored");
            return;
        }
        _pending.RemoveAll(p => p.Key == key);
        _pending.Add(new Pending(key, when.ToUnixTimeMilliseconds() / 1000.0, msg, badge));
    }

    /// <summary>Fires the pushes that are due (every frame, main thread).</summary>
    public void Tick(double unixNow)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.UnixTime > unixNow) continue;
            _pending.RemoveAt(i--);
            Device.Notify("Quibbet", p.Message);
            if (p.Badge > 0) Device.SetBadge(p.Badge);
        }
    }
}
