using System.Text.Json;

namespace Quibbet.Engine.Platform;

/// <summary>
/// The maker's content server as a content check reads it, the native patcher's (the device) and the
/// SDK's managed one alike: where the version file is, the list file it names, and the entries of the
/// list once the game has filtered it. Every reader gives none, never an exception, for text that is
/// not what it expects.
/// </summary>
public static class ContentServer
{
    /// <summary>
    /// The version file's address: "/version/{cmsId}_{kind}" on "{dnsPrefix}.{domain}" (the prefix alone
    /// without a domain); the kind follows the content id's platform and the device's form.
    /// </summary>
    public static string VersionUrl(string scheme, string dnsPrefix, string domain, string cmsId, bool phone = true)
    {
        string kind = cmsId.Contains("_ios", StringComparison.Ordinal) ? (phone ? "iphone" : "ipad")
            : cmsId.Contains("_android", StringComparison.Ordinal) ? (phone ? "gals" : "galtab")
            : "";
        var host = string.IsNullOrEmpty(domain) ? dnsPrefix : dnsPrefix + "." + domain;
        return scheme + "://" + host + "/version/" + cmsId + "_" + kind;
    }

    /// <summary>The list file's address named by a version file's "listdata.url"; null when it has none.</summary>
    public static string? ListUrlOf(string? versionText) =>
        JsonMember.At(versionText ?? "", "listdata", "url") is { } url ? JsonMember.String(url) : null;

    /// <summary>The "data" member of a list file as JSON text; null when it has none.</summary>
    public static string? ListDataOf(string? listText) => JsonMember.At(listText ?? "", "data")?.GetRawText();

    /// <summary>One entry of a filtered list; <see cref="Size"/> is its listed size in bytes (0 when not listed).</summary>
    public readonly record struct Entry(string Url, string Checksum, long Size);

    /// <summary>
    /// The entries of a filtered list (a JSON array of objects). Anything else gives none and a line to
    /// <paramref name="log"/>, which starts with <paramref name="who"/> (the check that read it).
    /// </summary>
    public static List<Entry> Entries(string? filtered, Action<string> log, string who)
    {
        var list = new List<Entry>();
        if (string.IsNullOrWhiteSpace(filtered)) return list;
        try
        {
            using var doc = JsonMember.Parse(filtered);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                log(who + "filtered list is not a JSON array; nothing to fetch");
                return list;
            }
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                long size = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("size", out var n) && n.ValueKind == JsonValueKind.Number && n.TryGetInt64(out var v) ? v : 0;
                list.Add(new Entry(JsonMember.Text(e, "url"), JsonMember.Text(e, "checksum"), size));
            }
        }
        catch (JsonException e) { log($"{who}filtered list is not JSON ({JsonErrors.Brief(e)}); nothing to fetch"); }
        return list;
    }
}
