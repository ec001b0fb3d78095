using System.Globalization;
using Quibbet.Engine;

namespace Quibbet.Game.Play;

/// <summary>
/// The field the next runs are played on, and the ghost they race. A run's walls follow from its seed
/// alone, so the same seed is the same field: the result's "same walls" keeps the seed of the run just
/// played, and the daily field's seed is made from its day, the same on every machine whatever the
/// game's own seed. Without a kept field each run draws a new one. The ghost is the best attempt on the
/// field so far (the day's kept best on the daily field); it only shows where that run went.
/// </summary>
public sealed class RaceField
{
    /// <summary>The daily field's day ("yyyy-MM-dd"); none on any other field.</summary>
    public string? Daily { get; private set; }
    /// <summary>The seed of the next run's walls; none: a new field.</summary>
    public int? Seed { get; private set; }
    /// <summary>The best attempt on this field so far, which the next attempt races; none before one.</summary>
    public ReplayRecord? Ghost => _ghost ?? (Daily != null && Seed is { } seed ? Raceable(_store?.Best(ReplayRecord.DailyKeyOf(Daily)), seed) : null);

    private ReplayRecord? _ghost;
    // The kept runs, for the day's best: read when a run starts, since the files may still be loading when the day is chosen.
    private ReplayStore? _store;

    public static RaceField Of(Runtime runtime) => runtime.GetOrAdd(static _ => new RaceField());

    /// <summary>The day the clock says, in UTC (headless: the day of its fixed epoch).</summary>
    public static string Today(Runtime runtime) =>
        runtime.Time.wallClock.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The daily field's wall seed of <paramref name="day"/>: a hash of the day's text, the same on any machine and version.</summary>
    public static int DailySeed(string day)
    {
        uint h = 2166136261;
        foreach (char ch in "quibbet-daily-" + day) h = (h ^ ch) * 16777619;
        h ^= h >> 15; h *= 0x2c1b3c6d; h ^= h >> 12;
        return (int)(h & 0x7fffffff);
    }

    /// <summary>The daily field of <paramref name="day"/>, racing the day's kept best.</summary>
    public void StartDaily(string day, ReplayStore store)
    {
        if (!ReplayRecord.IsDay(day)) throw new ArgumentException($"{PrintableText.Quote(day, 20)} is not a day (yyyy-MM-dd)", nameof(day));
        Daily = day;
        Seed = DailySeed(day);
        _store = store;
        _ghost = null;
    }

    /// <summary>The same walls again: the field of the run just played (its seed), racing the best attempt on it.</summary>
    public void Again(int seed, ReplayRecord? justPlayed)
    {
        if (Seed != seed) _ghost = null;
        Seed = seed;
        Offer(justPlayed);
    }

    /// <summary>An attempt on this field has ended: it becomes the ghost when it beats the one raced so far.</summary>
    public void Offer(ReplayRecord? run)
    {
        if (Seed is not { } seed || Raceable(run, seed) is not { } attempt) return;
        var ghost = Ghost;
        if (ghost == null || attempt.Score > ghost.Score) _ghost = attempt;
    }

    /// <summary>A new field for the next run (TAP TO RESTART); the daily field stays the day's.</summary>
    public void NewField()
    {
        if (Daily != null) return;
        Seed = null;
        _ghost = null;
    }

    /// <summary>Back to the title: the next run chooses its field afresh.</summary>
    public void Leave()
    {
        Daily = null;
        Seed = null;
        _ghost = null;
        _store = null;
    }

    // A run raced as a ghost: on this field, with a path to follow.
    private static ReplayRecord? Raceable(ReplayRecord? run, int seed) =>
        run != null && run.Seed == seed && run.Path.Length > 0 ? run : null;
}
