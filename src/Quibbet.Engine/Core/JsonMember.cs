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
            using var doc = Parse(json);
            var e = doc.RootElement;
            foreach (var name in path)
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out e)) return null;
            return e.Clone();
        }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Parses outside JSON and checks that every name and text can be read: the reader accepts an
    /// escape that breaks a surrogate pair ("\udc00") and throws only when the text is read, so such a
    /// document is refused here, as text that is not JSON (<see cref="JsonException"/>).
    /// </summary>
    public static JsonDocument Parse(string json, JsonDocumentOptions options = default)
    {
        JsonDocument doc;
        // With duplicate names refused, the reader compares names while it parses, and a broken one throws there.
        try { doc = JsonDocument.Parse(json, options); }
        catch (InvalidOperationException x) { throw new JsonException("a name or text with a broken surrogate escape (" + x.Message + ")", x); }
        try { CheckText(doc.RootElement); }
        catch { doc.Dispose(); throw; }
        return doc;
    }

    /// <summary>Throws <see cref="JsonException"/> when a name or a text of <paramref name="e"/> breaks a surrogate pair.</summary>
    public static void CheckText(JsonElement e)
    {
        try { Walk(e); }
        catch (InvalidOperationException x) { throw new JsonException("a name or text with a broken surrogate escape (" + x.Message + ")", x); }

        static void Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject()) { _ = p.Name; Walk(p.Value); }
                    break;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray()) Walk(item);
                    break;
                case JsonValueKind.String:
                    _ = e.GetString();
                    break;
            }
        }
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
