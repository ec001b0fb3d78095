using Xunit.Abstractions;

namespace Quibbet.App.Tests.Reliability;

/// <summary>
/// SIGKILL at random moments of a scripted session, restarting on the same data folder: every start
/// loads a whole record (the last or the one before), no best or point total goes backwards, each
/// stored best has its replay, and the history keeps every run.
/// CI runs 12 kills; scripts/reliability.sh kills N runs more (QB_KILLS=N).
/// </summary>
[Collection("game processes")]
public class KillTests(ITestOutputHelper output)
{
    [Fact]
    public void Killed_at_random_moments_the_game_never_tears_or_loses_its_progress()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("QB_KILLS"), out int n) && n > 0 ? n : 12;
        var folder = Directory.CreateTempSubdirectory("quibbet-kills-").FullName;
        try
        {
            var data = Path.Combine(folder, "data");
            var report = new KillHarness(data, output.WriteLine).Run(kills, seeds: [11, 23, 37, 41, 53, 67, 79, 83, 97, 101]);
            output.WriteLine(report.ToString());
            ReliabilityReport.Write("kills", report.ToString());
            Assert.True(report.Problems.Count == 0, string.Join("\n", report.Problems.Take(20)));
            Assert.Equal(0, report.TornFiles);
            // The folder still starts cleanly: a short run exits 0.
            using var game = new GameProcess();
            Assert.Equal(0, game.Run("--headless", "--frames", "60", "--data-dir", data).Code);
            // Each kept run, recorded at whatever moment of its session, replays as recorded in a fresh process.
            var replays = Path.Combine(data, Quibbet.Game.Replay.ReplayStore.FolderName);
            foreach (var mode in Quibbet.Game.Data.PlayModes.Names)
            {
                var path = Quibbet.Game.Replay.ReplayStore.PathOf(replays, mode);
                var (kept, setAside) = Quibbet.Game.Replay.ReplayStore.ReadKept(replays, mode);
                if (kept == null) continue;
                if (setAside != null) path += ".bak";
                var replayed = game.Run("--headless", "--replay", path, "--data-dir", Path.Combine(folder, "replaying"));
                Assert.True(replayed.Code == 0 && replayed.Out.EndsWith(", as recorded\n", StringComparison.Ordinal), $"{mode}: {replayed.Out}{replayed.Err}");
            }
            // Over that many kills the session did save, or the check proved nothing.
            Assert.True(report.Saves > 0, report.ToString());
            Assert.True(report.Replays > 0 && report.HistoryLines > 0, report.ToString());
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
