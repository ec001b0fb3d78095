/*
 * Plants something other than a regular file where the device keeps its leaderboards, web log or
 * analytics, then starts a rig on that folder and uses the service. Each theory follows the same
 * path: Plant, run the device inside Ends, then check the log line, the new file's content and
 * that the planted thing's target is untouched. The last test blocks writing instead, and checks
 * how failure and recovery are reported. The data folder belongs to the test instance, and
 * planting has to come before Rig().
 */
using System.Text.Json.Nodes;
using KorvGameLib;
using Quibbet.Device;
using Quibbet.Tests;
using static Quibbet.Tests.HostileFiles;

namespace Quibbet.Game.Tests.Sdk;

/// <summary>
/// A FIFO, a device, a link or a folder where the device keeps a file: the device starts and quits
/// promptly, says so in one line, moves the thing aside, and keeps its data in a regular file again.
/// </summary>
public sealed class HostileDeviceFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each kind of planted file starts with an
    /// empty folder.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("quibbet-sdk-hostile-").FullName;
    private string Device(string name) => Path.Combine(_data, "device", name);

    /// <summary>
    /// The device's own folder has to exist before a test can plant anything in it, which is
    /// earlier than the device would start.
    /// </summary>
    public HostileDeviceFileTests() => Directory.CreateDirectory(Path.Combine(_data, "device"));

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private SdkRig Rig() => SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir }, _data);

    [Theory]
    [MemberData(nameof(All), MemberType = typeof(HostileFiles))]
    public void Leaderboards_take_scores_in_a_regular_file_again(Kind kind)
    {
        var file = Device("leaderboards.json");
        Plant(file, kind);
        // The rig is created and disposed inside the delegate, so starting and quitting are both
        // covered. The log is copied out under its lock, because the rig is gone once the delegate
        // returns.
        var log = Ends(() =>
        {
            using var rig = Rig();
            KorvGameCenter.Instance.SetLeaderboardScore("normal", 12);
            rig.Device!.Flush(TimeSpan.FromSeconds(20));
            lock (rig.Log) return rig.Log.ToList();
        });
        // Exactly one line may say so, however often the file is used during the run.
        Assert.Single(log, l => l.Contains($"leaderboards.json is unreadable ({file} {Refusal(kind)}); kept as leaderboards.json.unreadable"));
        // Null means there is nothing to refuse: the path now holds a regular file.
        Assert.Null(SafeFile.Refusal(file));
        Assert.Equal(12L, JsonNode.Parse(File.ReadAllText(file))!["normal"]!["best"]!.GetValue<long>());
        AssertVictimUntouched(file, kind);
    }

    [Theory]
    [MemberData(nameof(All), MemberType = typeof(HostileFiles))]
    public void Web_log_records_are_kept_in_a_regular_file_and_none_is_lost(Kind kind)
    {
        var file = Device(WebLogSender.KeptFile);
        Plant(file, kind);
        var log = Ends(() =>
        {
            using var rig = Rig(); // no collector: every record is kept
            rig.WebLogIdle();
            KorvGameWebLog.Log("gameover", new[] { "score", "3" });
            rig.WebLogIdle();
            lock (rig.Log) return rig.Log.ToList();
        });
        Assert.Single(log, l => l.Contains($"{file} {Refusal(kind)}; moved aside as {WebLogSender.KeptFile}.unreadable"));
        // One line in the new file and it is the game's record, so the move aside neither lost nor
        // doubled it.
        Assert.Equal("gameover", JsonNode.Parse(Assert.Single(File.ReadAllLines(file)))!["event"]!.GetValue<string>());
        AssertVictimUntouched(file, kind);
    }

    [Theory]
    [MemberData(nameof(All), MemberType = typeof(HostileFiles))]
    public void Analytics_events_are_added_to_a_regular_file(Kind kind)
    {
        var file = Device("analytics.jsonl");
        Plant(file, kind);
        Ends(() =>
        {
            using var rig = Rig();
            rig.Runtime.Platform.Analytics!.LogEvent("FirstPlay");
            rig.Device!.Flush(TimeSpan.FromSeconds(20));
            // Checked inside the delegate, while the rig and its log still exist.
            Assert.True(rig.Logged($"{file} {Refusal(kind)}; moved aside as analytics.jsonl.unreadable"));
        });
        Assert.Contains("FirstPlay", Assert.Single(File.ReadAllLines(file)));
        AssertVictimUntouched(file, kind);
    }

    [Fact]
    public void Leaderboard_writes_that_fail_are_said_once_and_their_recovery_once()
    {
        var file = Device("leaderboards.json");
        // Nothing can be made where the temporary file goes, as on a full disk.
        Directory.CreateDirectory(file + ".tmp");
        using var rig = Rig();
        // Eight scores that cannot be written may give only one warning.
        for (int i = 1; i <= 8; i++) KorvGameCenter.Instance.SetLeaderboardScore("normal", i);
        // Flushing before the obstacle is removed makes sure that the failures happen while it is
        // still there; otherwise the writes might succeed and nothing would be logged.
        rig.Device!.Flush(TimeSpan.FromSeconds(20));
        Directory.Delete(file + ".tmp");
        for (int i = 9; i <= 12; i++) KorvGameCenter.Instance.SetLeaderboardScore("normal", i);
        rig.Device.Flush(TimeSpan.FromSeconds(20));

        List<string> lines;
        lock (rig.Log) lines = rig.Log.Where(l => l.Contains("leaderboards.json")).ToList();
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("warning: device: could not write leaderboards.json: ", lines[0]);
        Assert.Equal("warning: device: leaderboards.json is written again", lines[1]);
        var board = JsonNode.Parse(File.ReadAllText(file))!["normal"]!;
        // Scores 1 to 12 were sent and count is 12, so the eight that could not be written were
        // held in memory and reached the file with the later ones.
        Assert.Equal((12L, 12L), (board["best"]!.GetValue<long>(), board["count"]!.GetValue<long>()));
    }
}
