using System.Diagnostics;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Engine.Sdl;
using Quibbet.Game;

namespace Quibbet;

/// <summary>Wires the engine, the backend, the device and the game, and runs the loop.</summary>
public static class App
{
    public static int Run(AppOptions o)
    {
        if (o.History) return PrintHistory(o);
        if (o.Headless && o.Frames == null && o.ScriptFile == null && o.ReplayFile == null)
            throw new AppException("--headless runs until --frames N, the end of a --script or of a --replay; give one of them");
        if (o.ReplayFile != null && o.Scene != null)
            throw new AppException("--replay plays its own run: it does not go with --scene");
        var replay = o.ReplayFile != null ? ReadReplay(o.ReplayFile) : null;
        Script? script = o.ScriptFile != null ? ScriptFile.Read(o.ScriptFile) : null;
        if (o.LogFile != null && DataFolders.IsInFolder(DataFolders.Resolve(o.DataDir), o.LogFile))
            throw new AppException($"--log {PrintableText.Quote(o.LogFile, 200)}: that is inside the data folder {PrintableText.Quote(DataFolders.Resolve(o.DataDir), 200)}, whose files are the game's; name a log file outside it");
        using var logFile = o.LogFile != null ? LogFile.Open(o.LogFile) : null;
        using var keptLog = new LogSlot(); // closed after the runtime, whose last lines it takes
        using var runtime = new Runtime(o.Seed);
        // The terminal gets warnings and errors, one line each; the debug lines go to --log, or with --verbose to the terminal.
        runtime.Log.AddSink("stderr", Console.Error.WriteLine, o.Verbose ? LogLevel.Debug : LogLevel.Warning, oneLine: !o.Verbose);
        if (logFile != null) runtime.Log.AddSink("the log file " + PrintableText.Quote(o.LogFile, 200), logFile.WriteLine);

        runtime.Resources.RootFolder = ContentFolder.Find();
        var dataDir = DataFolders.Resolve(o.DataDir);
        DataFolderCheck.Prepare(dataDir, withDevice: !o.NoDevice);
        try { runtime.Platform.SetDataFolder(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AppException($"cannot use the data folder: {IoReason.Of(e, dataDir)}");
        }
        keptLog.File = KeepLog(runtime, o);
        if (o.Lang != null) runtime.Platform.SetLanguage(o.Lang);
        runtime.Platform.IsEditor = o.Editor;
        if (!o.Headless) { runtime.Platform.UseDesktopUrlOpener(system: SystemUrlOpener()); runtime.Time.UseSystemWallClock(); }
        else if (o.WindowGiven) runtime.Screen.SetSize(o.WindowWidth, o.WindowHeight); // shapes play headless as in a window

        // What the desktop said last and what it holds on the clipboard, for scripts and tests.
        ScriptServices.Of(runtime).RegisterStateMember("desktop", () => new System.Text.Json.Nodes.JsonObject
        {
            ["note"] = runtime.Platform.Note is { IsOpen: true } note ? note.Text : null,
            ["clipboard"] = runtime.Platform.ClipboardText,
        });
        var config = LoadConfig(runtime, o);
        DeviceWiring.Install(runtime, o, config);
        GameContent.Register(runtime);

        var data = DataManager.instance;
        data.mGameMode = (PlayModes.ByName(o.Mode) ?? PlayModes.Normal).Id;
        data.setShark(o.Character);
        if (o.Autoplay) Autopilot.SetOn(runtime, true);

        if (replay != null) StartReplay(runtime, replay, o.ReplayFile!);
        else if (o.Daily != null) StartDaily(runtime, o.Daily);
        else Start(runtime, o);

        // Ctrl+C, SIGTERM and SIGHUP (the terminal closed) quit at the end of the frame, so the last preferences are written.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; runtime.RequestQuit(); };
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; runtime.RequestQuit(); });
        using var sighup = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGHUP, ctx => { ctx.Cancel = true; runtime.RequestQuit(); });

        var stats = new FrameStats();
        if (o.Phases) runtime.Phases = stats.Phases = new FramePhases { Counting = false };
        int code = o.Headless ? RunHeadless(runtime, o, script, stats) : RunWindowed(runtime, o, script, stats);
        runtime.DoQuit();
        if (o.Stats)
        {
            try { Console.WriteLine(stats.Line()); }
            catch (IOException e) { runtime.Log.Write(LogLevel.Warning, "warning: --stats: the line could not be printed: " + e.Message); }
        }
        if (stats.Phases != null)
        {
            try { Console.WriteLine(stats.Phases.Line()); }
            catch (IOException e) { runtime.Log.Write(LogLevel.Warning, "warning: --phases: the line could not be printed: " + e.Message); }
        }
        if (replay != null && runtime.ExitCode == 0 && ReplaySession.Of(runtime).Outcome is { } outcome)
        {
            try { Console.WriteLine("replay: " + outcome); }
            catch (IOException) { }
        }
        if (runtime.ExitCode != 0)
        {
            runtime.Log.Write(LogLevel.Error, "quibbet: " + runtime.ExitReason);
            return runtime.ExitCode;
        }
        return code;
    }

    /// <summary>
    /// The player's start is the intro, then the title; <c>--skip-intro</c> goes straight to the title
    /// and <c>--scene GameScene</c> straight into a run after the title's loading. Either way the
    /// intro's start-up calls run first.
    /// </summary>
    internal static void Start(Runtime runtime, AppOptions o)
    {
        if (o.Scene == null && !o.SkipIntro)
        {
            runtime.Scenes.LoadScene(IntroScene.SceneName);
            return;
        }
        IntroScene.StartServices();
        if (o.Scene == null) runtime.Scenes.LoadScene(TitleScene.SceneName);
        else GameBoot.Run(runtime, o.Scene);
    }

    /// <summary>--daily: straight into a run on the day's field (the clock's day when none is named), after the title's loading.</summary>
    private static void StartDaily(Runtime runtime, string day)
    {
        IntroScene.StartServices();
        DataManager.instance.mGameMode = PlayModes.Normal.Id;
        RaceField.Of(runtime).StartDaily(day.Length > 0 ? day : RaceField.Today(runtime), ReplayStore.Of(runtime));
        GameBoot.Run(runtime);
    }

    /// <summary>
    /// The log a player can attach to a report: kept by default by a windowed run on the user's own
    /// data folder, once that folder's lock is held (a second copy, refused, turns no log; one on a
    /// --data-dir of its own would share the log folder, so it keeps none). --log names another;
    /// --headless runs keep none.
    /// </summary>
    private static LogFile? KeepLog(Runtime runtime, AppOptions o)
    {
        if (!LogFile.KeptBy(o, runtime.Platform.HoldsDataFolderLock)) return null;
        var folder = DataFolders.DefaultLogFolder();
        if (runtime.Platform.DataFolder is { } data && DataFolders.IsInFolder(data, folder))
        {
            runtime.Log.Write(LogLevel.Warning, $"warning: no log is kept: its folder {PrintableText.Quote(folder, 200)} is inside the data folder, whose files are the game's");
            return null;
        }
        var file = LogFile.OpenKept(folder, LogFile.KeptRuns, out var problem);
        if (file == null)
        {
            runtime.Log.Write(LogLevel.Warning, $"warning: no log is kept this time: {problem}");
            return null;
        }
        runtime.Log.AddSink("the log file " + PrintableText.Quote(LogFile.KeptPath(folder, 0), 200), file.WriteLine);
        runtime.Log.Write($"log: {LogFile.KeptPath(folder, 0)} (the last {LogFile.KeptRuns} runs' logs are kept)");
        return file;
    }

    /// <summary>
    /// Windows and macOS hand an address to its handler at once and say whether one took it (SDL's
    /// opener); elsewhere xdg-open runs off the main thread instead, since only its exit code says so.
    /// </summary>
    private static Func<string, string?>? SystemUrlOpener() =>
        DataFolders.CurrentOs == DesktopOs.Linux ? null : url => SdlHost.OpenUrl(url, out var why) ? null : why;

    private static ReplayRecord ReadReplay(string path)
    {
        try { return ReplayStore.ReadToPlay(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            throw new AppException($"--replay {PrintableText.Quote(path, 200)}: {IoReason.Of(e, path)}");
        }
    }

    /// <summary>The intro's start-up calls, then the run itself; the app quits when it has played out.</summary>
    private static void StartReplay(Runtime runtime, ReplayRecord replay, string path)
    {
        IntroScene.StartServices();
        // The record's mode and character replace those set from the options. With quitWhenDone,
        // End requests a quit, passing on its exit code if that is not 0, instead of loading the
        // title.
        ReplaySession.Of(runtime).Play(runtime, replay, "the replay " + PrintableText.Quote(Path.GetFileName(path), 80), quitWhenDone: true, viaBoot: true);
    }

    private static int RunHeadless(Runtime runtime, AppOptions o, Script? script, FrameStats stats)
    {
        var host = new HeadlessHost(runtime);
        ScriptRunner? runner = null;
        if (script != null) { runner = new ScriptRunner(runtime, script, host.Input); runner.Attach(); }
        long limit = o.Frames ?? long.MaxValue;
        // One clock read a frame: a frame's end is the next one's start, so each frame's time is the
        // whole loop's (its step and the bookkeeping between steps).
        long start = Stopwatch.GetTimestamp();
        for (long f = 0; f < limit && !runtime.HasQuit; f++)
        {
            host.Step();
            long end = Stopwatch.GetTimestamp();
            stats.RecordTicks(end - start, runtime.HasQuit);
            start = end;
            if (runner != null && runner.IsFinished && o.Frames == null) { host.FinishInput(); break; }
        }
        runner?.Detach();
        return 0;
    }

    private static int RunWindowed(Runtime runtime, AppOptions o, Script? script, FrameStats stats)
    {
        SdlHost window;
        try
        {
            window = new SdlHost(runtime, new SdlHostOptions
            {
                Width = o.WindowWidth, Height = o.WindowHeight, SizeGiven = o.WindowGiven, Fullscreen = o.Fullscreen, Renderer = o.Renderer,
                ScreenshotFolder = DataFolders.DefaultPicturesFolder(),
                IconPath = Path.Combine(runtime.Resources.RootFolder, "Img", "icon.png"),
                MaxFrames = o.Frames is { } n ? (int)Math.Min(n, int.MaxValue) : 0,
            });
        }
        catch (InvalidOperationException e)
        {
            throw new AppException(e.Message + " (no display? try --headless)");
        }
        using (window)
        {
            DeviceWiring.AttachWindow(runtime, window);
            if (script != null) new ScriptRunner(runtime, script, new ScriptedInput(runtime)).Attach();
            window.FrameEnded = () => stats.Record(window.LastCpuMicros, runtime.HasQuit);
            window.Run();
        }
        return 0;
    }

    /// <summary>Reads the history as it stands, without the data folder's lock: a running game may be writing it.</summary>
    private static int PrintHistory(AppOptions o)
    {
        var path = RunHistoryFile.PathIn(DataFolders.Resolve(o.DataDir));
        RunHistoryFile.Contents history;
        try { history = RunHistoryFile.Load(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AppException($"--history: {PrintableText.Quote(path, 200)} cannot be read: {IoReason.Of(e, path)}");
        }
        Console.Out.Write(HistoryReport.Format(history.Runs, history.Bests));
        return 0;
    }

    private static GameConfig LoadConfig(Runtime runtime, AppOptions o)
    {
        // Overrides go on after the configuration is loaded, so they win over its values, and a
        // malformed one is reported under the same "configuration:" prefix.
        try
        {
            var config = GameConfig.Of(runtime);
            config.ApplyOverrides(o.ConfigOverrides);
            return config;
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidDataException or KeyNotFoundException or System.Text.Json.JsonException)
        {
            throw new AppException($"configuration: {e.Message}");
        }
    }
}
