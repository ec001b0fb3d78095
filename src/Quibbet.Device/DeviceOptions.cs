namespace Quibbet.Device;

/// <summary>What the desktop device needs to know: where it keeps its data, the names it answers to,
/// the servers it talks to, and the settings a player or a test chooses.</summary>
public sealed record DeviceOptions
{
    /// <summary>Native class names by service key ("patcher", "msgBox", ...); missing keys use <see cref="DefaultClassNames"/>.</summary>
    public IReadOnlyDictionary<string, string> ClassNames { get; init; } = DefaultClassNames;

    public static readonly IReadOnlyDictionary<string, string> DefaultClassNames = new Dictionary<string, string>
    {
        ["patcher"] = "com.korv.gamelib.KorvPatcher",
        ["contentProxy"] = "com.korv.gamelib.KorvContentProxy",
        ["webLog"] = "com.korv.gamelib.KorvWebLog",
        ["msgBox"] = "com.korv.gamelib.KorvMsgBox",
        ["permissions"] = "com.korv.gamelib.KorvPermissions",
        ["appLaunch"] = "com.korv.gamelib.KorvAppLaunch",
        ["push"] = "com.korv.gamelib.KorvPush",
        ["localPush"] = "com.korv.gamelib.KorvLocalPush",
        ["serviceApi"] = "com.korv.gamelib.KorvServiceAPI",
        ["initializer"] = "com.korv.gamelib.KorvInitializer",
    };

    /// <summary>The device's own folder; null: "device" under the runtime's data folder (a temporary folder when it has none).</summary>
    public string? DataFolder { get; init; }

    /// <summary>The log collector's address (e.g. "https://log.example/q.php"; plain http only to this machine); null or empty: events are kept in weblog.jsonl only.</summary>
    public string? CollectorUrl { get; init; }

    /// <summary>The content server's domain: the patcher asks "{dnsPrefix}.{domain}" (the prefix alone when empty).</summary>
    public string ContentServerDomain { get; init; } = "";

    /// <summary>The content server's scheme: "https" (plain "http" is refused unless the server is this machine).</summary>
    public string ContentServerScheme { get; init; } = "https";

    /// <summary>Apps listed as installed (--installed): names (father, mother, grandfa, grandmo) mapped to package ids by <see cref="SiblingPackages"/>, or package ids.</summary>
    public IReadOnlyList<string> Installed { get; init; } = Array.Empty<string>();

    /// <summary>The sibling characters' names and their apps' package ids.</summary>
    public IReadOnlyDictionary<string, string> SiblingPackages { get; init; } = new Dictionary<string, string>();

    /// <summary>URL schemes whose desktop handlers are looked up at start and on focus regained.</summary>
    public IReadOnlyList<string> KnownSchemes { get; init; } = Array.Empty<string>();

    /// <summary>Ask the desktop (xdg-mime) whether a URL scheme has a handler; off in tests and headless runs.</summary>
    public bool QueryDesktopHandlers { get; init; }

    /// <summary>The program asked about URL scheme handlers (its query arguments follow xdg-mime's).</summary>
    public string XdgMimePath { get; init; } = "xdg-mime";

    /// <summary>Show desktop notifications with notify-send when it exists; else a log line.</summary>
    public bool DesktopNotifications { get; init; }

    /// <summary>The program that shows desktop notifications (notify-send's arguments).</summary>
    public string NotifySendPath { get; init; } = "notify-send";

    /// <summary>The store page of an app; {0} is its id (escaped). Must be an https: address.</summary>
    public string StorePageUrl { get; init; } = "https://play.google.com/store/apps/details?id={0}";

    /// <summary>Show the permission dialog again even if the player saw it before.</summary>
    public bool AskPermissionAgain { get; init; }

    /// <summary>Start as if the player had already seen the permission dialog (automation that does not script "choose 0").</summary>
    public bool PermissionSeen { get; init; }

    /// <summary>The ad network's chance (0..1) of filling a request, and its load time in seconds.</summary>
    public double AdFill { get; init; } = 1.0;
    public double AdDelay { get; init; } = 0.5;

    /// <summary>Seed of the ad network's fill decisions (the game's random source stays untouched).</summary>
    public int AdSeed { get; init; } = 1;

    /// <summary>Length of a rewarded video, in seconds.</summary>
    public float RewardedSeconds { get; init; } = 5f;

    /// <summary>Time-out of each content-server and collector request, in seconds.</summary>
    public float HttpTimeoutSeconds { get; init; } = 5f;

    /// <summary>How long quitting gives the web log's sends, in seconds (half for the one on the wire to finish, half after cutting it off).</summary>
    public float QuitSendSeconds { get; init; } = 1f;

    /// <summary>The window title the badge count is added to.</summary>
    public string BaseTitle { get; init; } = "Quibbet";

    public string ClassName(string service) =>
        ClassNames.TryGetValue(service, out var n) && !string.IsNullOrEmpty(n) ? n : DefaultClassNames[service];
}
