namespace Quibbet.Engine;

/// <summary>Which addresses the app hands to the desktop: secure web pages and mail only.</summary>
public static class UrlPolicy
{
    public static bool IsAllowed(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty address"; return false; }
        foreach (var ch in url)
            if (char.IsControl(ch) || ch == ' ') { reason = "the address holds spaces or control characters"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return false; }
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            if (string.IsNullOrEmpty(uri.Host)) { reason = "https address without a host"; return false; }
            return true;
        }
        if (uri.Scheme == Uri.UriSchemeMailto)
        {
            if (url.Length <= "mailto:".Length) { reason = "mailto: without an address"; return false; }
            return true;
        }
        reason = $"only https: and mailto: addresses are opened, not {uri.Scheme}:";
        return false;
    }

    /// <summary>The address shortened and cleaned, safe for one log line.</summary>
    public static string Printable(string? url) => url == null ? "(null)" : PrintableText.Clean(url.Length > 200 ? url[..200] + "…" : url);
}
