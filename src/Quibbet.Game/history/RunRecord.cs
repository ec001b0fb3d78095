using System.Globalization;
using System.Text.Json;

namespace Quibbet.Game.History;

/// <summary>One finished run as the history keeps it: one JSON object a line of "runs.jsonl".</summary>
public sealed record RunRecord(DateTimeOffset Date, string Mode, int Character, int Score, double Seconds, bool Revived)
{
    /// <summary>A mode as the history spells it: its name in the modes table.</summary>
    public static string ModeName(DataManager.GAME_MODE mode) => PlayModes.Of(mode).Name;

    /// <summary>How the history spells a run on the daily field: normal tuning, a best of its own.</summary>
    public const string DailyName = "daily";

    /// <summary>A run as the history spells it: its mode, or "daily" on the daily field.</summary>
    public static string ModeName(DataManager.GAME_MODE mode, bool daily) => daily ? DailyName : ModeName(mode);

    /// <summary>Every mode's name, in table order, then the daily field's.</summary>
    public static IReadOnlyList<string> Modes { get; } = [.. PlayModes.Names, DailyName];

    public string ToJsonLine()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("date", Date.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            w.WriteString("mode", Mode);
            w.WriteNumber("character", Character);
            w.WriteNumber("score", Score);
            w.WriteNumber("seconds", Math.Round(Seconds, 1));
            w.WriteBoolean("revived", Revived);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A line as written by <see cref="ToJsonLine"/>; none for anything else (a torn or edited line).</summary>
    public static RunRecord? TryParse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return null;
            var name = r.GetProperty("mode").GetString();
            var mode = name == DailyName ? DailyName : PlayModes.ByName(name)?.Name;
            if (mode == null) return null;
            var date = DateTimeOffset.Parse(r.GetProperty("date").GetString() ?? "", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
            int character = r.GetProperty("character").GetInt32();
            int score = r.GetProperty("score").GetInt32();
            double seconds = r.GetProperty("seconds").GetDouble();
            if (character < 0 || character >= DataManager.SHARK_COUNT || score < 0 || !double.IsFinite(seconds) || seconds < 0) return null;
            return new RunRecord(date, mode, character, score, seconds, r.GetProperty("revived").GetBoolean());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
