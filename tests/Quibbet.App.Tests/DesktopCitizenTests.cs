using Quibbet.Engine.Sdl;
using Quibbet.Tests;

namespace Quibbet.App.Tests;

/// <summary>The log a player can attach, the message box of a refused start, the window's first size, --version.</summary>
[Collection("game processes")]
public class DesktopCitizenTests
{
    /// <summary>A windowed run with SDL's offscreen video (no display needed), its folders in <paramref name="home"/>.</summary>
    private static ProcessStartInfoFor Windowed(string home, params string[] args)
    {
        var psi = ChildProcess.Dotnet(GameProcess.Dll, args, home);
        psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        psi.Environment["XDG_PICTURES_DIR"] = Path.Combine(home, "pictures");
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return new ProcessStartInfoFor(psi);
    }

    private sealed record ProcessStartInfoFor(System.Diagnostics.ProcessStartInfo Psi)
    {
        public (int Code, string Err) Run()
        {
            using var p = new ChildProcess(Psi);
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end in 60 s");
            return (p.ExitCode, p.ErrorText);
        }

        public ChildProcess Start() => new(Psi);
    }

    private static Dictionary<string, string> Logs(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllText) : new();

    [Fact]
    public void A_windowed_run_keeps_its_log_the_newest_five_stay_and_a_headless_run_keeps_none()
    {
        using var game = new GameProcess();
        var logs = Path.Combine(game.Folder, "state", "quibbet");
        for (int run = 1; run <= 6; run++)
        {
            var (code, err) = Windowed(game.Folder, "--skip-intro", "--frames", "5").Run();
            Assert.True(code == 0, err);
            var log = Path.Combine(logs, "quibbet.log");
            Assert.Contains("window: ", File.ReadAllText(log)); // the run's own lines, the debug ones too
            File.AppendAllText(log, $"marker of run {run}\n");
        }
        // quibbet.log is the sixth run's; the first run's log was dropped.
        var kept = Logs(logs);
        Assert.Equal(new[] { "quibbet.1.log", "quibbet.2.log", "quibbet.3.log", "quibbet.4.log", "quibbet.log" }, kept.Keys.Order());
        for (int age = 1; age <= 4; age++) Assert.EndsWith($"marker of run {6 - age}\n", kept[$"quibbet.{age}.log"]);

        var headless = Windowed(game.Folder, "--headless", "--frames", "5").Run();
        Assert.True(headless.Code == 0, headless.Err);
        Assert.Equal(kept, Logs(logs));
        // --log still names another file, and then the kept ones stay as they are.
        Assert.Equal(0, Windowed(game.Folder, "--skip-intro", "--frames", "5", "--log", Path.Combine(game.Folder, "mine.log")).Run().Code);
        Assert.Equal(kept, Logs(logs));
        Assert.Contains("window: ", File.ReadAllText(Path.Combine(game.Folder, "mine.log")));
    }

    [Fact]
    public void A_log_folder_inside_the_data_folder_keeps_no_log_there()
    {
        using var game = new GameProcess();
        var run = Windowed(game.Folder, "--skip-intro", "--frames", "5");
        run.Psi.Environment["XDG_STATE_HOME"] = Path.Combine(game.Folder, "data"); // the same folder as the data's
        var (code, err) = run.Run();
        Assert.Equal(0, code);
        Assert.Contains("warning: no log is kept: its folder", err);
        Assert.False(File.Exists(Path.Combine(game.Folder, "data", "quibbet", "quibbet.log")));
    }

    [Fact]
    public void A_second_copy_refused_by_the_data_folders_lock_turns_no_log()
    {
        using var game = new GameProcess();
        var logs = Path.Combine(game.Folder, "state", "quibbet");
        Directory.CreateDirectory(logs);
        File.WriteAllText(Path.Combine(logs, "quibbet.log"), "an earlier run\n");
        using var first = Windowed(game.Folder, "--skip-intro").Start();
        Assert.True(first.WaitUntil(() => Logs(logs).GetValueOrDefault("quibbet.log", "").Contains("window: "), TimeSpan.FromSeconds(30)), first.ErrorText);
        var before = Logs(logs);

        var (code, err) = Windowed(game.Folder, "--skip-intro", "--frames", "5").Run();
        Assert.Equal(1, code);
        Assert.Contains("is in use by another running copy of the game", err);
        var after = Logs(logs);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.Equal("an earlier run\n", after["quibbet.1.log"]);
        Assert.StartsWith(before["quibbet.log"], after["quibbet.log"]); // still the first copy's, only grown
        Assert.False(first.HasExited);
    }

