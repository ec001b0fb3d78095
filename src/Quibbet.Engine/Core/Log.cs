namespace Quibbet.Engine;

public enum LogLevel { Debug, Warning, Error }

/// <summary>
/// The runtime's debug log. Lines go to the configured sinks (stderr, a file, a test's list), each
/// with the least level it takes. Every entry is cleaned once here, so outside text in it cannot
/// drive the terminal; a line break inside an entry (a stack trace) continues indented, so it cannot
/// pass for an entry of its own. Logging never throws into the game: a sink that fails is dropped,
/// with one note on the sinks that still work.
/// </summary>
public sealed class Log
{
    private sealed record Sink(string Name, Action<string> Write, LogLevel Minimum, bool OneLine);

    private const string Continuation = "\n    ";
    private readonly List<Sink> _sinks = new();
    private readonly object _gate = new();

    /// <summary>A sink that takes every entry (tests, tools).</summary>
    public void AddSink(Action<string> sink) => AddSink("log sink", sink);

    /// <param name="name">How the note about a failed sink names it ("stderr", "the log file").</param>
    /// <param name="oneLine">Entries of several lines are cut to their first, with a count of the rest.</param>
    public void AddSink(string name, Action<string> write, LogLevel minimum = LogLevel.Debug, bool oneLine = false)
    {
        lock (_gate) _sinks.Add(new Sink(name, write, minimum, oneLine));
    }

    /// <summary>Thread-safe: worker threads may log too. The level comes from a "warning: " or "error: " prefix.</summary>
    public void Write(string line) => Write(LevelOf(line ?? ""), line ?? "");

    public void Write(LogLevel level, string line)
    {
        string entry = Entry(line);
        lock (_gate) Deliver(level, entry);
    }

    public static void Debug(string line) => Runtime.Current.Log.Write(LogLevel.Debug, line);
    public static void Warning(string line) => Runtime.Current.Log.Write(LogLevel.Warning, "warning: " + line);
    public static void Error(string line) => Runtime.Current.Log.Write(LogLevel.Error, "error: " + line);

    public static LogLevel LevelOf(string line) =>
        line.StartsWith("error:", StringComparison.Ordinal) ? LogLevel.Error
        : line.StartsWith("warning:", StringComparison.Ordinal) ? LogLevel.Warning
        : LogLevel.Debug;

    /// <summary>The entry as sinks get it: each line cleaned, later lines indented.</summary>
    public static string Entry(string? line)
    {
        line ??= "";
        if (line.IndexOf('\n') < 0) return PrintableText.Clean(line);
        var parts = line.Split('\n');
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.EndsWith('\r')) p = p[..^1];
            parts[i] = PrintableText.Clean(p);
        }
        return string.Join(Continuation, parts);
    }

    /// <summary>Null when written; the failure otherwise (a log must never break the game).</summary>
    private static Exception? TryWrite(Sink s, string entry)
    {
        try { s.Write(s.OneLine ? FirstLine(entry) : entry); return null; }
        catch (Exception e) { return e; }
    }

    private static string FirstLine(string entry)
    {
        int nl = entry.IndexOf('\n');
        if (nl < 0) return entry;
        int more = 0;
        for (int i = nl; i >= 0; i = entry.IndexOf('\n', i + 1)) more++;
        return entry[..nl] + $" [+{more} line{(more == 1 ? "" : "s")}]";
    }

    private void Deliver(LogLevel level, string entry)
    {
        List<(Sink Sink, Exception Error)>? failed = null;
        foreach (var s in _sinks)
            if (level >= s.Minimum && TryWrite(s, entry) is { } e) (failed ??= new()).Add((s, e));
        if (failed == null) return;
        foreach (var f in failed) _sinks.Remove(f.Sink);
        // Each note goes to the sinks left; one that fails on it is dropped the same way.
        foreach (var f in failed)
            Deliver(LogLevel.Warning, Entry($"warning: log: writing to {f.Sink.Name} failed ({f.Error.Message}); it gets no more lines"));
    }
}
