using System.Globalization;
using Quibbet.Engine;

namespace KorvGameLib;

/// <summary>
/// The SDK's event logger: each event goes to the native web log as key/value pairs and an event id;
/// the time spent in the foreground is logged as "tts" at every pause. Off the device there is no
/// transport: an event becomes a debug line, so a game over never fails for want of a plugin.
/// </summary>
public sealed class KorvGameWebLog : KorvSingleton<KorvGameWebLog>
{
    private sealed class State
    {
        public KorvWebClient? Conn;
        public string? LogUrl;
        public double LastTime; // in full: a float of game time is coarse after days of play
        public Action<Dictionary<string, object>>? AttachLog;
        /// <summary>
        /// -1 marks the offset as not yet read; MakeLogDict then fills it in once and reuses it.
        /// </summary>
        public int TimeZoneSeconds = -1;
    }

    private static State S => Runtime.Current.GetOrAdd(static _ => new State());

    public static KorvWebClient? mConn { get => S.Conn; set => S.Conn = value; }
    public static string mLogUrl { get => S.LogUrl ??= KorvConfig.Current.LogScheme + "://" + KorvConfig.Current.LogHost + "/q.php"; set => S.LogUrl = value; }
    public static float mLastTime { get => (float)S.LastTime; set => S.LastTime = value; }
    public static Action<Dictionary<string, object>>? mActAttachLog { get => S.AttachLog; set => S.AttachLog = value; }
    public static int mTimeZoneSeconds { get => S.TimeZoneSeconds; set => S.TimeZoneSeconds = value; }

    public static Action<Dictionary<string, object>>? FuncToAttachLog { set => mActAttachLog = value; }

    protected override void Awake()
    {
        base.Awake();
        mConn = sceneObject.AddComponent<KorvWebClient>();
        S.LastTime = Time.timeAsDouble;
    }

    protected override void OnApplicationPause(bool paused) => TTS(paused);

    /// <summary>
    /// Passes an empty dictionary and not null, because with null the attached common pairs would
    /// not be sent either.
    /// </summary>
    public static void Log(string? eventId) => Log(eventId, new Dictionary<string, object>());

    public static void Log(string? eventId, string[]? args)
    {
        if (eventId == null) return;
        Dictionary<string, object>? dict = null;
        if (args != null)
        {
            dict = new Dictionary<string, object>();
            // Names and values alternate. A last name without a value is dropped, and a repeated
            // name keeps its later value: a, 1, b gives only a=1.
            for (int i = 0; i + 1 < args.Length; i += 2) dict[args[i]] = args[i + 1];
        }
        Log(eventId, dict);
    }

    public static void Log(string? eventId, Dictionary<string, object>? args)
    {
        if (eventId == null) return;
        var common = new Dictionary<string, object>();
        // Runs before the plugin test, so the callback is called off the device as well and its
        // pairs appear in the debug line.
        mActAttachLog?.Invoke(common);
        var cfg = KorvConfig.Current;
        if (!KorvNative.HasPlugin)
        {
            KorvNative.Debug("KorvGameWebLog.Log(" + eventId + (args == null ? "" : ", " + Describe(common, args)) + ")");
            return;
        }
        using var cls = Runtime.Current.Platform.Bridge.Open(cfg.WebLogClass);
        if (args != null)
        {
            // The arguments are handed over first and sendLog closes the event, so this order must
            // stay. Common pairs go ahead of the event's own, and a key present in both is passed
            // twice.
            foreach (var kv in common) cls.CallStatic("addLogArgs", kv.Key, TextOf(kv.Value));
            foreach (var kv in args) cls.CallStatic("addLogArgs", kv.Key, TextOf(kv.Value));
        }
        cls.CallStatic("sendLog", eventId);
    }

    /// <summary>The device's identifier; off the device, the id made once per install.</summary>
    public static string GetDeviceID()
    {
        if (KorvNative.HasPlugin) return KorvNative.CallStatic<string>(KorvConfig.Current.WebLogClass, "getDeviceID") ?? "";
        return Application.installId;
    }

    /// <summary>Logs the foreground time since the last resume when the app is paused.</summary>
    public static void TTS(bool paused)
    {
        double now = Time.timeAsDouble;
        if (paused)
        {
            double elapsed = Math.Round(now - S.LastTime, MidpointRounding.ToEven);
            if (elapsed > 0) Log("tts", new Dictionary<string, object> { ["stime"] = elapsed.ToString(CultureInfo.InvariantCulture) });
        }
        S.LastTime = now;
    }

    /// <summary>The record of one event for the log endpoint.</summary>
    internal static Dictionary<string, object> MakeLogDict(object evt)
    {
        if (mTimeZoneSeconds == -1) mTimeZoneSeconds = (int)TimeZoneInfo.Local.GetUtcOffset(DateTime.Now).TotalSeconds;
        var patcher = KorvGamePatcher.Instance;
        return new Dictionary<string, object>
        {
            ["time"] = DateTime.Now.ToString(CultureInfo.CurrentCulture),
            ["id"] = GetDeviceID(),
            ["cms_id"] = patcher.CmsId,
            ["app_id"] = patcher.AppId,
            ["time_zone"] = mTimeZoneSeconds.ToString(CultureInfo.InvariantCulture),
            ["lang"] = "en",
            ["os"] = Application.operatingSystem,
            ["os_ver"] = Application.engineVersion,
            ["device"] = "editor",
            ["app_ver"] = "1",
            ["country"] = "kr",
            ["variant"] = "",
            ["log"] = new List<object> { evt },
        };
    }

    /// <summary>
    /// Numbers and dates are written in the invariant culture, so 1.5 keeps its point whatever the
    /// device's language. A bool is not IFormattable and comes out as "True" or "False".
    /// </summary>
    private static string TextOf(object? v) => v switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>
    /// Lists the pairs in the order in which they would be sent, so a key in both dictionaries
    /// shows up twice here as well.
    /// </summary>
    private static string Describe(Dictionary<string, object> common, Dictionary<string, object> args)
    {
        var parts = new List<string>();
        foreach (var kv in common) parts.Add(kv.Key + "=" + TextOf(kv.Value));
        foreach (var kv in args) parts.Add(kv.Key + "=" + TextOf(kv.Value));
        return "{" + string.Join(", ", parts) + "}";
    }
}
