/*
 * Checks that a data folder serves one running copy at a time and that the game can recognise the
 * files it keeps there. The lock tests start a Runtime, point it at a folder with SetDataFolder,
 * and use the external flock program to hold or probe the lock as another process would. The path
 * tests call DataFolders.IsOwnFile directly, with no Runtime. Each test works in its own temporary
 * directory, which Dispose deletes.
 */
using System.Diagnostics;
using Quibbet.Engine;

namespace Quibbet.Engine.Tests.Platform;

/// <summary>One copy of the game per data folder, and the folder's own files kept from other writers.</summary>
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
    [InlineData("prefs.json", true)]
    [InlineData("prefs.json.bak", true)]
    [InlineData("prefs.json.tmp", true)]
    [InlineData("prefs.json.bad-20260101-000000", true)]
    [InlineData("quibbet.lock", true)]
    [InlineData("install_id", true)]
    [InlineData("device/weblog.jsonl", true)]
    [InlineData("device", true)]
    [InlineData("quibbet.log", false)]
    [InlineData("logs/prefs.json", false)]
    [InlineData("../prefs.json", false)]
    [InlineData(".", false)]
    public void The_folders_own_files_are_told_from_other_paths(string relative, bool own)
    {
        // Path.Combine leaves .. and . in place, so IsOwnFile gets them unresolved; none of the
        // listed files exists on disk.
        Assert.Equal(own, DataFolders.IsOwnFile(_dir, Path.Combine(_dir, relative)));
    }

    [Fact]
    public void A_path_that_leads_to_an_own_file_through_links_is_an_own_file()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{}");
        var outside = Path.Combine(_dir, "outside");
        Directory.CreateDirectory(outside);
        File.CreateSymbolicLink(Path.Combine(outside, "game.log"), Path.Combine(data, "prefs.json"));
        Directory.CreateSymbolicLink(Path.Combine(_dir, "alias"), data);

        Assert.True(DataFolders.IsOwnFile(data, Path.Combine(outside, "game.log")));
        // Here the folder itself is given by its link, and the .bak file does not exist, so the
        // answer can't depend on opening it.
        Assert.True(DataFolders.IsOwnFile(Path.Combine(_dir, "alias"), Path.Combine(data, "prefs.json.bak")));
        Assert.True(DataFolders.IsOwnFile(data, Path.Combine(_dir, "alias", "prefs.json")));
        Assert.False(DataFolders.IsOwnFile(data, Path.Combine(outside, "other.log")));
    }

    private static int Flock(params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo("flock", args))!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
