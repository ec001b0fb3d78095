using Quibbet.Tests;
using static Quibbet.Tests.HostileFiles;

namespace Quibbet.App.Tests;

/// <summary>The whole game on a data folder whose files were replaced by FIFOs and links to /dev/zero: it plays, saves and quits as usual.</summary>
[Collection("game processes")]
public class HostileDataFolderTests
{
    [Fact]
    public void A_run_starts_plays_and_quits_promptly_and_the_preferences_are_regular_files_again()
    {
        using var game = new GameProcess();
        Directory.CreateDirectory(Path.Combine(game.DataDir, "device"));
        Directory.CreateDirectory(Path.Combine(game.DataDir, "replays"));
        string P(string name) => Path.Combine(game.DataDir, name);
        Plant(P("prefs.json"), Kind.Fifo);
        Plant(P("prefs.json.bak"), Kind.LinkToDevZero);
        Plant(P("install_id"), Kind.Fifo);
        Plant(P("runs.jsonl"), Kind.LinkToDevZero);
        Plant(P("replays/best-normal.json"), Kind.LinkToDevZero);
        Plant(P("device/leaderboards.json"), Kind.Fifo);
        Plant(P("device/weblog.jsonl"), Kind.LinkToDevZero);
        var script = Path.Combine(game.Folder, "run.txt");
        File.WriteAllText(script, "at 1 autoplay on\nat 7 autoplay off\nat 12 click BtnClose\nat 13 quit\n");

        // The process is given 60 s; a blocked open or an endless read fails it there.
        var played = game.Run("--headless", "--scene", "GameScene", "--script", script, "--data-dir", game.DataDir);

        Assert.Contains(played.ErrLines, l => l.Contains($"{P("prefs.json")} is a FIFO, not a regular file"));
        Assert.All(played.ErrLines, l => Assert.True(l.Length < 600, l));
        Assert.Null(SafeFile.Refusal(P("prefs.json")));
        Assert.Contains("last_play_score", File.ReadAllText(P("prefs.json")));
        Assert.True(Guid.TryParse(File.ReadAllText(P("install_id")).Trim(), out _));
        Assert.True(played.Code is 0 or 1, played.Err);
    }
}
