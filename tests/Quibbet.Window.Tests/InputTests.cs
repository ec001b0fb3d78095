namespace Quibbet.Window.Tests;

[Collection("window")]
public sealed class InputTests(Display display)
{
    /// <summary>
    /// Real X input, each press and release sent together: every click, every key tap and every
    /// Escape reaches the game, however short; clicks at the pointer, key taps at the centre.
    /// </summary>
    [WindowFact]
    public void Every_quick_click_and_key_tap_counts()
    {
        using var host = new HostProcess(display, "input", "--input-log", "input.log");
        var win = host.Window;
        host.Xdotool("windowfocus", "--sync", win);
        host.Xdotool("mousemove", "--window", win, "100", "200");
        for (int i = 0; i < 3; i++) host.Xdotool("click", "1");
        host.Xdotool("mousedown", "1", "mouseup", "1"); // press and release in one go
        host.Xdotool("key", "space");
        host.Xdotool("key", "space", "Up", "w");        // three taps in one burst
        host.Xdotool("key", "Escape");
        host.Xdotool("key", "Escape");
        // The window gets the input in order: the last Escape means everything before it has arrived.
        host.WaitForLog("input.log", lines => lines.Count(l => l.StartsWith("key Escape")) >= 2);
        Assert.Equal(0, host.Quit());

        var lines = File.ReadAllLines(Path.Combine(host.Folder, "input.log"));
        int Count(string prefix) => lines.Count(l => l.StartsWith(prefix));
        Assert.Equal(4, Count("began finger=0 key=0"));
        Assert.Equal(4, Count("ended finger=0 key=0"));
        Assert.Equal(4, Count("began finger=0 key=1"));
        Assert.Equal(4, Count("ended finger=0 key=1"));
        Assert.Equal(2, Count("key Escape"));
        Assert.All(lines.Where(l => l.StartsWith("began finger=0 key=0")), l => Assert.Contains("x=100 y=200", l));
        Assert.All(lines.Where(l => l.StartsWith("began finger=0 key=1")), l => Assert.Contains("x=270 y=480", l));
    }

    [WindowFact]
    public void F12_writes_a_numbered_screenshot_in_the_current_folder()
    {
        using var host = new HostProcess(display, "sprites");
        var win = host.Window;
        host.Xdotool("windowfocus", "--sync", win);
        host.Xdotool("mousemove", "--window", win, "10", "10");
        host.Xdotool("key", "F12");
        host.Xdotool("key", "F12");
        var second = Path.Combine(host.Folder, "screenshot-2.png");
        host.WaitForFile(second);
        host.WaitForFile(Path.Combine(host.Folder, "screenshot-1.png")); // written in the background, not always first
        Assert.True(PngImage.Load(second).DistinctColours() > 20);
        host.Quit();
    }

    /// <summary>Another window taking the keyboard focus and giving it back reaches the game as focus lost and gained.</summary>
    [WindowFact]
    public void Focus_lost_and_regained_reach_the_game()
    {
        using var game = new HostProcess(display, "input", "--input-log", "input.log");
        using var other = new HostProcess(display, "sprites");
        game.Xdotool("windowfocus", "--sync", game.Window);
        game.Xdotool("windowfocus", "--sync", other.Window);
        game.Xdotool("windowfocus", "--sync", game.Window);
        game.WaitForLog("input.log", lines => lines.SkipWhile(l => l != "focus False").Contains("focus True"));
        Assert.Equal(0, game.Quit());
        var focus = File.ReadAllLines(Path.Combine(game.Folder, "input.log")).Where(l => l.StartsWith("focus")).ToArray();
        Assert.Equal(["focus False", "focus True"], focus.SkipWhile(l => l != "focus False").Take(2));
    }
}
