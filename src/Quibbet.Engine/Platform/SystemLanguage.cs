using System.Globalization;

namespace Quibbet.Engine.Platform;

/// <summary>Languages the device may report; the game tells Korean from everything else.</summary>
public enum SystemLanguage
{
    Unknown, English, Korean, Japanese, Chinese, German, French, Spanish, Italian, Portuguese, Russian,
}

/// <summary>Maps ISO codes and the POSIX locale variables to <see cref="SystemLanguage"/>.</summary>
public static class Languages
{
    private static readonly (string Code, SystemLanguage Lang)[] Codes =
    {
        ("en", SystemLanguage.English), ("ko", SystemLanguage.Korean), ("ja", SystemLanguage.Japanese),
        ("zh", SystemLanguage.Chinese), ("de", SystemLanguage.German), ("fr", SystemLanguage.French),
        ("es", SystemLanguage.Spanish), ("it", SystemLanguage.Italian), ("pt", SystemLanguage.Portuguese),
        ("ru", SystemLanguage.Russian),
    };

    /// <summary>"ko", "ko_KR.UTF-8", "ko-KR" → Korean; unknown codes → Unknown.</summary>
    public static SystemLanguage FromCode(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return SystemLanguage.Unknown;
        var c = code.Trim();
        int cut = c.IndexOfAny(new[] { '_', '-', '.', '@' });
        if (cut >= 0) c = c[..cut];
        foreach (var (k, lang) in Codes)
            if (string.Equals(k, c, StringComparison.OrdinalIgnoreCase)) return lang;
        return SystemLanguage.Unknown;
    }

    public static string ToCode(SystemLanguage lang)
    {
        foreach (var (k, l) in Codes) if (l == lang) return k;
        return "";
    }

    /// <summary>
    /// The system language as the desktop reports it for messages: LANGUAGE (its first entry),
    /// LC_ALL, LC_MESSAGES, LANG, in that order ("C" and "POSIX" say nothing), else the UI culture;
    /// English when nothing says otherwise.
    /// </summary>
    public static SystemLanguage FromEnvironment(Func<string, string?> env)
    {
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = env(name);
            if (string.IsNullOrWhiteSpace(v)) continue;
            if (name == "LANGUAGE") v = v.Split(':')[0];
            if (v is "C" or "POSIX" || v.StartsWith("C.", StringComparison.Ordinal)) continue;
            var lang = FromCode(v);
            if (lang != SystemLanguage.Unknown) return lang;
        }
        var ui = FromCode(CultureInfo.CurrentUICulture.TwoLetterISOLanguageName);
        return ui == SystemLanguage.Unknown ? SystemLanguage.English : ui;
    }
}
