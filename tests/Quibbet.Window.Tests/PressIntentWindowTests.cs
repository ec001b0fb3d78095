using System.Globalization;
using System.Text.Json;

namespace Quibbet.Window.Tests;

/// <summary>A real double-click under the window manager: its second press does not act on what the first opened.</summary>
[Collection("window")]
public sealed class PressIntentWindowTests(Display display)
{
    private const int Width = 540, Height = 960; // GameProcess's window

    /// <summary>
    /// From the title: a double-click on the gear leaves the options open (it used to close them on
    /// the veil), and one on NORMAL opens the run at its tutorial (it used to start the run at once);
    /// a single click after that starts it.
    /// </summary>
    [WindowFact]
    public void A_double_click_on_the_gear_or_a_mode_acts_once_and_a_later_click_acts_as_usual()
    {
        // The permission question of a first start is answered whenever it shows.
        using var game = new GameProcess(display, "at 4 choose 0\nat 6 choose 0\nat 8 choose 0\n" + GameProcess.StateEverySecond, true, "--skip-intro");
        var title = game.FirstState(s => Scene(s) == "TitleScene" && s.GetProperty("modal").ValueKind == JsonValueKind.Null
            && Active(s, "BtnOption") && !Active(s, "Loading") && s.GetProperty("realtime").GetDouble() > 8.5, out int at);
        game.Xdotool("windowfocus", "--sync", game.Window);

        DoubleClick(game, title, "BtnOption");
        var options = game.NextState(at, s => Dialogs(s).Contains("OptionDialog"), out at);
        Assert.Equal(["OptionDialog"], Dialogs(game.NextState(at, _ => true, out at))); // still open a second later

        game.Xdotool("key", "Escape");
        var back = game.NextState(at, s => Dialogs(s).Length == 0, out at);

        DoubleClick(game, back, "BtnNormal");
        var run = game.NextState(at, s => Scene(s) == "GameScene" && s.GetProperty("run").ValueKind == JsonValueKind.Object, out at);
        run = game.NextState(at, _ => true, out at);
        Assert.Equal(["TutorialDialog"], Dialogs(run));
        Assert.False(run.GetProperty("run").GetProperty("started").GetBoolean());

        game.ClickAt(run, 0, -300);
        var started = game.NextState(at, s => s.GetProperty("run").GetProperty("started").GetBoolean(), out _);
        Assert.Empty(Dialogs(started));
    }

    /// <summary>Two real clicks 120 ms apart on the centre of the object of that name, as a mouse's double-click sends them.</summary>
    private static void DoubleClick(GameProcess game, JsonElement state, string name)
    {
        float canvasWidth = 0, x = 0, y = 0;
        bool found = false;
        foreach (var o in state.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString() == "Canvas") canvasWidth = o.GetProperty("w").GetSingle();
            if (!found && o.GetProperty("name").GetString() == name && o.GetProperty("active").GetBoolean())
            {
                (x, y, found) = (o.GetProperty("x").GetSingle(), o.GetProperty("y").GetSingle(), true);
            }
        }
        Assert.True(found && canvasWidth > 0, $"no active {name} in the state");
        float scale = Width / canvasWidth;
        int px = (int)MathF.Round(Width / 2f + x * scale), py = (int)MathF.Round(Height / 2f - y * scale);
        game.Xdotool("mousemove", "--window", game.Window, px.ToString(CultureInfo.InvariantCulture), py.ToString(CultureInfo.InvariantCulture));
        game.Xdotool("click", "--repeat", "2", "--delay", "120", "1");
    }

    private static string Scene(JsonElement s) => s.GetProperty("scene").GetString()!;

    private static bool Active(JsonElement s, string name) =>
        s.GetProperty("objects").EnumerateArray().Any(o => o.GetProperty("name").GetString() == name && o.GetProperty("active").GetBoolean());

    private static string[] Dialogs(JsonElement state) => state.GetProperty("dialogs").EnumerateArray().Select(d => d.GetString()!).ToArray();
}
