using System.Text.Json;

namespace Quibbet.Window.Tests;

/// <summary>The game itself in its window: it draws, and real input reaches its touch pipeline once a press.</summary>
[Collection("window")]
public sealed class GameWindowTests(Display display)
{
    [WindowFact]
    public void The_game_draws_its_run_and_a_real_space_tap_makes_the_shark_jump()
    {
        using var game = new GameProcess(display, GameProcess.StateEverySecond);
        var before = game.FirstState(s => s.GetProperty("run").ValueKind == JsonValueKind.Object, out int at);
        game.Xdotool("windowfocus", "--sync", game.Window);
        game.Xdotool("key", "space");

        // The shark jumps once per tap: the jump sound counts the taps that reached the game.
        Assert.Equal(0, Jumps(before));
        var after = game.NextState(at, s => Jumps(s) > 0, out at);
        Assert.Equal(1, Jumps(after));
        Assert.Equal(1, Jumps(game.NextState(at, _ => true, out _)));
        game.Xdotool("key", "F12"); // the window's own screenshot, as a player takes it
        var shot = game.WaitForFile(Path.Combine(game.PicturesFolder, "screenshot-1.png")); // written whole, then moved in place
        Assert.True(PngImage.Load(shot).DistinctColours() > 100, "the game's picture is blank");
        game.NextState(at, s => Note(s) == "Screenshot saved: screenshot-1.png", out at);

        // Where the folder cannot be made, the note says why and the game plays on.
        Directory.Delete(game.PicturesFolder, true);
        File.WriteAllText(game.PicturesFolder, "not a folder");
        game.Xdotool("key", "F12");
        var failed = game.NextState(at, s => Note(s)?.StartsWith("Screenshot not saved: ", StringComparison.Ordinal) == true, out _);
        Assert.Equal("GameScene", failed.GetProperty("scene").GetString());
    }

    private static string? Note(JsonElement state) => state.GetProperty("desktop").GetProperty("note").GetString();

    /// <summary>
    /// On the software renderer a 540x960 window keeps the 720x1280 pictures at the 3/4 it draws them
    /// (at full size they hold about 62 MB), and a picture stretched far past the window gets no copy
    /// at that size (the backdrop's gradient strips were two copies of 18 MB each).
    /// </summary>
    [WindowFact]
    public void Software_pictures_are_kept_at_their_drawn_size_and_no_copy_outgrows_the_window()
    {
        using var game = new GameProcess(display, "at 6 quit\n", "--renderer", "software", "--autoplay", "--log", "log.txt");
        Assert.Equal(0, game.WaitForExit());
        var line = File.ReadAllLines(game.PathOf("log.txt")).Single(l => l.StartsWith("window: textures:"));
        var m = System.Text.RegularExpressions.Regex.Match(line, @"pictures of their own \((\d+) MB\), copies at their drawn size (\d+) MB");
        Assert.True(m.Success, line);
        Assert.InRange(int.Parse(m.Groups[1].Value), 1, 45);
        Assert.InRange(int.Parse(m.Groups[2].Value), 0, 8);
    }

    /// <summary>
    /// The main thread's split counts frames of play: the one that quits runs the shutdown and its
    /// final save, a few milliseconds once, and is left out (the pacing counts every interval).
    /// </summary>
    [WindowFact]
    public void The_frame_that_quits_is_no_frame_of_the_main_threads_split()
    {
        using var game = new GameProcess(display, "at 9 quit\n", "--renderer", "software", "--autoplay", "--log", "log.txt");
        Assert.Equal(0, game.WaitForExit());
        var log = File.ReadAllLines(game.PathOf("log.txt"));
        int Frames(string pattern)
        {
            var line = log.Single(l => System.Text.RegularExpressions.Regex.IsMatch(l, pattern));
            return int.Parse(System.Text.RegularExpressions.Regex.Match(line, pattern).Groups[1].Value);
        }
        // Pacing adds the interval before each frame after the first; the split skips the first 300.
        int intervals = Frames(@"frame pacing over (\d+) frames"), split = Frames(@"main thread a frame over (\d+) frames");
        Assert.Equal(intervals - 300, split);
    }

