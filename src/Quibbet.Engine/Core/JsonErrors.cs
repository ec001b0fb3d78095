using System.Text.Json;

namespace Quibbet.Engine;

/// <summary>
/// A JSON reader's complaint made fit for one line: the reader quotes the offending token whole, so a
/// file with a long bad token would otherwise give a message as long as the file.
/// </summary>
public static class JsonErrors
{
    private const int MaxChars = 120;

    public static string Brief(JsonException e)
    {
        var m = e.Message;
        int at = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (at >= 0) m = m[..at];
        if (m.Length > MaxChars)
        {
            int n = char.IsHighSurrogate(m[MaxChars - 1]) ? MaxChars - 1 : MaxChars;
            m = m[..n] + "…";
        }
        return e.LineNumber is long line ? $"{m} (line {line + 1}, byte {e.BytePositionInLine + 1})" : m;
    }
}
