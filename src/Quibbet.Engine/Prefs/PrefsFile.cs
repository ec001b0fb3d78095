using System.Globalization;
using System.Text.Json;

namespace Quibbet.Engine;

/// <summary>
/// The preference file: its JSON form, an atomic write (temporary file, flush to disk, rename, the
/// previous copy kept as ".bak"), and a load that falls back to that copy when the file is torn.
/// </summary>
internal static class PrefsFile
{
    private const int FormatVersion = 1;

    public static byte[] Serialize(IReadOnlyDictionary<string, PrefValue> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
            // Relaxed escaping keeps quotes and Hangul readable; the file is never embedded in a page.
            // Sorted, so the file diffs cleanly and the same values give the same bytes.
            foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            {
                var v = values[key];
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case PrefKind.Int: w.WriteNumber("int", v.Int); break;
                    case PrefKind.Float when float.IsFinite(v.Float): w.WriteNumber("float", v.Float); break;
                    case PrefKind.Float: w.WriteString("float", v.Float.ToString(CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("string", v.String); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Parses the file's bytes; throws <see cref="FormatException"/> on anything but a whole, valid file.</summary>
    public static Dictionary<string, PrefValue> Parse(ReadOnlySpan<byte> bytes)
    {
        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object)
                throw new FormatException("no \"values\" object");
            foreach (var entry in list.EnumerateObject())
            {
                var e = entry.Value;
                if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"entry \"{entry.Name}\" is not an object");
                if (e.TryGetProperty("int", out var i)) values[entry.Name] = PrefValue.Of(i.GetInt32());
                else if (e.TryGetProperty("float", out var f))
                    values[entry.Name] = PrefValue.Of(f.ValueKind == JsonValueKind.String
                        ? float.Parse(f.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                        : f.GetSingle());
                else if (e.TryGetProperty("string", out var s)) values[entry.Name] = PrefValue.Of(s.GetString() ?? throw new FormatException($"entry \"{entry.Name}\" has a null text"));
                else throw new FormatException($"entry \"{entry.Name}\" has no int, float or string");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            throw new FormatException(e.Message, e);
        }
        return values;
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> so that <paramref name="path"/> is always either the old file or
    /// the new one, never a torn mix: the data goes to "path.tmp" and is flushed to the disk, then
    /// replaces the file, which is kept as "path.bak" (linked, not copied, where the system allows).
    /// </summary>
    public static void WriteAtomic(string path, byte[] bytes, Action<string>? dieAfterPartialTemp = null)
    {
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            if (dieAfterPartialTemp != null)
            {
                fs.Write(bytes, 0, bytes.Length / 2);
                fs.Flush(true);
                dieAfterPartialTemp(tmp);
                return;
            }
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        if (File.Exists(path)) File.Replace(tmp, path, path + ".bak", ignoreMetadataErrors: true);
        else File.Move(tmp, path);
    }

    /// <summary>
    /// Loads the file, or its ".bak" copy when the file is missing, torn or corrupt. A bad file is moved
    /// aside under a dated name (so the next write cannot turn it into the backup); when both are bad
    /// the store starts empty. Every fallback is logged.
    /// </summary>
    public static Dictionary<string, PrefValue> Load(string path, Log log)
    {
        var name = Path.GetFileName(path);
        var main = TryRead(path, out var mainError);
        if (main != null) return main;
        var backupPath = path + ".bak";
        var backup = TryRead(backupPath, out var backupError);
        if (mainError == null && backup == null && backupError == null) return new(StringComparer.Ordinal); // first launch

        string? mainAside = mainError != null ? SetAside(path, log) : null;
        if (backup != null)
        {
            log.Write(mainError != null
                ? $"warning: preferences: {name} is unreadable ({mainError}); loaded the previous copy {name}.bak" + (mainAside != null ? $"; the bad file is kept as {Path.GetFileName(mainAside)}" : "")
                : $"warning: preferences: {name} is missing; loaded the previous copy {name}.bak");
            return backup;
        }
        string? backupAside = backupError != null ? SetAside(backupPath, log) : null;
        var kept = string.Join(" and ", new[] { mainAside, backupAside }.Where(p => p != null).Select(p => Path.GetFileName(p)));
        log.Write($"error: preferences: {name} is unreadable ({mainError ?? "missing"}) and so is {name}.bak ({backupError ?? "missing"}); starting with no preferences"
                  + (kept.Length > 0 ? $"; the bad file is kept as {kept}" : ""));
        return new(StringComparer.Ordinal);
    }

    /// <summary>The parsed file; null with no error when it does not exist, null with the reason when it is bad.</summary>
    private static Dictionary<string, PrefValue>? TryRead(string path, out string? error)
    {
        error = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        if (bytes.Length == 0) { error = "empty file"; return null; }
        try { return Parse(bytes); }
        catch (FormatException e) { error = e.Message; return null; }
    }

    private static string? SetAside(string path, Log log)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.bad-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.bad-{stamp}-{n}";
        try { File.Move(path, target); return target; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"error: preferences: could not move the bad file {path} aside: {e.Message}");
            return null;
        }
    }
}
