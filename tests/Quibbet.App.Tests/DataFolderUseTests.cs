/*
 * Runs the real game as child processes on a temporary data folder and judges it by exit code,
 * error lines and what is left in the folder. The cases cover a folder held by another running
 * copy, a log file placed inside the folder, and folders that cannot be written. The read-only
 * cases follow a fixed order: fill the folder while it is writable, make it read-only, take a
 * snapshot where one is compared, then run again. Exit 1 stands for a refused start or for
 * progress that could not be saved.
 */
using Quibbet.Engine.Tests.Platform;

namespace Quibbet.App.Tests;

/// <summary>What the player's shell sees when a data folder is taken, is named as the log, or cannot be written.</summary>
[Collection("game processes")]
public class DataFolderUseTests
{
    [Fact]
    public void A_second_copy_on_a_folder_in_use_names_it_and_exits_1_while_the_first_plays_on()
    {
        using var game = new GameProcess();
        // The frame count is far more than the test lasts, so the first copy does not end by
        // itself while the second one is tried.
        using (var first = game.Start("--headless", "--frames", "100000000", "--data-dir", game.DataDir))
        {
            // The preferences file appearing is the sign that the first copy is up and using the
            // folder. Starting the second copy sooner could let it take the folder first.
            first.WaitUntil(() => File.Exists(Path.Combine(game.DataDir, "prefs.json")), TimeSpan.FromSeconds(30));
            Assert.False(first.HasExited, first.ErrorText);

            var r = game.Run("--headless", "--frames", "10", "--data-dir", game.DataDir);
            Assert.Equal(1, r.Code);
            var line = Assert.Single(r.ErrLines);
            Assert.Equal($"quibbet: cannot use the data folder: {game.DataDir} is in use by another running copy of the game (a second copy needs a data folder of its own)", line);
            Assert.False(first.HasExited);
            // The hold is on the folder, not on the game as a whole: a copy given another folder
            // runs while the first is still going.
            Assert.Equal(0, game.Run("--headless", "--frames", "10", "--data-dir", Path.Combine(game.Folder, "other")).Code);
            first.Kill();
        }
        // Killed, it let go of the folder: the next start runs.
        Assert.Equal(0, game.Run("--headless", "--frames", "10", "--data-dir", game.DataDir).Code);
    }

    /// <summary>
    /// The first argument is the file inside the data folder that the log would hit. With a null
    /// second argument --log names it directly, otherwise through a symbolic link of that name
    /// outside the folder.
    /// </summary>
    [Theory]
    [InlineData("prefs.json", null)]
    [InlineData("device/weblog.jsonl", null)]
    [InlineData("runs.jsonl", null)]
    [InlineData("replays/best-normal.json", null)]
    [InlineData("replays/best-normal.json.bak", null)]
    [InlineData("runs.jsonl", "elsewhere.log")]   // a link outside that leads in
    public void A_log_inside_the_data_folder_is_refused_before_anything_is_touched(string file, string? linkedAs)
    {
        using var game = new GameProcess();
        var kept = Path.Combine(game.DataDir, file);
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.WriteAllText(kept, "kept");
        var log = kept;
        // The assignment inside the call makes log the link's path while kept stays the real file.
        // The message must therefore quote the path the player typed, and the content check below
        // still looks at the target.
        if (linkedAs != null) File.CreateSymbolicLink(log = Path.Combine(game.Folder, linkedAs), kept);
        var r = game.Run("--headless", "--frames", "10", "--data-dir", game.DataDir, "--log", log);
        Assert.Equal(1, r.Code);
        Assert.Equal($"quibbet: --log \"{log}\": that is inside the data folder \"{game.DataDir}\", whose files are the game's; name a log file outside it", Assert.Single(r.ErrLines));
        Assert.Equal("kept", File.ReadAllText(kept));
        Assert.False(File.Exists(Path.Combine(game.DataDir, "quibbet.lock"))); // the game never took the folder
    }