    /// <summary>
    /// From the title on, nothing is read from the disk on the main thread: the title's loading, the
    /// music's start, the run's pictures and sounds all come from what was read behind the overlay.
    /// </summary>
    [WindowFact]
    public void A_windowed_start_to_a_run_with_sound_reads_no_file_on_the_main_thread_after_the_title_appeared()
    {
        using var game = new GameProcess(display, "at 12 quit\n", true, "--skip-intro", "--autoplay", "--log", "log.txt");
        Assert.Equal(0, game.WaitForExit());
        var log = File.ReadAllLines(game.PathOf("log.txt"));
        Assert.Contains(log, l => l.Contains("TransformJob is changed")); // a run started
        Assert.DoesNotContain(log, l => l.StartsWith("main-thread read", StringComparison.Ordinal));
    }

    /// <summary>
    /// Real clicks under the window manager: five on the field are five strokes; the pause button's
    /// click opens the pause dialog and it stays open; Continue closes it and adds no stroke.
    /// </summary>
    [WindowFact]
    public void Every_click_is_one_press_on_the_field_and_on_buttons()
    {
        using var game = new GameProcess(display, GameProcess.StateEverySecond);
        var ready = game.FirstState(s => s.GetProperty("run").ValueKind == JsonValueKind.Object, out int at);
        game.Xdotool("windowfocus", "--sync", game.Window);
        for (int i = 0; i < 5; i++)
        {
            game.ClickAt(ready, 0, -300);
            Thread.Sleep(60);
        }
        game.ClickOn(ready, "BtnPause");
        // The window gets the clicks in order: once the pause shows, the five before it have arrived.
        var paused = game.NextState(at, s => Dialogs(s).Contains("PauseDialog"), out at);
        Assert.Equal(5, Jumps(paused));
        Assert.Equal(["PauseDialog"], Dialogs(game.NextState(at, _ => true, out at)));

        game.ClickOn(paused, "BtnPlay");
        var resumed = game.NextState(at, s => !Dialogs(s).Contains("PauseDialog"), out at);
        Assert.Equal(5, Jumps(resumed));
        Assert.Equal(5, Jumps(game.NextState(at, _ => true, out _)));
    }

    /// <summary>
    /// Minimised under the window manager mid-run: the game's clocks hold (no frames run), and since
    /// the window lost the focus the run waits under the pause dialog when it comes back; the shark lives.
    /// </summary>
    [WindowFact]
    public void A_minimised_run_holds_and_comes_back_paused_with_the_shark_alive()
    {
        using var game = new GameProcess(display, GameProcess.StateEverySecond, "--autoplay");
        var before = game.FirstState(s => s.GetProperty("run").ValueKind == JsonValueKind.Object && s.GetProperty("run").GetProperty("started").GetBoolean(), out int at);
        game.Xdotool("windowminimize", "--sync", game.Window);
        // The script's states go on while it is away: three of them (a second apart by the host's clock), then back.
        double since = before.GetProperty("realtime").GetDouble();
        game.NextState(at, s => s.GetProperty("away").GetBoolean() && s.GetProperty("realtime").GetDouble() - since >= 2.5, out at);
        display.EnsureWindowManager();
        game.Xdotool("windowactivate", "--sync", game.Window);
        var after = game.NextState(at, s => !s.GetProperty("away").GetBoolean(), out _);
        Assert.Contains("PauseDialog", Dialogs(after));
        Assert.Equal(0, after.GetProperty("deaths").GetInt32());
        Assert.False(after.GetProperty("run").GetProperty("dead").GetBoolean());
        // The host's clock ran on while minimised (about three seconds, less the window system's own
        // latencies); the game's own clock held, so it ran only for the rest.
        double real = after.GetProperty("realtime").GetDouble() - before.GetProperty("realtime").GetDouble();
        double played = after.GetProperty("time").GetDouble() - before.GetProperty("time").GetDouble();
        Assert.True(real >= 2.5, $"the states are {real} s apart");
        Assert.InRange(played, 0, real - 2);
    }

    private static int Jumps(JsonElement state) =>
        state.GetProperty("sound").GetProperty("effects").TryGetProperty("jump", out var n) ? n.GetInt32() : 0;

    private static string[] Dialogs(JsonElement state) => state.GetProperty("dialogs").EnumerateArray().Select(d => d.GetString()!).ToArray();
}

