using System.Globalization;
using System.Text.Json;

namespace Quibbet.Engine;

/// <summary>
/// The preference file: its JSON form, an atomic write (temporary file, flush to disk, rename, the
/// previous copy kept as ".bak"), and a load that reads entry by entry: a bad entry is set aside on
/// its own, and only a file that cannot be read as a whole falls back to that copy.
/// </summary>
internal static class PrefsFile
{
    private const int FormatVersion = 1;

    // Relaxed escaping keeps quotes and Hangul readable; the file is never embedded in a page.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Serialize(IReadOnlyDictionary<string, PrefValue> values)
    {
        using var buffer = new MemoryStream();
        Serialize(values, buffer);
        return buffer.ToArray();
    }

    public static void Serialize(IReadOnlyDictionary<string, PrefValue> values, Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, WriterOptions);
        w.WriteStartObject();
        w.WriteNumber("format", FormatVersion);
        w.WriteStartObject("values");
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
            // Keeps the writer's buffer small however large the table is.
            if (w.BytesPending > 64 * 1024) w.Flush();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Parses the file's bytes entry by entry (a UTF-8 byte-order mark is skipped). Throws
    /// <see cref="FormatException"/> only when the file cannot be read as a whole (torn, not JSON, no
    /// "values" object); an entry that cannot be read, repeats a name or breaks the table's bounds is
    /// set aside in <see cref="PrefsRead.SetAside"/> with its raw text and the reason.
    /// </summary>
    public static PrefsRead Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        var read = new PrefsRead();
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object)
                throw new FormatException("no \"values\" object");
            if (HasTrailingText(ref reader)) read.Notes.Add("text after the end of the file's JSON was ignored");
            long total = 0;
            foreach (var entry in list.EnumerateObject())
            {
                string? why = read.Values.ContainsKey(entry.Name) ? "a repeated name (the first one is kept)" : null;
                PrefValue value = default;
                if (why == null && !TryReadEntry(entry.Value, out value, out why)) { }
                if (why == null) why = PrefsLimits.Refusal(entry.Name, value, read.Values.Count, total, 0, isNew: true);
                if (why != null) { read.SetAside.Add(new PrefsRead.Entry(entry.Name, entry.Value.GetRawText(), why)); continue; }
                read.Values[entry.Name] = value;
                total += PrefsLimits.Size(entry.Name, value);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            throw new FormatException(e is JsonException j ? JsonErrors.Brief(j) : e.Message, e);
        }
        return read;
    }

    private static bool HasTrailingText(ref Utf8JsonReader reader)
    {
        try { return reader.Read(); }
        catch (JsonException) { return true; }
    }

    private static bool TryReadEntry(JsonElement e, out PrefValue value, out string? why)
    {
        value = default;
        why = null;
        if (e.ValueKind != JsonValueKind.Object) { why = $"a {Kind(e)}, not an object"; return false; }
        try
        {
            if (e.TryGetProperty("int", out var i))
            {
                if (i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out int n)) { value = PrefValue.Of(n); return true; }
                why = $"\"int\" is a {Kind(i)}, not a 32-bit integer";
            }
            else if (e.TryGetProperty("float", out var f))
            {
                if (f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out float x) && float.IsFinite(x)) { value = PrefValue.Of(x); return true; }
                // The writer spells the non-finite floats as text.
                if (f.ValueKind == JsonValueKind.String && f.GetString() is "NaN" or "Infinity" or "-Infinity")
                {
                    value = PrefValue.Of(float.Parse(f.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture));
                    return true;
                }
                why = $"\"float\" is a {Kind(f)}, not a single-precision number";
            }
            else if (e.TryGetProperty("string", out var s))
            {
                if (s.ValueKind == JsonValueKind.String) { value = PrefValue.Of(s.GetString()!); return true; }
                why = $"\"string\" is a {Kind(s)}, not text";
            }
            else why = "no \"int\", \"float\" or \"string\" member";
        }
        catch (InvalidOperationException x) { why = x.Message; } // text with a broken surrogate pair
        return false;
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => "number out of range",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        var k => k.ToString().ToLowerInvariant(),
    };

    public static void WriteAtomic(string path, Action<Stream> write, Action<string>? dieAfterPartialTemp = null) =>
        AtomicFile.Write(path, write, keepBackup: true, dieAfterPartialTemp);

    /// <summary>
    /// Loads the file, or its ".bak" copy when the file is missing or cannot be read as a whole. A bad
    /// file is moved aside under a dated name (so the next write cannot turn it into the backup); bad
    /// entries of a readable file are written to such a file of their own. When both copies are bad the
    /// store starts empty. Every fallback is logged.
    /// </summary>
    public static PrefsLoad Load(string path, Log log)
    {
        var name = Path.GetFileName(path);
        var backupPath = path + ".bak";
        var main = TryRead(path, out var mainError);
        if (main != null)
        {
            var previous = TryRead(backupPath, out _);
            var setAside = main.SetAside.Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
            return new PrefsLoad(Report(path, main, log), previous?.Values, main.SetAside.Count > 0, setAside);
        }
        var backup = TryRead(backupPath, out var backupError);
        if (mainError == null && backup == null && backupError == null) return new PrefsLoad(new(StringComparer.Ordinal), null, false); // first launch

        string? mainAside = mainError != null ? MoveAside(path, log) : null;
        if (backup != null)
        {
            log.Write(mainError != null
                ? $"warning: preferences: {name} is unreadable ({mainError}); loaded the previous copy {name}.bak" + (mainAside != null ? $"; the bad file is kept as {Path.GetFileName(mainAside)}" : "")
                : $"warning: preferences: {name} is missing; loaded the previous copy {name}.bak");
            // Written again at once, so the good values are in the main file before anything else happens.
            return new PrefsLoad(Report(backupPath, backup, log), backup.Values, true);
        }
        string? backupAside = backupError != null ? MoveAside(backupPath, log) : null;
        var kept = string.Join(" and ", new[] { mainAside, backupAside }.Where(p => p != null).Select(p => Path.GetFileName(p)));
        log.Write($"error: preferences: {name} is unreadable ({mainError ?? "missing"}) and so is {name}.bak ({backupError ?? "missing"}); starting with no preferences"
                  + (kept.Length > 0 ? $"; the bad file is kept as {kept}" : ""));
        return new PrefsLoad(new(StringComparer.Ordinal), null, false);
    }

    /// <summary>Logs what a readable file needed: its notes, and its bad entries written to a file aside.</summary>
    private static Dictionary<string, PrefValue> Report(string path, PrefsRead read, Log log)
    {
        var name = Path.GetFileName(path);
        foreach (var note in read.Notes) log.Write($"warning: preferences: {name}: {note}");
        if (read.SetAside.Count == 0) return read.Values;
        var aside = WriteSetAside(path, read.SetAside, log);
        var shown = string.Join(", ", read.SetAside.Take(5).Select(e => $"{PrintableText.Quote(e.Name, 40)} ({e.Reason})"));
        if (read.SetAside.Count > 5) shown += $" and {read.SetAside.Count - 5} more";
        log.Write($"warning: preferences: {name}: {read.SetAside.Count} {(read.SetAside.Count == 1 ? "entry" : "entries")} could not be read: {shown}; "
                  + (aside != null ? $"kept in {Path.GetFileName(aside)}; " : "") + $"the other {read.Values.Count} loaded");
        return read.Values;
    }

    /// <summary>The bad entries, raw as they stood, in a file of the same form beside the preferences.</summary>
    private static string? WriteSetAside(string path, List<PrefsRead.Entry> entries, Log log)
    {
        var target = AsideName(path);
        try
        {
            using var fs = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            using var w = new Utf8JsonWriter(fs, WriterOptions);
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
            foreach (var e in entries)
            {
                w.WritePropertyName(e.Name);
                w.WriteRawValue(e.Raw, skipInputValidation: true);
            }
            w.WriteEndObject();
            w.WriteEndObject();
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"error: preferences: could not keep the unreadable entries in {target}: {e.Message}");
            return null;
        }
    }

    /// <summary>The parsed file; null with no error when it does not exist, null with the reason when it is bad.</summary>
    private static PrefsRead? TryRead(string path, out string? error)
    {
        error = null;
        byte[]? bytes;
        try
        {
            // Only a regular file, never through a link, and no more than a full table can take.
            bytes = SafeFile.ReadAll(path, PrefsLimits.MaxFileBytes);
            if (bytes == null) return null;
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

    private static string AsideName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.bad-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.bad-{stamp}-{n}";
        return target;
    }

    private static string? MoveAside(string path, Log log)
    {
        var target = AsideName(path);
        try
        {
            // A folder standing there goes aside too, or no save could ever put the file in its place.
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Move(path, target);
            else File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"error: preferences: could not move the bad file {path} aside: {e.Message}");
            return null;
        }
    }
}

/// <summary>What a readable preference file held: its entries, and those set aside with the reason.</summary>
internal sealed class PrefsRead
{
    public readonly record struct Entry(string Name, string Raw, string Reason);

    public Dictionary<string, PrefValue> Values { get; } = new(StringComparer.Ordinal);
    public List<Entry> SetAside { get; } = new();
    public List<string> Notes { get; } = new();
}

/// <summary>
/// A load's result: the values, the previous copy's values (null when it has none), whether the file
/// should be written again at once, and the names whose entries were set aside (null when none were).
/// </summary>
internal readonly record struct PrefsLoad(Dictionary<string, PrefValue> Values, Dictionary<string, PrefValue>? Previous, bool Rewrite, HashSet<string>? SetAside = null);