    [ReadOnlyFolderFact]
    public void A_played_folder_made_read_only_is_played_with_the_note_and_left_as_it_was()
    {
        using var game = new GameProcess();
        using var folder = new ReadOnlyFolder(game.DataDir);
        var script = Path.Combine(game.Folder, "deaths.txt");
        // Autoplay is switched off twice, at 6 and at 16, leaving the character unsteered for some
        // seconds each time so that runs can end before the quit at 22.
        File.WriteAllText(script, "at 1 autoplay on\nat 6 autoplay off\nat 11 autoplay on\nat 16 autoplay off\nat 22 quit\n");
        string[] session = ["--headless", "--data-dir", game.DataDir, "--scene", "GameScene", "--script", script];
        Assert.Equal(0, game.Run(session).Code);
        folder.MakeReadOnly();
        var kept = folder.Contents();
        // Makes sure the writable session really recorded runs; otherwise the comparison at the
        // end would prove little.
        Assert.Contains("runs.jsonl", kept.Keys);

        var r = game.Run(session);
        Assert.Equal(1, r.Code);
        // The first session has already used this folder, so the second must neither be refused
        // nor mention the lock, unlike a read-only folder that has no lock file yet.
        Assert.DoesNotContain(r.ErrLines, l => l.Contains("cannot use the data folder") || l.Contains("lock"));
        Assert.StartsWith("error: preferences: could not write " + Path.Combine(game.DataDir, "prefs.json"), Assert.Single(r.ErrLines, l => l.StartsWith("error: preferences:")));
        Assert.StartsWith("quibbet: progress can't be saved: could not write ", Assert.Single(r.ErrLines, l => l.StartsWith("quibbet: ")));
        // The closing note must also be the last line, where a player looking at the shell sees
        // it.
        Assert.Equal(r.ErrLines[^1], Assert.Single(r.ErrLines, l => l.StartsWith("quibbet: ")));
        Assert.Equal(kept, folder.Contents());
    }

    [ReadOnlyFolderFact]
    public void A_replay_watched_from_a_read_only_folder_gives_its_verdict_and_exit_0()
    {
        using var game = new GameProcess();
        using var folder = new ReadOnlyFolder(game.DataDir);
        var script = Path.Combine(game.Folder, "death.txt");
        File.WriteAllText(script, "at 1 autoplay on\nat 6 autoplay off\nat 12 quit\n");
        Assert.Equal(0, game.Run("--headless", "--data-dir", game.DataDir, "--scene", "GameScene", "--script", script).Code);
        folder.MakeReadOnly();
        var kept = folder.Contents();

        // Nothing it stores has changed, so nothing is lost: the save note is all it says of the folder.
        var r = game.Run("--headless", "--data-dir", game.DataDir, "--replay", Path.Combine(game.DataDir, "replays", "best-normal.json"));
        Assert.Equal(0, r.Code);
        // The dot does not match a newline, so the pattern also requires the verdict to be the
        // whole of standard output, on one line.
        Assert.Matches("^replay: .*score \\d+, as recorded$", r.Out.Trim());
        Assert.DoesNotContain(r.ErrLines, l => l.StartsWith("quibbet: "));
        Assert.Equal(kept, folder.Contents());
    }

    [ReadOnlyFolderFact]
    public void A_read_only_folder_with_no_lock_file_and_no_device_folder_is_played_too()
    {
        using var game = new GameProcess();
        using var folder = new ReadOnlyFolder(game.DataDir);
        // A hand-written preferences file is the folder's whole content, so the game finds no lock
        // file and cannot create one.
        File.WriteAllText(Path.Combine(game.DataDir, "prefs.json"), "{\"format\":1,\"values\":{}}");
        folder.MakeReadOnly();

        var r = game.Run("--headless", "--frames", "120", "--data-dir", game.DataDir);
        Assert.Equal(1, r.Code);
        Assert.StartsWith("warning: the data folder's lock cannot be taken", Assert.Single(r.ErrLines, l => l.Contains("lock")));
        Assert.Single(r.ErrLines, l => l.StartsWith("error: preferences: could not write"));
        Assert.StartsWith("quibbet: progress can't be saved: ", r.ErrLines[^1]);
        // The file list must be unchanged, which shows that no lock, device folder or temporary
        // file was left behind.
        Assert.Equal(["prefs.json"], folder.Contents().Keys);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_said_once_while_playing_and_once_at_quit_with_exit_1()
    {
        using var game = new GameProcess();
        // A directory already holding that name blocks the file whatever the user's permissions,
        // so this case needs no read-only folder, and the rest of the folder stays writable.
        Directory.CreateDirectory(Path.Combine(game.DataDir, "prefs.json.tmp")); // no temporary file can be made there
        var script = Path.Combine(game.Folder, "deaths.txt");
        File.WriteAllText(script, "at 1 autoplay on\nat 6 autoplay off\nat 11 autoplay on\nat 16 autoplay off\nat 22 quit\n");
        var r = game.Run("--headless", "--data-dir", game.DataDir, "--scene", "GameScene", "--no-device", "--script", script);
        Assert.Equal(1, r.Code);
        // The session is long enough for saving to be tried more than once, yet the error may
        // appear a single time. The note at quit is separate and is checked below.
        var said = Assert.Single(r.ErrLines, l => l.StartsWith("error: preferences:"));
        Assert.StartsWith("error: preferences: could not write " + Path.Combine(game.DataDir, "prefs.json"), said);
        Assert.StartsWith("quibbet: progress can't be saved: could not write ", r.ErrLines[^1]);
        Assert.Single(r.ErrLines, l => l.StartsWith("quibbet: "));
    }
}
