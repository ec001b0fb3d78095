using System.Diagnostics;
using System.Text.Json;

namespace Quibbet.Window.Tests;

/// <summary>The game itself in its window: it draws, and a real key tap reaches its touch pipeline.</summary>
[Collection("window")]
public sealed class GameWindowTests(Display display)
{
    [WindowFact]
    public void The_game_draws_its_run_and_a_real_space_tap_makes_the_shark_jump()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quibbet-game-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "run.txt");
            File.WriteAllText(script, "at 2 state before.json\nat 5 state after.json\nat 5 screenshot game.png\nat 5.5 quit\n");
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, WorkingDirectory = dir, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "quibbet.dll"), "--window", "540x960", "--data-dir", Path.Combine(dir, "data"),
                                      "--scene", "GameScene", "--script", script })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display.Name;
            psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
            using var game = Process.Start(psi)!;
            var err = game.StandardError.ReadToEndAsync();
            game.StandardOutput.ReadToEndAsync();

            var before = Path.Combine(dir, "before.json");
            Wait(() => File.Exists(before) || game.HasExited, 30);
            Assert.False(game.HasExited, "the game quit early: " + (game.HasExited ? err.Result : ""));
            var win = Tools.Run(display.Name!, "xdotool", "search", "--sync", "--onlyvisible", "--pid", game.Id.ToString()).Split('\n')[0].Trim();
            Tools.Run(display.Name!, "xdotool", "windowfocus", "--sync", win);
            Tools.Run(display.Name!, "xdotool", "key", "space");

            Assert.True(game.WaitForExit(30000), "the game did not quit at the end of its script");
            Assert.True(game.ExitCode == 0, err.Result);
            // The shark jumps once per tap: the jump sound counts the taps that reached the game.
            Assert.Equal(0, Jumps(before));
            Assert.Equal(1, Jumps(Path.Combine(dir, "after.json")));
            Assert.True(PngImage.Load(Path.Combine(dir, "game.png")).DistinctColours() > 100, "the game's picture is blank");
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("QB_KEEP_WINDOW_SHOTS") != "1") Directory.Delete(dir, true);
        }
    }

    private static int Jumps(string stateFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(stateFile));
        return doc.RootElement.GetProperty("sound").GetProperty("effects").TryGetProperty("jump", out var n) ? n.GetInt32() : 0;
    }

    private static void Wait(Func<bool> done, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < seconds) Thread.Sleep(50);
    }
}
