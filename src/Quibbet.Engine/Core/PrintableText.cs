using System.Text;

namespace Quibbet.Engine;

/// <summary>
/// Outside text (a server's status line, a script line, a file's name) made safe for a terminal or a
/// log line: control characters, line and bidirectional-override marks become visible escapes, so
/// an escape sequence cannot retitle or clear the terminal and a line break cannot forge a log line.
/// </summary>
public static class PrintableText
{
    /// <summary>The text with every unsafe character escaped (\n, \r, \t, \e, \xHH, \uHHHH).</summary>
    public static string Clean(string? text)
    {
        if (text == null) return "";
        int i = 0;
        while (i < text.Length && IsSafe(text, i)) i++;
        if (i == text.Length) return text; // the common case allocates nothing
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            if (IsSafe(text, i)) sb.Append(text[i]);
            else AppendEscape(sb, text[i]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The text in double quotes, cut to <paramref name="maxChars"/> characters of the original (a cut
    /// is marked with "…") and then cleaned; for echoing one piece of outside input in a message.
    /// </summary>
    public static string Quote(string? text, int maxChars = 80)
    {
        text ??= "";
        bool cut = text.Length > maxChars;
        if (cut)
        {
            int n = maxChars;
            if (n > 0 && char.IsHighSurrogate(text[n - 1])) n--; // never split a pair
            text = text[..n];
        }
        return "\"" + Clean(text) + (cut ? "…\"" : "\"");
    }

    private static bool IsSafe(string s, int i)
    {
        char c = s[i];
        if (c >= ' ' && c < 0x7f) return true;
        if (c < ' ' || c == 0x7f || (c >= 0x80 && c < 0xa0)) return false; // C0, DEL, C1 (0x9b starts a sequence too)
        if (c is '\u2028' or '\u2029') return false;                         // line and paragraph separators
        if (c is >= '\u202a' and <= '\u202e' or >= '\u2066' and <= '\u2069' or '\u200e' or '\u200f' or '\u061c') return false; // bidi controls
        if (char.IsHighSurrogate(c)) return i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
        if (char.IsLowSurrogate(c)) return i > 0 && char.IsHighSurrogate(s[i - 1]);
        return true;
    }

    private static void AppendEscape(StringBuilder sb, char c)
    {
        switch (c)
        {
            case '\n': sb.Append("\\n"); break;
            case '\r': sb.Append("\\r"); break;
            case '\t': sb.Append("\\t"); break;
            case '\x1b': sb.Append("\\e"); break;
            default:
                if (c < 0x100) sb.Append("\\x").Append(((int)c).ToString("x2"));
                else sb.Append("\\u").Append(((int)c).ToString("x4"));
                break;
        }
    }
}
