/*
 * Runs the game headless with different --window values, lets a script write the scene's state to
 * s.json, and reads the size of the object named Canvas from it.
 */
using System.Text.Json;

namespace Quibbet.App.Tests;

public class HeadlessWindowTests
{
    /// <summary>Headless, --window gives the screen its shape: the play canvas grows with it as in a window.</summary>
    [Theory]
    [InlineData(null, 720, 1280)]
    [InlineData("1280x720", 2275.6, 1280)]
    [InlineData("360x960", 720, 1920)]
    public void The_window_option_shapes_the_headless_screen(string? window, double canvasW, double canvasH)
    {
        using var game = new GameProcess();
        File.WriteAllText(Path.Combine(game.Folder, "s.txt"), "at 0.5 state s.json\n");
        // The script name is relative because Run starts the game in the scratch folder, where
        // s.json is read back afterwards.
        var args = new List<string> { "--headless", "--scene", "GameScene", "--data-dir", game.DataDir, "--script", "s.txt" };
        if (window != null) args.AddRange(["--window", window]);
        var result = game.Run(args.ToArray());
        Assert.True(result.Code == 0, result.Err);

        using var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.Folder, "s.json")));
        var canvas = state.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == "Canvas");
        // Precision 0 compares whole numbers. The canvas never gets smaller than 720 by 1280 in
        // these cases: 1280x720 keeps the height and gives 1280 * 1280 / 720 = 2275.6 across,
        // while 360x960 keeps the width and gives 720 * 960 / 360 = 1920 down.
        Assert.Equal(canvasW, canvas.GetProperty("w").GetDouble(), 0);
        Assert.Equal(canvasH, canvas.GetProperty("h").GetDouble(), 0);
    }
}
