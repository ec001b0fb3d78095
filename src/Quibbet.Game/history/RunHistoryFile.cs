using System.Text;
using System.Text.Json;
using Quibbet.Engine;

namespace Quibbet.Game.History;

/// <summary>
/// "runs.jsonl" in the data folder: one run a line, appended at its death. A write killed half-way
/// leaves a torn last line, which reading skips and the next append closes off. A revived run's
/// next death replaces its line (the file rewritten through a temporary file and a rename, so a kill
/// leaves the line before or after). The file is held under <see cref="MaxBytes"/>: when an append
/// would pass it, the newest runs that fill half of it are kept, rewritten the same way, under a
/// first line with each mode's best of every run so far ({"bests":{"normal":N,...}}), so the best
/// outlives the trimmed runs. Only a regular file is read or written, never through a link.
/// </summary>
public static class RunHistoryFile
{
    public const string FileName = "runs.jsonl";
    public const int MaxBytes = 256 * 1024;

    /// <summary>What the file holds: its readable runs, oldest first, and the best of each mode over every run it has kept, trimmed ones included.</summary>
    public sealed record Contents(List<RunRecord> Runs, IReadOnlyDictionary<string, int> Bests);

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>Every readable run, oldest first; none when there is no file.</summary>
    public static List<RunRecord> Read(string path) => Load(path).Runs;

    /// <summary>The runs and the bests; empty when there is no file. A link, FIFO or device there is an <see cref="IOException"/> of one line.</summary>
    public static Contents Load(string path) => Parse(Lines(path));

    private static Contents Parse(List<string> lines)
    {
        var runs = new List<RunRecord>();
        var bests = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            if (RunRecord.TryParse(line) is { } run)
            {
                runs.Add(run);
                Raise(bests, run.Mode, run.Score);
            }
            else if (TryParseBests(line) is { } kept)
                foreach (var (mode, score) in kept) Raise(bests, mode, score);
        }
        return new Contents(runs, bests);
    }

    private static void Raise(Dictionary<string, int> bests, string mode, int score)
    {
        if (!bests.TryGetValue(mode, out int was) || score > was) bests[mode] = score;
    }

    // The file's lines, read only up to twice its bound's worth from the end (a file edited past any sense).
    private static List<string> Lines(string path)
    {
        var lines = new List<string>();
        using var stream = SafeFile.OpenRead(path);
        if (stream == null) return lines;
        if (stream.Length > MaxBytes * 2L) stream.Seek(-MaxBytes * 2L, SeekOrigin.End);
        var bytes = new byte[(int)Math.Min(stream.Length - stream.Position, MaxBytes * 2L)];
        int total = 0, n;
        while (total < bytes.Length && (n = stream.Read(bytes, total, bytes.Length - total)) > 0) total += n;
        using var reader = new StringReader(Encoding.UTF8.GetString(bytes, 0, total));
        while (reader.ReadLine() is { } line)
            if (line.Length > 0) lines.Add(line);
        return lines;
    }

    public static void Append(string path, RunRecord run)
    {
        var line = run.ToJsonLine() + "\n";
        using (var stream = SafeFile.OpenForWrite(path, FileMode.OpenOrCreate))
        {
            if (stream.Length + Encoding.UTF8.GetByteCount(line) <= MaxBytes)
            {
                bool closeTornLine = false;
                if (stream.Length > 0)
                {
                    stream.Seek(-1, SeekOrigin.End);
                    closeTornLine = stream.ReadByte() != '\n';
                }
                stream.Seek(0, SeekOrigin.End);
                stream.Write(Encoding.UTF8.GetBytes((closeTornLine ? "\n" : "") + line));
                stream.Flush(flushToDisk: true);
                return;
            }
        }
        var lines = Lines(path);
        lines.Add(run.ToJsonLine());
        Rewrite(path, lines);
    }

    /// <summary>
    /// The same run after a revive: its line (the newest one equal to <paramref name="previous"/>'s)
    /// gives way to <paramref name="run"/>'s; appended when the line is not there (its write failed).
    /// </summary>
    public static void Replace(string path, RunRecord previous, RunRecord run)
    {
        var lines = Lines(path);
        int at = lines.LastIndexOf(previous.ToJsonLine());
        if (at < 0) { Append(path, run); return; }
        lines[at] = run.ToJsonLine();
        Rewrite(path, lines);
    }

    // The whole file afresh: its readable lines, trimmed to the newest runs that fill half the bound
    // (under the line of bests) when they would pass it.
    private static void Rewrite(string path, List<string> lines)
    {
        var contents = Parse(lines);
        var kept = lines.Where(l => RunRecord.TryParse(l) != null).Select(l => l + "\n").ToList();
        var head = lines.Any(l => TryParseBests(l) != null) ? BestsLine(contents.Bests) + "\n" : "";
        if (Encoding.UTF8.GetByteCount(head) + kept.Sum(l => (long)Encoding.UTF8.GetByteCount(l)) > MaxBytes && kept.Count > 0)
        {
            head = BestsLine(contents.Bests) + "\n";
            long budget = MaxBytes / 2 - Encoding.UTF8.GetByteCount(head);
            int from = kept.Count - 1; // the newest run is always kept
            budget -= Encoding.UTF8.GetByteCount(kept[from]);
            while (from > 0 && budget >= Encoding.UTF8.GetByteCount(kept[from - 1])) budget -= Encoding.UTF8.GetByteCount(kept[--from]);
            kept.RemoveRange(0, from);
        }
        var bytes = Encoding.UTF8.GetBytes(head + string.Concat(kept));
        AtomicFile.Write(path, s => s.Write(bytes), keepBackup: false);
    }

    private static string BestsLine(IReadOnlyDictionary<string, int> bests)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartObject("bests");
            foreach (var mode in RunRecord.Modes)
                if (bests.TryGetValue(mode, out int best)) w.WriteNumber(mode, best);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The line of bests a trim writes; none for anything else. Unknown modes and impossible scores are left out.</summary>
    private static Dictionary<string, int>? TryParseBests(string line)
    {
        if (!line.StartsWith("{\"bests\"", StringComparison.Ordinal)) return null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("bests", out var of) || of.ValueKind != JsonValueKind.Object) return null;
            var bests = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in of.EnumerateObject())
                if (RunRecord.Modes.Contains(p.Name) && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int score) && score >= 0) bests[p.Name] = score;
            return bests;
        }
        catch (JsonException) { return null; }
    }
}
