using System.Diagnostics;
using Quibbet.Engine;

namespace Quibbet.Engine.Tests.Platform;

/// <summary>One copy of the game per data folder, and the folder's files kept from other writers.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-folder-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_second_copy_on_the_same_folder_is_refused_naming_it_and_another_folder_runs()
    {
        var first = new Runtime();
        first.Platform.SetDataFolder(_dir);
        // No frame runs after this, so the 60 that the third copy reads further down must have
        // reached the disk by the time Dispose returns.
        first.Platform.Prefs.SetInt("point", 60);

        using (var second = new Runtime())
        {
            var e = Assert.Throws<DataFolderInUseException>(() => second.Platform.SetDataFolder(_dir));
            Assert.Contains(_dir, e.Message);
            Assert.Null(second.Platform.DataFolder);
            Assert.Equal(0, second.Platform.Prefs.Count); // it read nothing it could later write over
        }
        using (var elsewhere = new Runtime()) elsewhere.Platform.SetDataFolder(Path.Combine(_dir, "other"));

        // Other processes see the lock too, until the copy quits.
        Assert.Equal(1, Flock("-n", Path.Combine(_dir, DataFolderLock.FileName), "true"));
        first.Dispose();
        Assert.Equal(0, Flock("-n", Path.Combine(_dir, DataFolderLock.FileName), "true"));
        using var third = new Runtime();
        third.Platform.SetDataFolder(_dir);
        Assert.Equal(60, third.Platform.Prefs.GetInt("point"));
    }

    [Fact]
    public void A_start_while_the_last_copy_is_still_going_away_waits_for_it()
    {
        // Another process holds the lock for 0.3 s, as a killed copy does until the kernel closes its files.
        using var holder = Process.Start(new ProcessStartInfo("flock", [Path.Combine(_dir, DataFolderLock.FileName), "-c", "echo held; sleep 0.3"]) { RedirectStandardOutput = true })!;
        // The echo runs only after flock has the lock, so reading this line guarantees that
        // SetDataFolder starts against a held lock.
        Assert.Equal("held", holder.StandardOutput.ReadLine());
        using var rt = new Runtime();
        rt.Platform.SetDataFolder(_dir);
        Assert.Equal(_dir, rt.Platform.DataFolder);
    }

    [Theory]
    [InlineData("prefs.json", false, true)]
    [InlineData("prefs.json.bak", false, true)]
    [InlineData("quibbet.lock", false, true)]
    [InlineData("install_id", false, true)]
    [InlineData("runs.jsonl", false, true)]
    [InlineData("runs.jsonl.tmp", false, true)]
    [InlineData("replays/best-normal.json", false, true)]
    [InlineData("replays/best-hell.json.bak", false, true)]
    [InlineData("device/weblog.jsonl", false, true)]
    [InlineData("quibbet.log", false, true)]          // a file of ours one day, or another's: either way not the log's
    [InlineData("logs/new/game.log", false, true)]    // not made yet
    [InlineData(".", false, true)]
    [InlineData("sub/../runs.jsonl", false, true)]
    [InlineData("PREFS.JSON", false, true)]
    [InlineData("../DATA/Replays/best-normal.json", true, true)]     // where the file system takes names without case
    [InlineData("../DATA/Replays/best-normal.json", false, false)]
    [InlineData("../prefs.json", true, false)]
    [InlineData("../data-old/prefs.json", true, false)] // a folder whose name only starts with the data folder's
    public void Every_path_inside_the_data_folder_is_told_from_those_outside(string relative, bool ignoreCase, bool inside)
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "replays"));
        Assert.Equal(inside, DataFolders.IsInFolder(data, Path.Combine(data, relative), ignoreCase));
    }

    [Fact]
    public void A_path_that_leads_into_the_folder_through_links_is_inside_as_is_a_link_in_it_that_leads_out()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "replays"));
        File.WriteAllText(Path.Combine(data, "runs.jsonl"), "");
        var outside = Path.Combine(_dir, "outside");
        Directory.CreateDirectory(outside);
        File.CreateSymbolicLink(Path.Combine(outside, "game.log"), Path.Combine(data, "runs.jsonl"));
        Directory.CreateSymbolicLink(Path.Combine(outside, "logs"), Path.Combine(data, "replays"));
        Directory.CreateSymbolicLink(Path.Combine(_dir, "alias"), data);
        File.CreateSymbolicLink(Path.Combine(data, "out.log"), Path.Combine(outside, "out.log"));

        Assert.True(DataFolders.IsInFolder(data, Path.Combine(outside, "game.log")));                  // the file is a link in
        Assert.True(DataFolders.IsInFolder(data, Path.Combine(outside, "logs", "best-normal.json")));  // a folder on the way is
        Assert.True(DataFolders.IsInFolder(Path.Combine(_dir, "alias"), Path.Combine(data, "prefs.json.bak")));
        Assert.True(DataFolders.IsInFolder(data, Path.Combine(_dir, "alias", "replays", "best-fantasy.json")));
        Assert.True(DataFolders.IsInFolder(data, Path.Combine(data, "out.log")));
        Assert.False(DataFolders.IsInFolder(data, Path.Combine(outside, "other.log")));
    }

    [Fact]
    public void Case_is_probed_on_the_folders_own_file_system_even_before_the_folder_is_made()
    {
        // Linux's own file systems (the temporary folder's among them) tell case apart.
        Assert.False(DataFolders.IgnoresCase(Path.Combine(_dir, "not", "made")));
        Assert.False(DataFolders.IgnoresCase(_dir));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir)); // the probe leaves nothing behind
    }

    private static int Flock(params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo("flock", args))!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