    [Theory]
    [InlineData(false, null, false, true, true)]        // a windowed run on the user's own folder
    [InlineData(true, null, false, true, false)]        // --headless
    [InlineData(false, "/tmp/x.log", false, true, false)] // --log names another
    [InlineData(false, null, true, true, false)]        // --data-dir: the log folder would be shared
    [InlineData(false, null, false, false, false)]      // no lock held: another copy might be turning it
    public void Which_runs_keep_the_default_log(bool headless, string? log, bool dataDir, bool locked, bool keeps)
    {
        var o = new AppOptions { Headless = headless, LogFile = log, DataDir = dataDir ? "/tmp/d" : null };
        Assert.Equal(keeps, LogFile.KeptBy(o, locked));
    }

    [Theory]
    [InlineData(false, true, false, false, true)]   // from a menu: a display, stderr to a log or nowhere
    [InlineData(true, true, false, false, false)]   // --headless
    [InlineData(false, false, false, false, false)] // no display to show it on
    [InlineData(false, true, true, false, false)]   // a terminal reads the line
    [InlineData(false, true, false, true, false)]   // turned off (tests, scripts)
    public void A_refusal_gets_a_message_box_only_where_someone_sees_it_and_no_terminal_does(bool headless, bool display, bool terminal, bool off, bool box)
    {
        Assert.Equal(box, StartupMessage.Wanted(headless, display, terminal, off));
    }

    [Theory]
    [InlineData(DesktopOs.Linux, null, null, false)]
    [InlineData(DesktopOs.Linux, ":0", null, true)]
    [InlineData(DesktopOs.Linux, "", "wayland-0", true)]
    [InlineData(DesktopOs.Windows, null, null, true)]
    [InlineData(DesktopOs.MacOS, null, null, true)]
    public void A_display_is_there_on_windows_and_macos_and_where_linux_names_one(DesktopOs os, string? x, string? wayland, bool present)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = x, ["WAYLAND_DISPLAY"] = wayland };
        Assert.Equal(present, StartupMessage.DisplayPresent(os, n => env.GetValueOrDefault(n)));
    }

    [Theory]
    [InlineData(540, 960, false, 1920, 1040, 540, 960, false)]  // fits
    [InlineData(540, 960, false, 1366, 728, 410, 728, true)]   // a laptop under its panel: 9:16 kept
    [InlineData(540, 960, false, 400, 1000, 400, 711, true)]   // narrower than wide enough
    [InlineData(540, 960, false, 0, 0, 540, 960, false)]       // the screen's size unknown
    [InlineData(540, 960, true, 1366, 728, 540, 960, true)]    // --window 540x960: kept, with a line
    [InlineData(2000, 3000, true, 1920, 1040, 2000, 3000, true)]
    [InlineData(800, 600, true, 1920, 1040, 800, 600, false)]
    public void The_default_window_shrinks_to_the_usable_area_and_a_given_size_stays(int w, int h, bool given, int uw, int uh, int ew, int eh, bool line)
    {
        var (fw, fh, said) = SdlHostOptions.Fit(w, h, given, uw, uh);
        Assert.Equal((ew, eh), (fw, fh));
        Assert.Equal(line, said != null);
        if (!given && line) Assert.Equal(9.0 / 16, fw / (double)fh, 2);
    }

    [Fact]
    public void Version_prints_the_packages_version()
    {
        using var game = new GameProcess();
        var r = game.Run("--version");
        Assert.Equal(0, r.Code);
        var printed = r.Out.Trim();
        Assert.Equal(CommandLine.Version(), printed);
        Assert.Matches(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.-]+)?$", printed); // no commit after a '+'
        var assembly = typeof(CommandLine).Assembly.GetName().Version!;
        Assert.StartsWith($"{assembly.Major}.{assembly.Minor}.{assembly.Build}", printed);
    }
}
