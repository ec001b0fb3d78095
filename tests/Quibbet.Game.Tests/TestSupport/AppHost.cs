using KorvGameLib;
using Quibbet.Device;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using QuibbetApp = Quibbet.App;

namespace Quibbet.Game.Tests.TestSupport;

/// <summary>
/// The whole app started headless as a player starts it, through the executable's own wiring and
/// start: the intro (or the title, as --skip-intro does, or a scene, as --scene), with the desktop
/// device or without it, in a data folder of its own that a second host can share, as a second launch
/// of the same install would.
/// </summary>
public sealed class AppHost : GameTestHost
{
    public string DataFolder { get; }
    public DesktopDevice? Device { get; }

    public sealed record Options
    {
        public bool WithDevice { get; init; } = true;
        public bool SkipIntro { get; init; }
        /// <summary>As --scene: straight into that scene once the title's loading is done.</summary>
        public string? Scene { get; init; }
        public string[] Installed { get; init; } = Array.Empty<string>();
        public string? XdgMime { get; init; }
        public string? DataFolder { get; init; }
        public string? ResourcesFolder { get; init; }
        public Action<Runtime>? BeforeStart { get; init; }
        /// <summary>The content server's domain and scheme and the collector's address (none: no network at all).</summary>
        public string ContentHost { get; init; } = "";
        public string ContentScheme { get; init; } = "https";
        public string? CollectorUrl { get; init; }
        public float HttpTimeoutSeconds { get; init; } = 5f;
        /// <summary>Keep every log line in <see cref="Log"/> (a long soak keeps none: the list would be what grows).</summary>
        public bool KeepLog { get; init; } = true;
    }

    public AppHost(Options? options = null) : base(Seed, options?.ResourcesFolder, options?.KeepLog ?? true)
    {
        options ??= new Options();
        DataFolder = options.DataFolder ?? ScratchFolder("quibbet-app");
        Runtime.Platform.SetDataFolder(DataFolder);

        // What a launch with these options would be given on its command line; the rest is the executable's own.
        var app = new AppOptions
        {
            Headless = true,
            Seed = Seed,
            NoDevice = !options.WithDevice,
            SkipIntro = options.SkipIntro,
            Scene = options.Scene,
            Installed = options.Installed,
            AdDelay = 0.1,
            ConfigOverrides = NetworkOverrides(options),
        };
        var config = GameConfig.Of(Runtime);
        config.ApplyOverrides(app.ConfigOverrides);
        bool network = options.ContentHost.Length > 0;
        // No content server unless one is given: the check asks the bare DNS prefix ("https://quibbet/…"),
        // a name no resolver answers, and ends.
        if (!network) KorvConfig.Of(Runtime).ContentServerDomain = "";
        DeviceWiring.Install(Runtime, app, config, device => device with
        {
            ContentServerDomain = network ? device.ContentServerDomain : "",
            CollectorUrl = options.CollectorUrl == null ? null : device.CollectorUrl,
            HttpTimeoutSeconds = options.HttpTimeoutSeconds,
            QueryDesktopHandlers = options.XdgMime != null,
            XdgMimePath = options.XdgMime ?? device.XdgMimePath,
        });
        Device = DesktopDevice.Of(Runtime);
        GameContent.Register(Runtime);
        options.BeforeStart?.Invoke(Runtime);
        QuibbetApp.Start(Runtime, app);
    }

    private const int Seed = 5;

    /// <summary>The servers the options name, as --set lines: "http" is only for servers on this machine.</summary>
    private static string[] NetworkOverrides(Options options)
    {
        var lines = new List<string>();
        if (options.ContentHost.Length > 0)
        {
            lines.Add("content.host=" + options.ContentHost);
            lines.Add("content.scheme=" + options.ContentScheme);
        }
        if (options.CollectorUrl != null)
        {
            var url = new Uri(options.CollectorUrl);
            if (url.AbsolutePath != "/q.php") throw new ArgumentException($"the collector answers at /q.php, not {url.AbsolutePath}", nameof(options));
            lines.Add("log.collectorHost=" + url.Authority);
            lines.Add("log.scheme=" + url.Scheme);
        }
        return lines.ToArray();
    }

    /// <summary>A data folder path for hosts that share one (not made yet); the test deletes it.</summary>
    public static string NewFolder() => TempFolder.NewPath("quibbet-app");

    public string SceneName => Runtime.Scenes.ActiveScene.name;
    public DataManager Data => DataManager.instance;
    public TitleScene? Title => SceneObject.FindObjectOfType<TitleScene>();
    public GameScene? Game => SceneObject.FindObjectOfType<GameScene>();

    public bool Click(string name) { bool found = Host.Click(name); Step(2); return found; }
    public void Press(Key key) { Host.Press(key); Step(2); }
    public void Tap() { Host.Tap(); Step(2); }

    /// <summary>Frames until the condition holds; the limit is real time, since files and the device answer in the background.</summary>
    public void RunUntil(Func<bool> condition, string what, double realSeconds = 120)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what}: not within {realSeconds} s\n" + LogTail());
            Host.Step();
        }
    }

    /// <summary>Presses button <paramref name="index"/> of the open device dialog.</summary>
    public void Choose(int index)
    {
        var modal = Modal ?? throw new InvalidOperationException("no device dialog is open");
        modal.Choose(index);
        Step(2);
    }

    /// <summary>Runs until the title is the player's: loaded, the permission dialog answered (OK pressed if it shows).</summary>
    public TitleScene ReachTitle()
    {
        RunUntil(() => SceneName == TitleScene.SceneName && Title != null, "the title");
        RunUntil(() => Modal?.Kind == "permission" || Title!.IsPermissionClosed, "the permission dialog or its closing");
        if (Modal?.Kind == "permission") Choose(0);
        RunUntil(() => Title!.IsPermissionClosed && Data.IsInitObjectPool && Loading.Current == null, "the title's loading");
        return Title!;
    }

    /// <summary>The analytics events the device wrote, in order.</summary>
    public List<string> AnalyticsEvents()
    {
        Device?.Flush(TimeSpan.FromSeconds(30));
        var file = Path.Combine(DataFolder, "device", "analytics.jsonl");
        if (!File.Exists(file)) return new();
        return File.ReadAllLines(file).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToList();
    }
}
