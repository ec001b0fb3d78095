/*
 * Checks how runs are kept on disk as one JSON line each: appending, trimming, replacing, refusing
 * odd files, and the table made from them. Most tests call RunHistoryFile and HistoryReport
 * directly on a path in a folder of their own, while the last plays a real run with the platform's
 * data folder set there. xUnit makes a new instance for each test case, so the constructor and
 * Dispose give each case a fresh folder.
 */
using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.History;

public sealed class HistoryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quibbet-history-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// This name hides System.IO.File inside the class, which is why the framework's methods are
    /// called by their full name here.
    /// </summary>
    private string File => RunHistoryFile.PathIn(_dir);

    public HistoryTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// A folder that cannot be deleted because of an IOException does not fail the test; other
    /// exceptions still come through.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Runs differ only in score, mode and day. The day goes into the date, so two runs with the
    /// same score can still be told apart.
    /// </summary>
    private static RunRecord Run(int score, string mode = "normal", int day = 1) =>
        new(new DateTimeOffset(2026, 3, day, 10, 0, 0, TimeSpan.Zero), mode, 0, score, 12.5, false);

    [Fact]
    public void A_write_killed_half_way_loses_only_its_own_run_and_the_next_one_starts_a_clean_line()
    {
        RunHistoryFile.Append(File, Run(3));
        RunHistoryFile.Append(File, Run(5));
        // The JSON line carries no line break of its own, so half of it leaves the file ending in
        // the middle of a line.
        var torn = Run(7).ToJsonLine();
        System.IO.File.AppendAllText(File, torn[..(torn.Length / 2)]); // the process died in the middle of this one

        Assert.Equal(new[] { 3, 5 }, RunHistoryFile.Read(File).Select(r => r.Score));
        // The append has to close the torn line first. Written straight behind it, the 9 would
        // become part of an unreadable line and be lost too.
        RunHistoryFile.Append(File, Run(9));
        Assert.Equal(new[] { 3, 5, 9 }, RunHistoryFile.Read(File).Select(r => r.Score));
    }

    [Fact]
    public void The_file_stays_under_its_bound_and_keeps_the_newest_runs()
    {
        System.IO.File.WriteAllText(File + ".tmp", "left by a killed trim"); // does not get in the way
        // The number of lines that fit in the bound, times three, so the loop must push the file
        // past its bound and force trimming.
        int n = RunHistoryFile.MaxBytes / Run(0).ToJsonLine().Length * 3;
        for (int i = 0; i < n; i++)
        {
            RunHistoryFile.Append(File, Run(i));
            // Checked after every append, so the file may not pass the bound even for a moment
            // between two trims.
            Assert.True(new FileInfo(File).Length <= RunHistoryFile.MaxBytes);
        }
        var runs = RunHistoryFile.Read(File);
        Assert.Equal(n - 1, runs[^1].Score);
        // Scores were appended as 0, 1, 2 and so on, so a gap or a swap in the kept part would
        // break the counting range that starts at its first score.
        Assert.Equal(Enumerable.Range(runs[0].Score, runs.Count), runs.Select(r => r.Score)); // newest, in order, none lost in between
        Assert.True(runs.Count > 100);
    }

    [Fact]
    public void A_trimmed_file_keeps_each_modes_best_apart_from_its_runs()
    {
        // These two go in first and are therefore the oldest lines, the ones trimming drops.
        RunHistoryFile.Append(File, Run(500));
        RunHistoryFile.Append(File, Run(9, "hell"));
        int n = RunHistoryFile.MaxBytes / Run(0).ToJsonLine().Length * 3; // two trims at least
        for (int i = 0; i < n; i++) RunHistoryFile.Append(File, Run(1));
        var history = RunHistoryFile.Load(File);
        Assert.DoesNotContain(history.Runs, r => r.Score != 1);
        Assert.Equal((500, 9), (history.Bests["normal"], history.Bests["hell"]));
        // A mode with no runs has no entry at all, not a best of 0.
        Assert.False(history.Bests.ContainsKey("fantasy"));
        var lines = HistoryReport.Format(history.Runs, history.Bests).Split('\n');
        // The best of 500 stands beside an average of 1.0, since the average comes only from the
        // runs still kept. Hell has a best but no runs left, so its average is a dash.
        Assert.Matches(@"^normal\s+\d+\s+500\s+1\.0 ", lines[1]);
        Assert.Matches(@"^hell\s+0\s+9\s+-$", lines[2]);
        var head = System.IO.File.ReadLines(File).First();
        Assert.StartsWith("{\"bests\":", head);
        Assert.Null(RunRecord.TryParse(head)); // no run to a reader that knows only runs
    }

    [Fact]
    public void A_revived_run_replaces_its_own_line_or_is_appended_when_that_line_is_gone()
    {
        var early = Run(3, day: 2);
        // Both runs score 3 and differ only in their day, so Replace has to find the right line by
        // more than its score.
        RunHistoryFile.Append(File, Run(3, day: 1));
        RunHistoryFile.Append(File, early);
        RunHistoryFile.Replace(File, early, early with { Score = 8, Revived = true });
        Assert.Equal(new[] { (3, false), (8, true) }, RunHistoryFile.Read(File).Select(r => (r.Score, r.Revived)));
        RunHistoryFile.Replace(File, Run(5, day: 9), Run(6, day: 9)); // its first write never landed
        Assert.Equal(new[] { 3, 8, 6 }, RunHistoryFile.Read(File).Select(r => r.Score));
    }

    [Theory]
    [MemberData(nameof(Quibbet.Tests.HostileFiles.All), MemberType = typeof(Quibbet.Tests.HostileFiles))]
    public void A_link_fifo_or_device_at_the_file_is_refused_in_a_line_and_written_through_never(Quibbet.Tests.HostileFiles.Kind kind)
    {
        Quibbet.Tests.HostileFiles.Plant(File, kind);
        // Record.Exception hands the exception back as a value, so its type and its message can
        // both be checked.
        var read = Quibbet.Tests.HostileFiles.Ends(() => Record.Exception(() => RunHistoryFile.Load(File)));
        Assert.IsType<IOException>(read);
        Assert.Contains(Quibbet.Tests.HostileFiles.Refusal(kind), read.Message);
        Assert.DoesNotContain('\n', read.Message);
        var append = Quibbet.Tests.HostileFiles.Ends(() => Record.Exception(() => RunHistoryFile.Append(File, Run(4))));
        Assert.IsType<IOException>(append);
        Quibbet.Tests.HostileFiles.AssertVictimUntouched(File, kind);
    }

    /// <summary>
    /// The first three cases spoil one field each in an otherwise complete line: the mode, the
    /// character or the score. The others lack fields, are no object, or are no JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"date\":\"2026-03-01T10:00:00Z\",\"mode\":\"arcade\",\"character\":0,\"score\":1,\"seconds\":1,\"revived\":false}")]
    [InlineData("{\"date\":\"2026-03-01T10:00:00Z\",\"mode\":\"normal\",\"character\":9,\"score\":1,\"seconds\":1,\"revived\":false}")]
    [InlineData("{\"date\":\"2026-03-01T10:00:00Z\",\"mode\":\"normal\",\"character\":0,\"score\":-4,\"seconds\":1,\"revived\":false}")]
    [InlineData("{\"mode\":\"normal\"}")]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    public void A_line_edited_past_sense_is_skipped(string line)
    {
        // The bad line stands between two good ones, so reading must go on past it and not stop
        // there.
        System.IO.File.WriteAllText(File, Run(4).ToJsonLine() + "\n" + line + "\n" + Run(6).ToJsonLine() + "\n");
        Assert.Equal(new[] { 4, 6 }, RunHistoryFile.Read(File).Select(r => r.Score));
    }

    [Fact]
    public void The_table_has_each_modes_best_average_and_last_runs_newest_first()
    {
        var table = HistoryReport.Format([Run(4, day: 1), Run(10, day: 2), Run(7, "hell", 3), Run(1, day: 4) with { Revived = true }]);
        var lines = table.Split('\n');
        // Normal has 4, 10 and 1: best 10, average 15 / 3 = 5.0. The 12.5 s are shown as 13 s, so
        // a half is rounded up here.
        Assert.Matches(@"^normal\s+3\s+10\s+5\.0\s+1 \(2026-03-04, 13 s, revived\), 10 \(2026-03-02, 13 s\), 4 ", lines[1]);
        Assert.Matches(@"^hell\s+1\s+7\s+7\.0\s+7 ", lines[2]);
        // A mode without runs still gets its row, with dashes for the best and the average.
        Assert.Matches(@"^fantasy\s+0\s+-\s+-", lines[3]);
        Assert.StartsWith("no runs yet", HistoryReport.Format([]));
    }

    [Fact]
    public void A_finished_run_is_kept_and_the_result_shows_the_average_in_its_mode()
    {
        RunHistoryFile.Append(File, Run(4));
        // The hell run must stay out of the average; counted in, it would give 104 / 3, about 35,
        // instead of 2.
        RunHistoryFile.Append(File, Run(100, "hell"));
        using var play = PlayHost.Start(beforeBoot: p => p.Runtime.Platform.SetDataFolder(_dir));
        play.TapAndStep();
        play.RunFor(0.5);
        play.KillWithWall();
        var result = play.WaitForResult();
        Assert.Equal("your average in this mode: 2", result.mAverage!.text); // (4 + 0) / 2

        play.RestartFromResult();
        // Flush gets up to ten seconds to finish pending writes; the file is read only after it.
        RunHistory.Of(play.Runtime).Flush(TimeSpan.FromSeconds(10));
        var runs = RunHistoryFile.Read(File);
        // The two seeded runs and the played one: leaving the result has not added the run a
        // second time.
        Assert.Equal(3, runs.Count);
        var last = runs[^1];
        Assert.Equal(("normal", 0, 0, false), (last.Mode, last.Character, last.Score, last.Revived));
        Assert.InRange(last.Seconds, 0.4, 1);
    }
}
