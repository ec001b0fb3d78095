/*
 * Starts the built game as separate processes on a scratch data folder and checks the exit codes,
 * the stderr lines and the files left behind. GameProcess owns the scratch folder and its Run
 * returns only after the game has ended, so the test that needs a copy still playing starts that
 * one by hand. Each test puts the folder into the state it needs before the run it judges.
 */
using System.Diagnostics;

namespace Quibbet.App.Tests;

/// <summary>What the player's shell sees when a data folder is taken, is named as the log, or cannot be written.</summary>
[Collection("game processes")]
public class DataFolderUseTests
{
    [Fact]
    public void A_second_copy_on_a_folder_in_use_names_it_and_exits_1_while_the_first_plays_on()
    {
        using var game = new GameProcess();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = game.Folder };
        // The frame count is far beyond what the test has time for, so this copy stays up until it
        // is killed below.
        foreach (var a in new[] { GameProcess.Dll, "--headless", "--frames", "100000000", "--data-dir", game.DataDir }) psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        try
        {
            var lockFile = Path.Combine(game.DataDir, "quibbet.lock");
            // The appearance of prefs.json shows that the first copy is up and writing to the
            // folder. The wait ends early if that copy exits, and after 30 s at the latest.
            var sw = Stopwatch.StartNew();
            while (!(File.Exists(Path.Combine(game.DataDir, "prefs.json")) || first.HasExited) && sw.Elapsed.TotalSeconds < 30) Thread.Sleep(50);
            // The message is built before the assert runs, so stderr is read only once the process
            // has exited; ReadToEnd on a live process would block.
            Assert.False(first.HasExited, first.HasExited ? first.StandardError.ReadToEnd() : "");

            var r = game.Run("--headless", "--frames", "10", "--data-dir", game.DataDir);
            Assert.Equal(1, r.Code);
            var line = Assert.Single(r.ErrLines);
            Assert.Equal($"quibbet: cannot use the data folder: {game.DataDir} is in use by another running copy of the game (a second copy needs a data folder of its own)", line);
            Assert.False(first.HasExited);
            // A run on another folder succeeds while the first copy is alive, so the refusal
            // depends on the folder and not on how many copies run.
            Assert.Equal(0, game.Run("--headless", "--frames", "10", "--data-dir", Path.Combine(game.Folder, "other")).Code);
        }
        finally
        {
            first.Kill();
            // Kill does not wait for the process to be gone, and the start after this block needs
            // the folder released.
            first.WaitForExit();
        }
        // Killed, it let go of the folder: the next start runs.
        Assert.Equal(0, game.Run("--headless", "--frames", "10", "--data-dir", game.DataDir).Code);
    }

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("device/weblog.jsonl")]
    public void A_log_named_after_a_file_of_the_data_folder_is_refused_before_it_is_touched(string own)
    {
        using var game = new GameProcess();
        var file = Path.Combine(game.DataDir, own);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The text is a marker: a log opened for writing or appended to here would change it, and
        // the last assert would fail.
        File.WriteAllText(file, "kept");
        var r = game.Run("--headless", "--frames", "10", "--data-dir", game.DataDir, "--log", file);
        Assert.Equal(1, r.Code);
        Assert.Contains("that is one of the data folder's own files", Assert.Single(r.ErrLines));
        Assert.Equal("kept", File.ReadAllText(file));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_said_once_while_playing_and_once_at_quit_with_exit_1()
    {
        using var game = new GameProcess();
        Directory.CreateDirectory(Path.Combine(game.DataDir, "prefs.json.tmp")); // no temporary file can be made there
        var script = Path.Combine(game.Folder, "deaths.txt");
        // There are two stretches of autoplay before the quit at 22, yet only one preferences
        // error may appear for the whole session.
        File.WriteAllText(script, "at 1 autoplay on\nat 6 autoplay off\nat 11 autoplay on\nat 16 autoplay off\nat 22 quit\n");
        var r = game.Run("--headless", "--data-dir", game.DataDir, "--scene", "GameScene", "--no-device", "--script", script);
        Assert.Equal(1, r.Code);
        var said = Assert.Single(r.ErrLines, l => l.StartsWith("error: preferences:"));
        Assert.StartsWith("error: preferences: could not write " + Path.Combine(game.DataDir, "prefs.json"), said);
        // The line about lost progress must be the last one on stderr, and the next assert makes
        // it the only one with this prefix.
        Assert.StartsWith("quibbet: progress can't be saved: could not write ", r.ErrLines[^1]);
        Assert.Single(r.ErrLines, l => l.StartsWith("quibbet: "));
    }
}