/// <summary>The game executable in a 540×960 window on the test display, driven by a script, in a folder of its own.</summary>
internal sealed class GameProcess : WindowedProcess
{
    private const int Width = 540, Height = 960;

    public GameProcess(Display display, string script, params string[] extra) : this(display, script, false, extra) { }

    /// <summary>With <paramref name="realStart"/> the game starts as a player starts it (intro, title), else straight in a run.</summary>
    public GameProcess(Display display, string script, bool realStart, params string[] extra) : base(display, "quibbet-game-")
    {
        File.WriteAllText(PathOf("run.txt"), script);
        var start = realStart ? Array.Empty<string>() : new[] { "--scene", "GameScene" };
        Start("quibbet.dll", new[] { "--window", $"{Width}x{Height}", "--data-dir", PathOf("data"), "--script", PathOf("run.txt") }.Concat(start).Concat(extra),
            new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = PathOf("pictures") });
    }

    /// <summary>Where the game puts the player's F12 screenshots.</summary>
    public string PicturesFolder => Path.Combine(PathOf("pictures"), "Quibbet");

    /// <summary>A state file "sN.json" every second from 2 to 40 s: the boot's loading takes real time in the window, longer on a busy machine.</summary>
    public static readonly string StateEverySecond = string.Concat(Enumerable.Range(2, 39).Select(t => $"at {t} state s{t}.json\n")) + "at 41 quit\n";

    /// <summary>The first of the every-second states that meets <paramref name="ready"/>; <paramref name="at"/> is its second.</summary>
    public JsonElement FirstState(Func<JsonElement, bool> ready, out int at)
    {
        for (at = 2; at <= 30; at++)
        {
            var state = State(WaitForFile($"s{at}.json"));
            if (ready(state)) return state;
        }
        throw new TimeoutException("the game did not get ready within 30 s");
    }

    /// <summary>The first every-second state after second <paramref name="after"/> that meets <paramref name="wanted"/>; <paramref name="at"/> is its second.</summary>
    public JsonElement NextState(int after, Func<JsonElement, bool> wanted, out int at)
    {
        for (at = after + 1; at <= 40; at++)
        {
            var state = State(WaitForFile($"s{at}.json"));
            if (wanted(state)) return state;
        }
        throw new TimeoutException($"no state after s{after}.json was as expected");
    }

    public JsonElement State(string nameOrPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.IsPathRooted(nameOrPath) ? nameOrPath : PathOf(nameOrPath)));
        return doc.RootElement.Clone();
    }

    /// <summary>A real click at a point of the main canvas (canvas units, origin at its centre, y up), placed with the state's canvas size.</summary>
    public void ClickAt(JsonElement state, float x, float y)
    {
        float scale = Width / CanvasWidth(state);
        int px = (int)MathF.Round(Width / 2f + x * scale), py = (int)MathF.Round(Height / 2f - y * scale);
        Xdotool("mousemove", "--window", Window, px.ToString(), py.ToString());
        Xdotool("click", "1");
    }

    /// <summary>A real click on the centre of the active object of that name in the state.</summary>
    public void ClickOn(JsonElement state, string name)
    {
        foreach (var o in state.GetProperty("objects").EnumerateArray())
            if (o.GetProperty("name").GetString() == name && o.GetProperty("active").GetBoolean())
            {
                ClickAt(state, o.GetProperty("x").GetSingle(), o.GetProperty("y").GetSingle());
                return;
            }
        throw new KeyNotFoundException($"no active {name} in the state");
    }

    private static float CanvasWidth(JsonElement state)
    {
        foreach (var o in state.GetProperty("objects").EnumerateArray())
            if (o.GetProperty("path").GetString() == "Canvas") return o.GetProperty("w").GetSingle();
        throw new KeyNotFoundException("no Canvas in the state");
    }

    /// <summary>Waits for the end of the script; returns the exit code (the log goes into the failure message).</summary>
    public int WaitForExit(int ms = 40000)
    {
        if (!Process.WaitForExit(TimeSpan.FromMilliseconds(ms))) throw new TimeoutException("the game did not quit at the end of its script");
        if (Process.ExitCode != 0) throw new InvalidOperationException($"the game exited with {Process.ExitCode}:\n{Problem}");
        return Process.ExitCode;
    }
}
