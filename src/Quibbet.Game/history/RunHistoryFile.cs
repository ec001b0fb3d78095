using System.Text;

namespace Quibbet.Game;

/// <summary>
/// "runs.jsonl" in the data folder: one finished run a line, appended. A write killed half-way
/// leaves a torn last line, which reading skips and the next append closes off. The file is held
/// under <see cref="MaxBytes"/>: when an append would pass it, the newest runs that fill half of it
/// are kept, rewritten through a temporary file and a rename so nothing is lost on a kill.
/// </summary>
public static class RunHistoryFile
{
    public const string FileName = "runs.jsonl";
    public const int MaxBytes = 256 * 1024;

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>Every readable run, oldest first; none when there is no file.</summary>
    public static List<RunRecord> Read(string path)
    {
        var runs = new List<RunRecord>();
        if (!File.Exists(path)) return runs;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // A file edited past any sense is read only up to its bound's worth from the end.
        if (stream.Length > MaxBytes * 2L) stream.Seek(-MaxBytes * 2L, SeekOrigin.End);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        while (reader.ReadLine() is { } line)
            if (line.Length > 0 && RunRecord.TryParse(line) is { } run) runs.Add(run);
        return runs;
    }

    public static void Append(string path, RunRecord run)
    {
        var line = run.ToJsonLine() + "\n";
        var info = new FileInfo(path);
        long length = info.Exists ? info.Length : 0;
        if (length + Encoding.UTF8.GetByteCount(line) > MaxBytes)
        {
            Trim(path, line);
            return;
        }
        using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        bool closeTornLine = false;
        if (stream.Length > 0)
        {
            stream.Seek(-1, SeekOrigin.End);
            closeTornLine = stream.ReadByte() != '\n';
        }
        stream.Seek(0, SeekOrigin.End);
        var bytes = Encoding.UTF8.GetBytes((closeTornLine ? "\n" : "") + line);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    private static void Trim(string path, string newLine)
    {
        var kept = new List<string>();
        long budget = MaxBytes / 2 - Encoding.UTF8.GetByteCount(newLine);
        var runs = Read(path);
        for (int i = runs.Count - 1; i >= 0; i--)
        {
            var l = runs[i].ToJsonLine() + "\n";
            budget -= Encoding.UTF8.GetByteCount(l);
            if (budget < 0) break;
            kept.Add(l);
        }
        kept.Reverse();
        kept.Add(newLine);
        var bytes = Encoding.UTF8.GetBytes(string.Concat(kept));
        AtomicFile.Write(path, s => s.Write(bytes), keepBackup: false);
    }
}
