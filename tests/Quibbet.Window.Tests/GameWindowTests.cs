using System.Diagnostics;
using System.Text.Json;

namespace Quibbet.Window.Tests;

/// <summary>The game itself in its window: it draws, and real input reaches its touch pipeline once a press.</summary>
[Collection("window")]
public sealed class GameWindowTests(Display display)
{
    [WindowFact]
    public void The_game_draws_its_run_and_a_real_space_tap_makes_the_shark_jump()
    {
        using var game = new GameProcess(display, "at 2 state before.json\nat 5 state after.json\nat 5 screenshot game.png\nat 5.5 quit\n");
        game.WaitForFile("before.json");
        game.Xdotool("windowfocus", "--sync", game.Window);
        game.Xdotool("key", "space");

        Assert.Equal(0, game.WaitForExit());
        // The shark jumps once per tap: the jump sound counts the taps that reached the game.
        Assert.Equal(0, Jumps(game.State("before.json")));
        Assert.Equal(1, Jumps(game.State("after.json")));
        Assert.True(PngImage.Load(game.PathOf("game.png")).DistinctColours() > 100, "the game's picture is blank");
    }

    /// <summary>
    /// Real clicks under the window manager: five on the field are five strokes; the pause button's
    /// click opens the pause dialog and it stays open; Continue closes it and adds no stroke.
    /// </summary>
    [WindowFact]
    public void Every_click_is_one_press_on_the_field_and_on_buttons()
    {
        using var game = new GameProcess(display, "at 2 state ready.json\nat 6 state paused.json\nat 9 state resumed.json\nat 9.5 quit\n");
        var ready = game.State(game.WaitForFile("ready.json"));
        game.Xdotool("windowfocus", "--sync", game.Window);
        for (int i = 0; i < 5; i++)
        {
            game.ClickAt(ready, 0, -300);
            Thread.Sleep(60);
        }
        game.ClickOn(ready, "BtnPause");
        var paused = game.State(game.WaitForFile("paused.json"));
        Assert.Equal(5, Jumps(paused));
        Assert.Equal(["PauseDialog"], Dialogs(paused));

        game.ClickOn(paused, "BtnPlay");
        var resumed = game.State(game.WaitForFile("resumed.json"));
        Assert.DoesNotContain("PauseDialog", Dialogs(resumed));
        Assert.Equal(5, Jumps(resumed));
        Assert.Equal(0, game.WaitForExit());
    }

    /// <summary>
    /// The player's start with real clicks: the intro, OK on the permission dialog, NORMAL on the
    /// title, a run that dies, home from the result back to the title, and Escape's quit question
    /// answered OK, which ends the app long before its script would. The script writes the state
    /// twice a second; each step waits for the first state after the last action that shows it ready.
    /// </summary>
    [WindowFact]
    public void From_the_intro_through_the_title_a_death_and_the_result_home_to_quitting_by_real_clicks()
    {
        var script = new System.Text.StringBuilder();
        for (int i = 0; i < 240; i++) script.Append(System.FormattableString.Invariant($"at {1 + i * 0.5} state s{i:000}.json\n"));
        script.Append("at 125 quit\n");
        using var game = new GameProcess(display, script.ToString(), realStart: true);
        var states = new StateSeries(game);

        states.Next(s => Scene(s) == "IntroScene", "the intro");
        var perm = states.Next(s => Modal(s) == "permission", "the permission dialog");
        Assert.Equal("TitleScene", Scene(perm));
        Assert.Equal(0, perm.GetProperty("timeScale").GetSingle());
        game.Xdotool("windowfocus", "--sync", game.Window);
        game.ClickOn(perm, "Button0");

        var title = states.Next(s => Modal(s) == null && s.GetProperty("timeScale").GetSingle() == 1 && Active(s, "BtnNormal") && !Active(s, "Loading"), "the title");
        Assert.Equal("bgm_main", title.GetProperty("sound").GetProperty("music").GetString());
        game.ClickOn(title, "BtnNormal");

        var run = states.Next(s => Scene(s) == "GameScene" && Dialogs(s).Contains("TutorialDialog"), "the run");
        game.ClickAt(run, 0, -300); // the first tap starts the run; without more the shark sinks to the ground

        var result = states.Next(s => Dialogs(s).Contains("ResultDialog") && Active(s, "BtnHome"), "the result");
        Assert.True(result.GetProperty("deaths").GetInt32() >= 1);
        result = states.Next(_ => true, "the result popped in"); // its panel grows into place first
        game.ClickOn(result, "BtnHome");

        var home = states.Next(s => Scene(s) == "TitleScene" && Active(s, "BtnNormal"), "the title again");
        Assert.Null(Modal(home)); // the permission dialog asks once
        game.Xdotool("key", "Escape");
        var ask = states.Next(s => Modal(s) == "msgbox", "the quit question");
        Assert.Equal(1000, ask.GetProperty("modal").GetProperty("tag").GetInt32());
        game.ClickOn(ask, "Button0");
        Assert.Equal(0, game.WaitForExit());
        Assert.True(states.Written < 240, "OK on the quit question did not quit before the script's end");
    }

    private static string? Scene(JsonElement s) => s.GetProperty("scene").GetString();
    private static string? Modal(JsonElement s) => s.GetProperty("modal").ValueKind == JsonValueKind.Null ? null : s.GetProperty("modal").GetProperty("kind").GetString();
    private static bool Active(JsonElement s, string name) =>
        s.GetProperty("objects").EnumerateArray().Any(o => o.GetProperty("name").GetString() == name && o.GetProperty("active").GetBoolean());

