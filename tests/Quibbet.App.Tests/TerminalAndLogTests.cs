using System.Text.RegularExpressions;

namespace Quibbet.App.Tests;

/// <summary>What reaches the terminal and the --log file, and that neither can break the game.</summary>
[Collection("game processes")]
public class TerminalAndLogTests
{
    // How many frames a start takes to load depends on the machine: any debug line will do.
    private static bool IsDebug(string line) => Quibbet.Engine.Log.LevelOf(line) == Quibbet.Engine.LogLevel.Debug && !line.StartsWith("    ", StringComparison.Ordinal);

    [Fact]
    public void The_terminal_gets_warnings_and_errors_only_and_the_debug_lines_go_to_the_log_or_verbose()
    {
        using var game = new GameProcess();
        var log = Path.Combine(game.Folder, "game.log");
        // The two runs differ only in --log and --verbose: here stderr must stay empty while the
        // log holds debug lines, and the second run must show them on stderr.
        var quiet = game.Run("--headless", "--frames", "60", "--scene", "GameScene", "--data-dir", game.DataDir, "--log", log);
        Assert.Equal(0, quiet.Code);
        Assert.Equal("", quiet.Err);
        Assert.Contains(File.ReadAllLines(log), IsDebug);

        var verbose = game.Run("--headless", "--frames", "60", "--scene", "GameScene", "--data-dir", game.DataDir, "--verbose");
        Assert.Equal(0, verbose.Code);
        Assert.Contains(verbose.ErrLines, IsDebug);
    }

    [Fact]
    public void A_full_terminal_or_a_full_disk_under_the_log_is_dropped_with_one_note_and_the_run_goes_on()
    {
        using var game = new GameProcess();
        var log = Path.Combine(game.Folder, "game.log");
        // Writes to /dev/full fail as on a full disk. The shell replaces itself with the game
        // through exec, so the exit code checked is the game's own.
        var fullTerminal = game.RunShell("2>/dev/full", "--headless", "--frames", "120", "--scene", "GameScene", "--verbose", "--log", log, "--data-dir", game.DataDir);
        Assert.Equal(0, fullTerminal.Code);
        var lines = File.ReadAllLines(log).ToList();
        int noted = lines.FindIndex(l => l.StartsWith("warning: log: writing to stderr failed", StringComparison.Ordinal));
        // Exactly one note is required, which also means the index found above is not -1 and the
        // lines skipped below end at the note.
        Assert.Single(lines, l => l.StartsWith("warning: log: writing to stderr failed", StringComparison.Ordinal));
        Assert.Contains(lines.Skip(noted + 1), IsDebug); // the log goes on

        // Now the log is the broken side and stderr works, so the note has to arrive on stderr, as
        // its only line.
        var fullDisk = game.Run("--headless", "--frames", "120", "--log", "/dev/full", "--data-dir", game.DataDir);
        Assert.Equal(0, fullDisk.Code);
        var note = Assert.Single(fullDisk.ErrLines);
        Assert.StartsWith("warning: log: writing to the log file \"/dev/full\" failed", note);
    }

    [Fact]
    public void Closed_standard_descriptors_at_start_take_no_line_and_break_nothing()
    {
        using var game = new GameProcess();
        var log = Path.Combine(game.Folder, "game.log");
        // All three standard descriptors are closed before the game starts, so files or pipes it
        // opens later can be given the numbers 0 to 2.
        var r = game.RunShell("<&- >&- 2>&-", "--headless", "--frames", "400", "--scene", "GameScene", "--stats", "--verbose", "--log", log, "--data-dir", game.DataDir);
        Assert.Equal(0, r.Code);
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, IsDebug);
        // The terminal's numbers were the runtime's own pipe: the game writes nothing there, so nothing fails either.
        Assert.DoesNotContain(lines, l => l.Contains("writing to stderr failed"));
    }

    /// <summary>The stats line counts every frame with the allocation total; the phases line splits the same frames by part, in the order they run (the first 300 frames are not counted).</summary>
    [Theory]
    [InlineData("--stats", @"^stats frames=400 mean_us=\d+\.\d p99_us=\d+\.\d max_us=\d+\.\d alloc_bytes_per_frame=\d+\.\d\d alloc_bytes_total=\d+ gen0=\d+$")]
    [InlineData("--phases", @"^(?=.* contacts_us=)phases frames=100( [a-z]+_us=\d+\.\d\d){13}$")]
    public void The_frame_time_lines_have_their_shape(string option, string shape)
    {
        using var game = new GameProcess();
        var r = game.Run("--headless", "--frames", "400", option, "--data-dir", game.DataDir);
        Assert.Equal(0, r.Code);
        Assert.Matches(new Regex(shape), r.Out.Trim());
    }

    [Theory]
    [InlineData("HUP")]
    [InlineData("TERM")]
    public void A_hang_up_quits_through_the_final_save_as_a_terminate_does(string signal)
    {
        using var game = new GameProcess();
        var log = Path.Combine(game.Folder, "game.log");
        using var p = game.Start("--headless", "--frames", "100000000", "--autoplay", "--verbose", "--log", log, "--data-dir", game.DataDir);
        var prefs = Path.Combine(game.DataDir, "prefs.json");
        Assert.True(p.WaitUntil(() => File.Exists(prefs), TimeSpan.FromSeconds(30)), "the game ended or did not save before the signal");
        Assert.False(p.HasExited, "the game ended before the signal");

        p.Signal(signal);
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not quit on SIG" + signal);
        Assert.Equal(0, p.ExitCode); // through the quit and its final save; a signal's death reads 128 + its number
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(prefs));
    }
}
