namespace Quibbet.Engine.Platform;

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

    /// <summary>
    /// Whether the app may talk to a server at <paramref name="url"/>: https anywhere, plain http only
    /// to this machine (what a server sends or stores then cannot be read or changed on the way).
    /// </summary>
    public static bool IsSecureTransport(string? url, out string reason)
    {
        reason = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return false; }
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme == Uri.UriSchemeHttp && IsLoopbackHost(uri.Host)) return true;
        reason = uri.Scheme == Uri.UriSchemeHttp ? $"plain http is only for this machine, not {uri.Host}; use https" : $"not an https address ({uri.Scheme}:)";
        return false;
    }

    /// <summary>A host that always means this machine: 127.0.0.0/8, ::1, or a localhost name (which the app's HTTP client connects to loopback itself).</summary>
    public static bool IsLoopbackHost(string host)
    {
        host = host.Trim('[', ']');
        return IsLocalhostName(host) || System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip);
    }

    /// <summary>"localhost" or a name under it.</summary>
    public static bool IsLocalhostName(string host)
    {
        host = host.TrimEnd('.');
        return host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The address shortened and cleaned, safe for one log line.</summary>
    public static string Printable(string? url) => url == null ? "(null)" : PrintableText.Clean(url.Length > 200 ? url[..200] + "…" : url);
}