    /// <summary>The numbered state files of a script, read in order; each wait starts after the one the last wait returned.</summary>
    private sealed class StateSeries(GameProcess game)
    {
        private int _next;

        public int Written => Directory.GetFiles(game.Folder, "s*.json").Length;

        public JsonElement Next(Func<JsonElement, bool> ready, string what)
        {
            for (; ; _next++)
            {
                if (_next >= 240) throw new TimeoutException($"no state showed {what}");
                var state = Read(game.WaitForFile($"s{_next:000}.json"));
                if (!ready(state)) continue;
                _next += 2; // the next wait reads a state taken after this step's action
                return state;
            }
        }

        // A file seen the moment it appears may not be whole yet.
        private JsonElement Read(string path)
        {
            for (int attempt = 0; ; attempt++)
            {
                try { return game.State(path); }
                catch (JsonException) when (attempt < 20) { Thread.Sleep(50); }
            }
        }
    }

    /// <summary>
    /// Minimised under the window manager mid-run: the game's clocks hold (no frames run), and since
    /// the window lost the focus the run waits under the pause dialog when it comes back; the shark lives.
    /// </summary>
    [WindowFact]
    public void A_minimised_run_holds_and_comes_back_paused_with_the_shark_alive()
    {
        using var game = new GameProcess(display, "at 3 state before.json\nat 9 state after.json\nat 9.5 quit\n", "--autoplay");
        var before = game.State(game.WaitForFile("before.json"));
        Assert.True(before.GetProperty("run").GetProperty("started").GetBoolean(), "the pilot plays");
        game.Xdotool("windowminimize", "--sync", game.Window);
        Thread.Sleep(3000);
        game.Xdotool("windowactivate", "--sync", game.Window);
        var after = game.State(game.WaitForFile("after.json"));
        Assert.Equal(0, after.GetProperty("deaths").GetInt32());
        Assert.False(after.GetProperty("run").GetProperty("dead").GetBoolean());
        Assert.Contains("PauseDialog", Dialogs(after));
        // Six seconds on the script's clock, three of them minimised: the game's own clock ran about three.
        Assert.InRange(after.GetProperty("time").GetDouble() - before.GetProperty("time").GetDouble(), 0.5, 4.5);
        Assert.Equal(0, game.WaitForExit());
    }

    private static int Jumps(JsonElement state) =>
        state.GetProperty("sound").GetProperty("effects").TryGetProperty("jump", out var n) ? n.GetInt32() : 0;

    private static string[] Dialogs(JsonElement state) => state.GetProperty("dialogs").EnumerateArray().Select(d => d.GetString()!).ToArray();
}

/// <summary>The game executable in a 540×960 window on the test display, driven by a script, in a folder of its own.</summary>
internal sealed class GameProcess : IDisposable
{
    private const int Width = 540, Height = 960;
    private readonly Process _p;
    private readonly Task<string> _err;
    private readonly string _display;
    private string? _window;

    public string Folder { get; }

    public GameProcess(Display display, string script, params string[] extra) : this(display, script, false, extra) { }

    /// <summary>With <paramref name="realStart"/> the game starts as a player starts it (intro, title), else straight in a run.</summary>
    public GameProcess(Display display, string script, bool realStart, params string[] extra)
    {
        _display = display.Name ?? throw new InvalidOperationException(display.Problem);
        Folder = Path.Combine(Path.GetTempPath(), "quibbet-game-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Folder);
        File.WriteAllText(PathOf("run.txt"), script);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, WorkingDirectory = Folder, RedirectStandardError = true, RedirectStandardOutput = true };
        var start = realStart ? Array.Empty<string>() : new[] { "--scene", "GameScene" };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "quibbet.dll"), "--window", $"{Width}x{Height}", "--data-dir", PathOf("data"),
                                  "--script", PathOf("run.txt") }.Concat(start).Concat(extra))
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        _p = Process.Start(psi)!;
        _err = _p.StandardError.ReadToEndAsync();
        _p.StandardOutput.ReadToEndAsync();
    }

    public string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>Waits until the script has written <paramref name="name"/>; returns its path.</summary>
    public string WaitForFile(string name, double seconds = 40)
    {
        var path = PathOf(name);
        var sw = Stopwatch.StartNew();
        while (!File.Exists(path))
        {
            if (_p.HasExited) throw new InvalidOperationException($"the game quit before writing {name}:\n{_err.Result}");
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"{name} was not written in {seconds} s");
            Thread.Sleep(20);
        }
        return path;
    }

    public JsonElement State(string nameOrPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.IsPathRooted(nameOrPath) ? nameOrPath : PathOf(nameOrPath)));
        return doc.RootElement.Clone();
    }

    public string Window => _window ??= Tools.Run(_display, "xdotool", "search", "--sync", "--onlyvisible", "--pid", _p.Id.ToString()).Split('\n')[0].Trim();

    public string Xdotool(params string[] args) => Tools.Run(_display, "xdotool", args);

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
        if (!_p.WaitForExit(ms)) throw new TimeoutException("the game did not quit at the end of its script");
        _p.WaitForExit();
        if (_p.ExitCode != 0) throw new InvalidOperationException($"the game exited with {_p.ExitCode}:\n{_err.Result}");
        return _p.ExitCode;
    }

    public void Dispose()
    {
        try { if (!_p.HasExited) { _p.Kill(true); _p.WaitForExit(5000); } } catch (InvalidOperationException) { }
        _p.Dispose();
        if (Environment.GetEnvironmentVariable("QB_KEEP_WINDOW_SHOTS") == "1") return;
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
