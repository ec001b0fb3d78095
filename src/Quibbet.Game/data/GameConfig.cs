using System.Text.Json;
using System.Text.RegularExpressions;
using Quibbet.Engine;

namespace Quibbet.Game.Data;

/// <summary>The identity of an app of the maker: its package id and its custom URL scheme.</summary>
public readonly record struct AppIdentity(string packageId, string urlScheme);

/// <summary>
/// The game's configuration (content server, app identities, leaderboards, ad key, mail and hosts),
/// read from "quibbet.settings.json" in the packaged data folder. Values are addressed by dotted
/// keys ("ads.appKey") and can be overridden with "key=value" lines from the command line. None of
/// them is a secret. One per runtime: <see cref="Of"/>.
/// </summary>
public sealed partial class GameConfig
{
    public const string FILE_NAME = "quibbet.settings.json";
    public const int SIBLING_APP_COUNT = 5;

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    private GameConfig() { }

    /// <summary>The configuration of <paramref name="runtime"/>, read from its packaged data folder on first use.</summary>
    public static GameConfig Of(Runtime runtime) =>
        runtime.GetOrAdd(static rt => Load(Path.Combine(rt.Resources.StreamingAssetsPath, FILE_NAME)));

    public static GameConfig Current => Of(Runtime.Current);

    /// <summary>Makes <paramref name="config"/> the configuration of <paramref name="runtime"/>.</summary>
    public static void Install(Runtime runtime, GameConfig config) => runtime.Set(config);

