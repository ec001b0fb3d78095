using System.Buffers;
using System.Text;
using System.Text.Json;
using Quibbet.Engine;

namespace Quibbet.Game.Data;

/// <summary>The stored form of the progress record: one compact JSON object of integers, in insertion order.</summary>
public static class UserDataJson
{
    /// <summary>The keys of a fresh record, in stored order.</summary>
    public static IReadOnlyList<string> FreshKeys => PlayModes.FreshRecordKeys;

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
    /// Reads a stored record member by member. Every member that is a whole number from 0 to
    /// <see cref="int.MaxValue"/> keeps its value; any other member reads as 0 and is named in
    /// <see cref="UserDataRead.BadKeys"/>. A repeated key keeps its first value, and text after the
    /// object is ignored; both are noted. JSON null reads as no record. Text that is not a JSON object
    /// at all is <see cref="UserDataRead.Unreadable"/>.
    /// </summary>
    public static UserDataRead Read(string text)
    {
        var read = new UserDataRead();
        try
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            var reader = new Utf8JsonReader(bytes);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            JsonMember.CheckText(root);
            if (root.ValueKind == JsonValueKind.Null) return read;
            if (root.ValueKind != JsonValueKind.Object) { read.Unreadable = $"the top level is {root.ValueKind}, not an object"; return read; }
            bool trailing;
            try { trailing = reader.Read(); } catch (JsonException) { trailing = true; }
            var record = new OrderedDictionary<string, int>();
            foreach (var p in root.EnumerateObject())
            {
                if (record.ContainsKey(p.Name)) { read.Notes.Add($"\"{p.Name}\" appears more than once (the first value is kept)"); continue; }
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v) && v >= 0) { record.Add(p.Name, v); continue; }
                record.Add(p.Name, 0);
                read.BadKeys.Add(p.Name);
                var raw = p.Value.GetRawText();
                read.Notes.Add($"\"{p.Name}\" is {(raw.Length > 24 ? raw[..24] + "…" : raw)}, not a whole number from 0 to {int.MaxValue}");
            }
            if (trailing) read.Notes.Add("text after the record was ignored");
            read.Record = record;
        }
        catch (JsonException e)
        {
            read.Unreadable = "not valid JSON: " + JsonErrors.Brief(e);
        }
        return read;
    }

    /// <summary>True when <paramref name="text"/> reads whole and clean: a record with nothing to correct.</summary>
    public static bool IsClean(UserDataRead read) => read.Unreadable == null && read.Record != null && read.Notes.Count == 0;
}

/// <summary>What a stored record read as: the record (null for JSON null), or why it is unreadable, with what had to be corrected.</summary>
public sealed class UserDataRead
{
    public OrderedDictionary<string, int>? Record { get; set; }
    public string? Unreadable { get; set; }
    public List<string> BadKeys { get; } = new();
    public List<string> Notes { get; } = new();
}
