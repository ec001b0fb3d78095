using System.Text.Json;

namespace Quibbet.Engine;

/// <summary>Reads members of JSON that comes from outside (a server, a file) without throwing on its shape.</summary>
public static class JsonMember
{
    /// <summary>The member at <paramref name="path"/> of the JSON object in <paramref name="json"/> (cloned), or null when the text is not JSON or a step is missing.</summary>
    public static JsonElement? At(string json, params string[] path)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var e = doc.RootElement;
            foreach (var name in path)
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out e)) return null;
            return e.Clone();
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The string member <paramref name="name"/> of an object; empty when it is absent or not a string.</summary>
    public static string Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? String(v) ?? "" : "";

    /// <summary>A string element's text; null when it is not a string or its escapes break a surrogate pair (such text cannot be read).</summary>
    public static string? String(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String) return null;
        try { return e.GetString(); }
        catch (InvalidOperationException) { return null; }
    }
}
