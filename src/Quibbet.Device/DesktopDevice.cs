using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using R3;

namespace Quibbet.Device;

/// <summary>
/// The desktop stand-in for the phone's native plugin, ad network, analytics SDK and game service.
/// <see cref="Install"/> registers its native classes in the runtime's bridge under the configured
/// names (so the SDK takes its plugin paths), sets the ad, analytics and social facilities, and adds
/// the script's "choose N" and the state dump's "modal" and "ads" members.
/// </summary>
public sealed class DesktopDevice
{
    private readonly List<(double Due, Action Work)> _timers = new();
    private readonly List<(double Due, Action Work)> _dueNow = new();
    private bool _wasFocused = true;
    private int _badge;

    private DesktopDevice(Runtime runtime, DeviceOptions options)
    {
        Runtime = runtime;
        Options = options;
        var folder = options.DataFolder
            ?? (runtime.Platform.DataFolder != null ? Path.Combine(runtime.Platform.DataFolder, "device")
                : Path.Combine(Path.GetTempPath(), "quibbet-device-" + Environment.ProcessId));
        Folder = new DeviceFolder(folder, runtime.Log);
        Schemes = new SchemeHandlers(options.QueryDesktopHandlers, options.XdgMimePath, runtime.Log, runtime.MainThread);
    }

    public Runtime Runtime { get; }
    public DeviceOptions Options { get; }
    internal DeviceFolder Folder { get; }
    internal SchemeHandlers Schemes { get; }
    internal MsgBoxService MsgBox { get; private set; } = null!;
    internal PermissionService Permissions { get; private set; } = null!;
    internal AppLaunchService AppLaunch { get; private set; } = null!;
    internal WebLogService WebLog { get; private set; } = null!;
    internal PatcherService Patcher { get; private set; } = null!;
    internal LocalPushService LocalPush { get; private set; } = null!;
    internal PushService Push { get; private set; } = null!;
    internal ServiceApiService ServiceApi { get; private set; } = null!;
    internal DesktopAdNetwork Ads { get; private set; } = null!;
    internal DesktopAnalytics Analytics { get; private set; } = null!;
    internal DesktopSocial Social { get; private set; } = null!;

    /// <summary>The ad network's fill chance (0..1) and load time in seconds, settable while running.</summary>
    public double AdFill { get => Ads.FillRate; set => Ads.FillRate = Math.Clamp(value, 0, 1); }
    public double AdDelay { get => Ads.LoadDelay; set => Ads.LoadDelay = Math.Max(0, value); }

    /// <summary>The device's folder (weblog.jsonl, leaderboards.json, patch/, ...).</summary>
    public string DataFolder => Folder.Path;

    /// <summary>Receives the window title whenever the badge count changes (the executable wires it to the window).</summary>
    public Action<string>? TitleChanged { get; set; }

    public string WindowTitle => _badge > 0 ? $"{Options.BaseTitle} ({_badge})" : Options.BaseTitle;

    /// <summary>The device installed in <paramref name="runtime"/>, or null.</summary>
    public static DesktopDevice? Of(Runtime runtime) =>
        runtime.Get<DesktopDevice>();

    public static DesktopDevice Install(Runtime runtime, DeviceOptions options)
    {
        if (Of(runtime) != null) throw new InvalidOperationException("the desktop device is already installed in this runtime");
        var d = new DesktopDevice(runtime, options);
        runtime.Set(d);
        var bridge = runtime.Platform.Bridge;
        bridge.Register(options.ClassName("msgBox"), d.MsgBox = new MsgBoxService(d));
        bridge.Register(options.ClassName("permissions"), d.Permissions = new PermissionService(d));
        bridge.Register(options.ClassName("appLaunch"), d.AppLaunch = new AppLaunchService(d));
        bridge.Register(options.ClassName("webLog"), d.WebLog = new WebLogService(d));
        bridge.Register(options.ClassName("patcher"), d.Patcher = new PatcherService(d));
        bridge.Register(options.ClassName("contentProxy"), new ContentProxyService(d));
        bridge.Register(options.ClassName("push"), d.Push = new PushService(d));
        bridge.Register(options.ClassName("localPush"), d.LocalPush = new LocalPushService(d));
        bridge.Register(options.ClassName("serviceApi"), d.ServiceApi = new ServiceApiService(d));
        bridge.Register(options.ClassName("initializer"), new InitializerService(d));
        runtime.Platform.Ads = d.Ads = new DesktopAdNetwork(d);
        runtime.Resources.LoadOnDemand(AdOverlay.InterstitialPicture, AdOverlay.RewardedPicture);
        runtime.Platform.Analytics = d.Analytics = new DesktopAnalytics(d);
        runtime.Platform.Social = d.Social = new DesktopSocial(d);
        d.Schemes.Refresh(options.KnownSchemes);
        runtime.EarlyUpdate.Subscribe(d, static (_, dev) => dev.Tick());
        runtime.Quitting.Subscribe(d, static (_, dev) => dev.Shutdown());
        DeviceScript.Register(d);
        return d;
    }

    /// <summary>Runs <paramref name="work"/> on the main thread after <paramref name="seconds"/> of unscaled time.</summary>
    internal void After(double seconds, Action work) => _timers.Add((Runtime.Time.unscaledTimeAsDouble + Math.Max(0, seconds), work));

    private void Tick()
    {
        bool focused = Runtime.Platform.IsFocused;
        if (focused && !_wasFocused) Schemes.Refresh(Options.KnownSchemes);
        _wasFocused = focused;
        LocalPush.Tick(Runtime.Time.unixTime);
        if (_timers.Count == 0) return;
        double now = Runtime.Time.unscaledTimeAsDouble;
        _dueNow.Clear();
        for (int i = 0; i < _timers.Count; i++)
            if (_timers[i].Due <= now) { _dueNow.Add(_timers[i]); _timers.RemoveAt(i--); }
        foreach (var t in _dueNow)
        {
            try { t.Work(); }
            catch (Exception e) { Runtime.Log.Write("error: device: " + e); }
        }
    }

    internal void SetBadge(int count)
    {
        _badge = Math.Max(0, count);
        TitleChanged?.Invoke(WindowTitle);
    }

    /// <summary>A desktop notification through notify-send (an argument list, no shell) where it exists, else a log line.</summary>
    internal void Notify(string title, string message)
    {
        Runtime.Log.Write($"device notification: {title}: {message}");
        if (!Options.DesktopNotifications) return;
        // A notifier that hangs is killed after 3 s; a missing one leaves the log line alone.
        _ = Task.Run(() => ToolProcess.RunAsync(Options.NotifySendPath, new[] { "--app-name=Quibbet", "--", title, message }, TimeSpan.FromSeconds(3), 1024));
    }

    /// <summary>Shows the permission dialog at the next request even if the player has seen it.</summary>
    public void AskPermissionAgain() => Permissions.AskAgain();

    /// <summary>Waits for the device's background sends and writes (tests).</summary>
    public void Flush(TimeSpan timeout)
    {
        WebLog.Sender.Idle().Wait(timeout);
        Folder.Flush(timeout);
    }

    // Quit: sends in progress stop and what is left is kept for the next start.
    private void Shutdown()
    {
        WebLog.Sender.Stop(TimeSpan.FromSeconds(Options.QuitSendSeconds));
        Folder.Flush(TimeSpan.FromSeconds(2));
    }
}
