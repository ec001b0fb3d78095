using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Quibbet.Game;

/// <summary>The stored form of the progress record: one compact JSON object of integers, in insertion order.</summary>
public static class UserDataJson
{
    /// <summary>The keys of a fresh record, in stored order.</summary>
    public static readonly IReadOnlyList<string> FreshKeys = new[]
    {
        DataManager.KEY_BEST_SCORE, DataManager.KEY_BEST_SCORE_HELL, DataManager.KEY_BEST_SCORE_RECORD,
        DataManager.KEY_BEST_SCORE_RECORD_HELL, DataManager.KEY_BEST_SCORE_SPACEFANTASY,
        DataManager.KEY_BEST_SCORE_RECORD_SPACEFANTASY, DataManager.KEY_POINT,
    };

    public static OrderedDictionary<string, int> Fresh()
    {
        var record = new OrderedDictionary<string, int>();
        foreach (var k in FreshKeys) record.Add(k, 0);
        return record;
    }

    public static string Write(OrderedDictionary<string, int> record)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (key, value) in record) w.WriteNumber(key, value);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Reads a JSON object whose members are all 32-bit integers. JSON null reads as no record
    /// (<paramref name="record"/> none, true). Anything else fails with the reason.
    /// </summary>
    public static bool TryRead(string text, out OrderedDictionary<string, int>? record, out string error)
    {
        record = null;
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Null) return true;
            if (root.ValueKind != JsonValueKind.Object) { error = $"the top level is {root.ValueKind}, not an object"; return false; }
            var result = new OrderedDictionary<string, int>();
            foreach (var p in root.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                {
                    error = $"\"{p.Name}\" is not a 32-bit integer";
                    return false;
                }
                result[p.Name] = v;
            }
            record = result;
            return true;
        }
        catch (JsonException e)
        {
            error = "not valid JSON: " + e.Message;
            return false;
        }
    }
}
