using Quibbet.Engine;
using Quibbet.Game;

namespace KorvGameLib;

/// <summary>
/// The SDK's configuration: the native class of each service (reversed-domain names the device
/// registers under), the content server's domain, the log collector's host and the service API's
/// placeholder keys. One per runtime; the app fills it from its settings file before the SDK is used.
/// </summary>
public sealed class KorvConfig
{
    public string PatcherClass { get; set; } = "com.korv.gamelib.KorvPatcher";
    public string ContentProxyClass { get; set; } = "com.korv.gamelib.KorvContentProxy";
    public string WebLogClass { get; set; } = "com.korv.gamelib.KorvWebLog";
    public string MsgBoxClass { get; set; } = "com.korv.gamelib.KorvMsgBox";
    public string PermissionsClass { get; set; } = "com.korv.gamelib.KorvPermissions";
    public string AppLaunchClass { get; set; } = "com.korv.gamelib.KorvAppLaunch";
    public string PushClass { get; set; } = "com.korv.gamelib.KorvPush";
    public string LocalPushClass { get; set; } = "com.korv.gamelib.KorvLocalPush";
    public string ServiceApiClass { get; set; } = "com.korv.gamelib.KorvServiceAPI";
    public string InitializerClass { get; set; } = "com.korv.gamelib.KorvInitializer";

    /// <summary>The content server's domain; the patcher's host is the DNS prefix, a dot and this (the prefix alone when empty).</summary>
    public string ContentServerDomain { get; set; } = "content.korvgames.example";

    /// <summary>"https", or "http" for a content server on this machine.</summary>
    public string ContentScheme { get; set; } = "https";

    /// <summary>Host (and optional port) of the maker's log collector.</summary>
    public string LogHost { get; set; } = "log.korvgames.example";

    /// <summary>"https", or "http" for a collector on this machine.</summary>
    public string LogScheme { get; set; } = "https";

    public string ServiceTestPrivateKey { get; set; } = "test-private-00";
    public string ServiceTestPublicKey { get; set; } = "test-public-00";

    /// <summary>Time-out of the simple patcher's fetches, in seconds.</summary>
    public float FetchTimeoutSeconds { get; set; } = 5f;

    /// <summary>Time-out of one attempt of the web client's requests, in seconds.</summary>
    public float WebAttemptTimeoutSeconds { get; set; } = KorvWebClient.TIME_OUT;

    /// <summary>The native class names by service, as the device registers them.</summary>
    public IReadOnlyDictionary<string, string> NativeClasses => new Dictionary<string, string>
    {
        ["patcher"] = PatcherClass, ["contentProxy"] = ContentProxyClass, ["webLog"] = WebLogClass,
        ["msgBox"] = MsgBoxClass, ["permissions"] = PermissionsClass, ["appLaunch"] = AppLaunchClass,
        ["push"] = PushClass, ["localPush"] = LocalPushClass, ["serviceApi"] = ServiceApiClass,
        ["initializer"] = InitializerClass,
    };

    /// <summary>The runtime's SDK configuration, taken from the game's settings file on first use (defaults when it has none).</summary>
    public static KorvConfig Of(Runtime runtime) => runtime.GetOrAdd(static rt =>
    {
        var config = new KorvConfig();
        try { config.Apply(GameConfig.Of(rt)); }
        catch (FormatException e) { rt.Log.Write("warning: SDK configuration: " + e.Message + "; using defaults"); }
        return config;
    });

    /// <summary>Takes the content server, the log collector and any "native.*Class" names from the game's configuration.</summary>
    public void Apply(GameConfig game)
    {
        ContentServerDomain = game.ContentHost;
        ContentScheme = game.ContentScheme;
        LogHost = game.LogCollectorHost;
        LogScheme = game.LogCollectorScheme;
        if (game.TryGet("native.patcherClass", out var v)) PatcherClass = v;
        if (game.TryGet("native.contentProxyClass", out v)) ContentProxyClass = v;
        if (game.TryGet("native.webLogClass", out v)) WebLogClass = v;
        if (game.TryGet("native.msgBoxClass", out v)) MsgBoxClass = v;
        if (game.TryGet("native.permissionsClass", out v)) PermissionsClass = v;
        if (game.TryGet("native.appLaunchClass", out v)) AppLaunchClass = v;
        if (game.TryGet("native.pushClass", out v)) PushClass = v;
        if (game.TryGet("native.localPushClass", out v)) LocalPushClass = v;
        if (game.TryGet("native.serviceApiClass", out v)) ServiceApiClass = v;
        if (game.TryGet("native.initializerClass", out v)) InitializerClass = v;
    }

    public static KorvConfig Current => Of(Runtime.Current);
}
