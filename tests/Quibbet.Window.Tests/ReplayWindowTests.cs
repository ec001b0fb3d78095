using Quibbet.Tests;

namespace Quibbet.Window.Tests;

/// <summary>A run kept in a window of one shape plays back exactly in a window of another, letterboxed to its own.</summary>
[Collection("window")]
public sealed class ReplayWindowTests(Display display)
{
    [WindowFact]
    public void A_run_kept_in_a_wide_window_replays_as_recorded_letterboxed_in_a_tall_one()
    {
        using var replay = new ReplayProcess(display);
        var best = replay.RecordHeadless("1280x720", "at 1 autoplay on\nat 12 autoplay off\nat 18 click BtnClose\nat 19 quit\n");
        replay.Play(best, "540x960", "at 4 screenshot shot.png\n");
        Assert.True(replay.WaitForExit(TimeSpan.FromSeconds(120)), "the replay did not end:\n" + replay.ErrorText);
        Assert.Equal(0, replay.ExitCode);
        Assert.Matches("^replay: the replay \"best-normal.json\": score [1-9][0-9]*, as recorded$", Assert.Single(replay.Output));

        // The wide field fills the window's width; above and below it the window is black.
        var shot = PngImage.Load(replay.WaitForFile("shot.png"));
        Assert.Equal((0, 0, 0), ((int, int, int))shot[270, 120]);
        Assert.Equal((0, 0, 0), ((int, int, int))shot[10, 700]);
        Assert.NotEqual((0, 0, 0), ((int, int, int))shot[270, 480]);
        Assert.NotEqual((0, 0, 0), ((int, int, int))shot[10, 480]);
    }
}

/// <summary>The game recording a run headless in a screen of one shape, then playing it back in a window.</summary>
internal sealed class ReplayProcess(Display display) : WindowedProcess(display, "quibbet-replay-")
{
    private static string Dll => Path.Combine(AppContext.BaseDirectory, "quibbet.dll");

    /// <summary>Plays <paramref name="script"/> headless on a screen of <paramref name="shape"/>; the kept best's path.</summary>
    public string RecordHeadless(string shape, string script)
    {
        File.WriteAllText(PathOf("record.txt"), script);
        using var record = new ChildProcess(ChildProcess.Dotnet(Dll, ["--headless", "--window", shape, "--scene", "GameScene", "--script", PathOf("record.txt"), "--data-dir", PathOf("recorded")], Folder));
        Assert.True(record.WaitForExit(TimeSpan.FromSeconds(120)) && record.ExitCode == 0, "the recording run failed:\n" + record.ErrorText);
        var best = Path.Combine(PathOf("recorded"), "replays", "best-normal.json");
        Assert.True(File.Exists(best), "no run was kept:\n" + record.ErrorText);
        return best;
    }

    public void Play(string replayFile, string shape, string script)
    {
        File.WriteAllText(PathOf("play.txt"), script);
        Start("quibbet.dll", ["--window", shape, "--replay", replayFile, "--script", PathOf("play.txt"), "--data-dir", PathOf("data")]);
    }

    public bool WaitForExit(TimeSpan timeout) => Process.WaitForExit(timeout);
    public int ExitCode => Process.ExitCode;
    public IReadOnlyCollection<string> Output => Process.Output;
    public string ErrorText => Process.ErrorText;
}
