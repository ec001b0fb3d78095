/*
 * Follows a run's history line and its best replay from the death to the files. One test plays
 * with the autopilot through a death, a revive and a second death; the other feeds both stores by
 * hand while their paths are blocked and then free again. The stores are fetched through the
 * Runtime and write under its data folder, so the folder is set before the boot or before the
 * stores are first used. Both stores must be flushed before a file is read.
 */
using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.History;

/// <summary>A run's end is its death: its history line and its replay are on disk before the result is left, and a revive extends the same run.</summary>
public sealed class RunEndTests : IDisposable
{
    private readonly TempFolder _dir = new("quibbet-runend");
    public void Dispose() => _dir.Dispose();

    private string Replays => Path.Combine(_dir, ReplayStore.FolderName);

    private void Flush(PlayHost play)
    {
        RunHistory.Of(play.Runtime).Flush(TimeSpan.FromSeconds(10));
        ReplayStore.Of(play.Runtime).Flush(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void Both_are_kept_at_the_death_and_a_revives_next_death_replaces_them_once()
    {
        var history = RunHistoryFile.PathIn(_dir);
        // The history is seeded with a run of score 4 before the boot, so the average shown at the
        // result has a second value to work with.
        using var play = PlayHost.Start(seed: 3, device: PlayHost.Ads(delay: 0.1), beforeBoot: p =>
        {
            p.Runtime.Platform.SetDataFolder(_dir);
            RunHistoryFile.Append(history, new RunRecord(DateTimeOffset.UnixEpoch, "normal", 0, 4, 10, false));
        });
        // The pilot plays for six seconds and is then switched off, which leaves the shark to die
        // by itself within the wait below.
        Autopilot.SetOn(play.Runtime, true);
        play.RunFor(6);
        Autopilot.SetOn(play.Runtime, false);
        var result = play.WaitForResult(10);
        Flush(play);
        // Nothing left the result yet: a kill here keeps the run.
        int first = play.Scene.mScore.Value;
        Assert.True(first > 0, "the pilot should have scored");
        Assert.Equal(new[] { 4, first }, RunHistoryFile.Read(history).Select(r => r.Score));
        var best = ReplayStore.PathOf(Replays, "normal");
        Assert.Equal(first, ReplayStore.Read(best).Score);
        // Halves round away from zero: with a score of 5 the average 4.5 shows as 5, where the
        // default rounding would give 4.
        Assert.Equal($"your average in this mode: {(int)Math.Round((4 + first) / 2.0, MidpointRounding.AwayFromZero)}", result.mAverage!.text);

        play.RunFor(0.5);
        Assert.True(result.IsReviveOffered);
        result.OnBtnRevive();
        // The revive does not have to come at once, because the host was given ads with a delay;
        // the test waits until the shark lives again.
        Assert.True(play.RunUntil(() => !play.Shark.isDead.Value, 10));
        Autopilot.SetOn(play.Runtime, true);
        play.RunFor(4);
        Autopilot.SetOn(play.Runtime, false);
        result = play.WaitForResult(10);
        Flush(play);
        int second = play.Scene.mScore.Value;
        // The score goes on from the first part. It must have grown, or the replaced line and
        // replay could not be told from the earlier ones.
        Assert.True(second > first, "the pilot should have scored after the revive");
        var runs = RunHistoryFile.Read(history);
        Assert.Equal(new[] { 4, second }, runs.Select(r => r.Score)); // one line for the run, replaced
        Assert.True(runs[^1].Revived);
        Assert.Equal($"your average in this mode: {(int)Math.Round((4 + second) / 2.0, MidpointRounding.AwayFromZero)}", result.mAverage!.text);
        var kept = ReplayStore.Read(best);
        // The replay is replaced as a whole too: one record with the full score and the single
        // revive in it.
        Assert.Equal((second, 1), (kept.Score, kept.Revives.Length));
        Assert.False(File.Exists(best + ".bak")); // an earlier part of this run is no previous best

        play.RestartFromResult(); // leaving the result adds nothing
        Flush(play);
        Assert.Equal(2, RunHistoryFile.Read(history).Count);
    }

    [Fact]
    public void On_a_full_disk_each_file_warns_once_and_once_more_when_it_is_kept_again()
    {
        var log = new List<string>();
        using var rt = new Runtime();
        // The sink and the assertions lock the same list, so lines that come from another thread
        // cannot disturb the reading.
        rt.Log.AddSink(line => { lock (log) log.Add(line); });
        rt.Platform.SetDataFolder(_dir);
        // Writes that fail as a full disk's do: where each file goes stands a file or a folder of the wrong kind.
        File.WriteAllText(Replays, "");
        Directory.CreateDirectory(RunHistoryFile.PathIn(_dir));
        var history = RunHistory.Of(rt);
        var store = ReplayStore.Of(rt);
        // Four failures in a row for each store, where only one warning each is expected. The
        // rising scores make each replay a new best, so each offer asks for a write.
        for (int score = 1; score <= 4; score++)
        {
            history.Add(new RunRecord(DateTimeOffset.UnixEpoch, "normal", 0, score, 10, false));
            store.Offer(new ReplayRecord { Score = score, Tuning = "t", Taps = [0], Frames = [1 / 60f] });
        }
        // The failing writes must be through before the obstacles are removed; one still waiting
        // could succeed afterwards and change both the log and the files.
        history.Flush(TimeSpan.FromSeconds(10));
        store.Flush(TimeSpan.FromSeconds(10));
        File.Delete(Replays);
        Directory.Delete(RunHistoryFile.PathIn(_dir));
        // Two successes, so that a message repeated for each good write would show up as a second
        // line.
        for (int score = 5; score <= 6; score++)
        {
            history.Add(new RunRecord(DateTimeOffset.UnixEpoch, "normal", 0, score, 10, false));
            store.Offer(new ReplayRecord { Score = score, Tuning = "t", Taps = [0], Frames = [1 / 60f] });
        }
        history.Flush(TimeSpan.FromSeconds(10));
        store.Flush(TimeSpan.FromSeconds(10));
        lock (log)
        {
            // Single fails on no match as well as on several, so this proves that the warning came
            // and that it was not repeated.
            Assert.Single(log, l => l.StartsWith("warning: history: the runs could not be kept", StringComparison.Ordinal));
            Assert.Single(log, l => l.StartsWith("warning: replays: the best run could not be kept", StringComparison.Ordinal));
            Assert.Single(log, l => l == "history: the runs are kept again");
            Assert.Single(log, l => l == "replays: the best runs are kept again");
        }
        // The runs 1 to 4 are gone: a failed write is not made up for once the path is free.
        Assert.Equal(new[] { 5, 6 }, RunHistoryFile.Read(RunHistoryFile.PathIn(_dir)).Select(r => r.Score));
        Assert.Equal(6, ReplayStore.Read(ReplayStore.PathOf(Replays, "normal")).Score);
    }
}