    public static GameConfig Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"configuration file \"{path}\" cannot be read: {e.Message}", e);
        }
        return Parse(text, path);
    }

    /// <summary>Reads the configuration text: an object of sections, each an object of text values.</summary>
    public static GameConfig Parse(string json, string source = FILE_NAME)
    {
        var config = new GameConfig();
        try
        {
            using var doc = JsonMember.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: the top level is not an object");
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object)
                    throw new FormatException($"{source}: \"{section.Name}\" is not an object of values");
                foreach (var item in section.Value.EnumerateObject())
                {
                    var key = section.Name + "." + item.Name;
                    if (item.Value.ValueKind != JsonValueKind.String)
                        throw new FormatException($"{source}: \"{key}\" is not text");
                    config._values[key] = item.Value.GetString()!;
                }
            }
        }
        catch (JsonException e) { throw new FormatException($"{source}: not valid JSON: {JsonErrors.Brief(e)}", e); }

        foreach (var key in RequiredKeys())
            if (!config._values.ContainsKey(key)) throw new FormatException($"{source}: \"{key}\" is missing");
        foreach (var (key, value) in config._values)
            Validate(key, value, source);
        CheckTransport(config._values, source);
        return config;
    }

    /// <summary>
    /// Applies "key=value" overrides in order. Every key must be one of the file's; a bad line or value
    /// throws naming it, and then nothing of the batch is applied.
    /// </summary>
    public void ApplyOverrides(IEnumerable<string> overrides)
    {
        var pending = new List<(string Key, string Value)>();
        foreach (var line in overrides)
        {
            int eq = line.IndexOf('=');
            if (eq <= 0) throw new FormatException($"configuration override \"{line}\" is not KEY=VALUE");
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..];
            if (!_values.ContainsKey(key))
                throw new FormatException($"configuration override: unknown key \"{key}\" (known: {string.Join(", ", _values.Keys)})");
            Validate(key, value, "configuration override");
            pending.Add((key, value));
        }
        var after = new Dictionary<string, string>(_values, StringComparer.Ordinal);
        foreach (var (key, value) in pending) after[key] = value;
        CheckTransport(after, "configuration override");
        foreach (var (key, value) in pending) _values[key] = value;
    }

    /// <summary>A value by its dotted key; throws naming the key when there is none.</summary>
    public string Get(string key) =>
        _values.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"configuration has no \"{key}\"");

    public bool TryGet(string key, out string value) => _values.TryGetValue(key, out value!);

    public IReadOnlyDictionary<string, string> Values => _values;

    public string ContentCmsId => Get("content.cmsId");
    public string ContentAppId => Get("content.appId");
    public string ContentDnsPrefix => Get("content.dnsPrefix");
    /// <summary>The content server's domain; the server is "{dnsPrefix}.{host}".</summary>
    public string ContentHost => Get("content.host");
    /// <summary>"https", or "http" for a content server on this machine.</summary>
    public string ContentScheme => Get("content.scheme");

    public AppIdentity ThisApp => App("thisApp");

    /// <summary>Sibling app 1 to 5 (1 unlocks the father, 2 the mother, 3 the grandfather, 4 the grandmother).</summary>
    public AppIdentity SiblingApp(int number)
    {
        if (number is < 1 or > SIBLING_APP_COUNT) throw new ArgumentOutOfRangeException(nameof(number), number, "sibling apps are numbered 1 to 5");
        return App("siblingApp" + number);
    }

    /// <summary>The id of <paramref name="mode"/>'s own leaderboard; none when the mode has none.</summary>
    public string? Leaderboard(PlayMode mode) => mode.LeaderboardKey is { } key ? Get(key) : null;
    public string AdAppKey => Get("ads.appKey");
    public string SupportMail => Get("support.mail");
    public string WebHost => Get("web.host");
    public string LogCollectorHost => Get("log.collectorHost");
    /// <summary>"https", or "http" for a collector on this machine.</summary>
    public string LogCollectorScheme => Get("log.scheme");
    /// <summary>The collector's address the web log posts to.</summary>
    public string LogCollectorUrl => LogCollectorScheme + "://" + LogCollectorHost + "/q.php";
    /// <summary>The store page of an app; {0} is its package id.</summary>
    public string StorePageUrl => Get("store.pageUrl");

    private AppIdentity App(string section) => new(Get(section + ".packageId"), Get(section + ".urlScheme"));

    private static IEnumerable<string> RequiredKeys()
    {
        yield return "content.cmsId";
        yield return "content.appId";
        yield return "content.dnsPrefix";
        yield return "content.host";
        yield return "content.scheme";
        foreach (var app in AppSections())
        {
            yield return app + ".packageId";
            yield return app + ".urlScheme";
        }
        foreach (var mode in PlayModes.All)
            if (mode.LeaderboardKey != null) yield return mode.LeaderboardKey;
        yield return "ads.appKey";
        yield return "support.mail";
        yield return "web.host";
        yield return "log.collectorHost";
        yield return "log.scheme";
        yield return "store.pageUrl";
    }

    private static IEnumerable<string> AppSections()
    {
        yield return "thisApp";
        for (int i = 1; i <= SIBLING_APP_COUNT; i++) yield return "siblingApp" + i;
    }

    // These values end up in URLs and addresses the app opens or calls, so their shape is checked.
    private static void Validate(string key, string value, string source)
    {
        string? problem = null;
        if (value.Length == 0) problem = "is empty";
        else if (key == "ads.appKey" && !HexKey().IsMatch(value)) problem = "must be 8 hexadecimal characters";
        else if (key is "content.host" or "web.host" or "log.collectorHost" && !(Host().IsMatch(value) && PortInRange(value))) problem = "must be a host name, optionally with :port (1 to 65535)";
        else if (key == "content.dnsPrefix" && !Label().IsMatch(value)) problem = "must be one DNS label";
        else if (key == "support.mail" && !Mail().IsMatch(value)) problem = "must be a mail address";
        else if (key is "content.scheme" or "log.scheme" && value is not ("https" or "http")) problem = "must be https (or http for a server on this machine)";
        else if (key == "store.pageUrl" && !StorePage().IsMatch(value)) problem = "must be an https: address with {0} for the app's id";
        else if (key.EndsWith(".urlScheme", StringComparison.Ordinal) && !Scheme().IsMatch(value)) problem = "must be a URL scheme (letters, digits, + . -)";
        else if (key.EndsWith(".packageId", StringComparison.Ordinal) && !PackageId().IsMatch(value)) problem = "must be a reversed-domain package id";
        if (problem != null) throw new FormatException($"{source}: \"{key}\" = {PrintableText.Quote(value)} {problem}");
    }

    /// <summary>A ":port" after a host, when there is one, names a real port.</summary>
    private static bool PortInRange(string hostAndPort)
    {
        int colon = hostAndPort.LastIndexOf(':');
        return colon < 0 || int.TryParse(hostAndPort.AsSpan(colon + 1), out int port) && port is >= 1 and <= 65535;
    }

    // The install id and the patch files travel to these servers: plain http only where nothing lies between.
    private static void CheckTransport(IReadOnlyDictionary<string, string> values, string source)
    {
        static string Bare(string host) => host.Split(':')[0];
        if (values.TryGetValue("content.scheme", out var cs) && cs == "http"
            && values.TryGetValue("content.host", out var ch) && values.TryGetValue("content.dnsPrefix", out var prefix)
            && !UrlPolicy.IsLoopbackHost(prefix + "." + Bare(ch)))
            throw new FormatException($"{source}: \"content.scheme\" = \"http\" is only for a content server on this machine (localhost), not {prefix}.{Bare(ch)}; use https");
        if (values.TryGetValue("log.scheme", out var ls) && ls == "http"
            && values.TryGetValue("log.collectorHost", out var lh) && !UrlPolicy.IsLoopbackHost(Bare(lh)))
            throw new FormatException($"{source}: \"log.scheme\" = \"http\" is only for a collector on this machine (localhost, 127.0.0.1), not {Bare(lh)}; use https");
    }

    [GeneratedRegex("^[0-9A-Fa-f]{8}$")] private static partial Regex HexKey();
    [GeneratedRegex(@"^[A-Za-z0-9]([A-Za-z0-9-]*[A-Za-z0-9])?(\.[A-Za-z0-9]([A-Za-z0-9-]*[A-Za-z0-9])?)*(:[0-9]{1,5})?$")] private static partial Regex Host();
    [GeneratedRegex("^[A-Za-z0-9]([A-Za-z0-9-]*[A-Za-z0-9])?$")] private static partial Regex Label();
    [GeneratedRegex(@"^[^@\s?&#/]+@[A-Za-z0-9.-]+$")] private static partial Regex Mail();
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9+.-]*$")] private static partial Regex Scheme();
    [GeneratedRegex(@"^https://[A-Za-z0-9.-]+(:[0-9]{1,5})?/[^\s{}]*\{0\}[^\s{}]*$")] private static partial Regex StorePage();
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")] private static partial Regex PackageId();
}
