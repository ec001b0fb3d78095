using System.Globalization;
using System.Text;

namespace Quibbet.Game.History;

/// <summary>The short table <c>quibbet --history</c> prints: per mode its runs, best, average and last runs.</summary>
public static class HistoryReport
{
    public const int LastRuns = 5;

    /// <summary>
    /// The table of <paramref name="runs"/>; <paramref name="bests"/> holds each mode's best over every
    /// run the file kept (<see cref="RunHistoryFile.Contents.Bests"/>), trimmed ones included.
    /// </summary>
    public static string Format(IReadOnlyList<RunRecord> runs, IReadOnlyDictionary<string, int>? bests = null)
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        if (runs.Count == 0 && (bests == null || bests.Count == 0)) return "no runs yet: play one, and it shows here\n";
        text.Append(c, $"{"mode",-8} {"runs",5} {"best",5} {"average",8}  last runs (newest first)\n");
        foreach (var mode in RunRecord.Modes)
        {
            var of = runs.Where(r => r.Mode == mode).ToList();
            int? best = bests != null && bests.TryGetValue(mode, out int kept) ? kept : null;
            if (of.Count > 0) best = Math.Max(best ?? 0, of.Max(r => r.Score));
            if (of.Count == 0 && best == null && mode == RunRecord.DailyName) continue; // a row once the daily field was played
            string bestText = best?.ToString(c) ?? "-";
            if (of.Count == 0) { text.Append(c, $"{mode,-8} {0,5} {bestText,5} {"-",8}\n"); continue; }
            double average = of.Average(r => r.Score);
            var last = string.Join(", ", of.AsEnumerable().Reverse().Take(LastRuns).Select(r =>
                $"{r.Score} ({r.Date.UtcDateTime:yyyy-MM-dd}, {r.Seconds.ToString("0", c)} s{(r.Revived ? ", revived" : "")})"));
            text.Append(c, $"{mode,-8} {of.Count,5} {bestText,5} {average.ToString("0.0", c),8}  {last}\n");
        }
        return text.ToString();
    }
}
