/*
 * Turns the program's arguments into one checked AppOptions and passes it to the caller's run
 * function. Build declares the options and sets the root command's action; values are checked in
 * two stages. The option parsers (WholeNumber, OneOf, DayArg, PathArg) record an error on the
 * argument while it is parsed, and the library then reports it without running the action. The
 * action handles what needs its own format or several options at once, where a FormatException
 * becomes one message and exit code 2. Otherwise the exit code is whatever the run function
 * returns.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Quibbet.Engine;
using Quibbet.Game;

namespace Quibbet;

/// <summary>The command line: parses and checks every option into <see cref="AppOptions"/>.</summary>
public static class CommandLine
{
    public static RootCommand Build(Func<AppOptions, int> run, TextWriter stderr)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window at fixed 1/60 s steps, as fast as possible" };
        var script = new Option<string?>("--script") { Description = "Drive the run from a script file (at SECONDS COMMAND per line)", CustomParser = r => PathArg(r, "--script") };
        // The cast to int cannot overflow, because WholeNumber has already held the value to the
        // int range; the same goes for --character and its 0 to 4.
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random source", DefaultValueFactory = _ => 0, CustomParser = r => (int)WholeNumber(r, "--seed", int.MinValue, int.MaxValue) };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences and device data (default: the user's data folder/quibbet)", CustomParser = r => PathArg(r, "--data-dir") };
        var lang = new Option<string?>("--lang") { Description = "Language: en or ko (default: the system's)", HelpName = "en|ko", CustomParser = r => OneOf(r, "--lang", "en", "ko") };
        // No parser is attached here: the text stays raw until the action hands it to ParseWindow,
        // so "100x960" parses as an option but then ends with exit code 2, its width being under
        // 160.
        var window = new Option<string?>("--window") { Description = "Window size WIDTHxHEIGHT (default 540x960, made smaller to fit the screen)" };
        var renderer = new Option<string>("--renderer")
        {
            Description = "Drawing: auto (the GPU when OpenGL is hardware, else software), software, opengl, opengles2, vulkan or gpu",
            DefaultValueFactory = _ => "auto", HelpName = "auto|software|opengl|opengles2|vulkan|gpu",
            CustomParser = r => OneOf(r, "--renderer", "auto", "software", "opengl", "opengles2", "vulkan", "gpu"),
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 toggles)" };
        var editor = new Option<bool>("--editor") { Description = "Run as the editor would (the ad manager takes its editor path)" };
        var noDevice = new Option<bool>("--no-device") { Description = "Run without the desktop device: every SDK call takes its fallback" };
        var skipIntro = new Option<bool>("--skip-intro") { Description = "Skip the intro clip (its start-up calls still run)" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the pilot play" };
        var installed = new Option<string?>("--installed") { Description = "Sibling apps to treat as installed: father,mother,grandfa,grandmo" };
        var ads = new Option<string?>("--ads") { Description = "Ad stand-in: fill=F (0..1), delay=S seconds" };
        // Left out, this is null, which the app reads as no frame limit; 0 is refused, since the
        // range starts at 1.
        var frames = new Option<long?>("--frames") { Description = "Stop after N frames", CustomParser = r => WholeNumber(r, "--frames", 1, long.MaxValue) };
        var stats = new Option<bool>("--stats") { Description = "Print frame statistics at exit" };
        var phases = new Option<bool>("--phases") { Description = "Print the mean time of each part of a frame at exit (a profiling aid: it costs a little itself)" };
        var log = new Option<string?>("--log") { Description = "Write the debug log to this file (a windowed run keeps one by default: quibbet.log in the user's log folder)", CustomParser = r => PathArg(r, "--log") };
        var verbose = new Option<bool>("--verbose") { Description = "Show the debug log on the terminal too (else warnings and errors only)" };
        var scene = new Option<string?>("--scene") { Description = "Start directly in a run: GameScene (after the title's loading)", HelpName = string.Join('|', AppOptions.SceneNames), CustomParser = r => OneOf(r, "--scene", AppOptions.SceneNames) };
        var mode = new Option<string>("--mode") { Description = "Mode of a direct run: " + PlayModes.NameList(), DefaultValueFactory = _ => PlayModes.Normal.Name, HelpName = string.Join('|', PlayModes.Names), CustomParser = r => OneOf(r, "--mode", [.. PlayModes.Names]) };
        var character = new Option<int>("--character") { Description = "Character of a direct run, 0-4", DefaultValueFactory = _ => 0, CustomParser = r => (int)WholeNumber(r, "--character", 0, 4) };
        // The optional argument gives three cases to keep apart: no --daily ends as null, a bare
        // --daily as the empty text (the clock's day), and --daily 2027-01-04 as that day.
        var daily = new Option<string?>("--daily")
        {
            Description = "Start a run on the daily field of that day (the clock's day without one; headless, the day it starts on); goes with --character",
            HelpName = "YYYY-MM-DD", Arity = ArgumentArity.ZeroOrOne,
            CustomParser = DayArg,
        };
        var history = new Option<bool>("--history") { Description = "Print your bests, averages and last runs per mode, then exit" };
        var replay = new Option<string?>("--replay") { Description = "Play a recorded run back (such as replays/best-normal.json in the data folder) and check that it scores as recorded", CustomParser = r => PathArg(r, "--replay") };
        // Each --set takes a single value, so several overrides need the option repeated: --set
        // A=1 --set B=2.
        var set = new Option<string[]>("--set") { Description = "Override a configuration value: KEY=VALUE (repeatable)", AllowMultipleArgumentsPerToken = false };

        // A new option must be declared above, listed here to be recognised, and copied into
        // AppOptions in the action below; without the last step it parses but has no effect.
        var root = new RootCommand("Quibbet: a one-touch shark arcade game")
        {
            headless, script, seed, dataDir, lang, window, fullscreen, editor, noDevice, skipIntro, autoplay,
            installed, ads, frames, stats, phases, log, verbose, scene, mode, character, set, renderer, history, replay, daily,
        };
        // RootCommand brings its own --version option; only its action is swapped, so that the
        // commit suffix is left out of what is printed.
        foreach (var option in root.Options)
            if (option is VersionOption version) version.Action = new PrintVersion();
        root.SetAction(parse =>
        {
            AppOptions o;
            try
            {
                // These fallbacks are the sizes and ad values a run really gets, since the
                // record's own defaults are overwritten below; keep the two in step.
                var (w, h) = parse.GetValue(window) is { } ws ? AppOptions.ParseWindow(ws) : (540, 960);
                var (fill, delay) = parse.GetValue(ads) is { } a ? AppOptions.ParseAds(a) : (1.0, 0.5);
                foreach (var kv in parse.GetValue(set) ?? Array.Empty<string>())
                    if (!kv.Contains('=')) throw new FormatException($"--set wants KEY=VALUE, not {PrintableText.Quote(kv)}");
                // WindowGiven is kept apart from the size because --window 540x960 gives the
                // default numbers and yet counts as given, which headless runs act on. Renderer
                // and Mode carry default factories, hence the null-forgiving marks.
                o = new AppOptions
                {
                    Headless = parse.GetValue(headless), ScriptFile = parse.GetValue(script), Seed = parse.GetValue(seed),
                    DataDir = parse.GetValue(dataDir), Lang = parse.GetValue(lang), WindowWidth = w, WindowHeight = h, WindowGiven = parse.GetValue(window) != null,
                    Renderer = parse.GetValue(renderer)!,
                    Fullscreen = parse.GetValue(fullscreen), Editor = parse.GetValue(editor), NoDevice = parse.GetValue(noDevice),
                    SkipIntro = parse.GetValue(skipIntro), Autoplay = parse.GetValue(autoplay),
                    Installed = parse.GetValue(installed) is { } i ? AppOptions.ParseInstalled(i) : Array.Empty<string>(),
                    AdFill = fill, AdDelay = delay, Frames = parse.GetValue(frames), Stats = parse.GetValue(stats), Phases = parse.GetValue(phases),
                    LogFile = parse.GetValue(log), Verbose = parse.GetValue(verbose), Scene = parse.GetValue(scene), Mode = parse.GetValue(mode)!,
                    Character = parse.GetValue(character), ConfigOverrides = parse.GetValue(set) ?? Array.Empty<string>(),
                    History = parse.GetValue(history), ReplayFile = parse.GetValue(replay),
                    Daily = parse.GetResult(daily) != null ? parse.GetValue(daily) ?? "" : null,
                };
                // Because --mode has a default, it has a result even when it was not typed;
                // Implicit tells the two apart. So --daily alone passes, while --daily with --mode
                // is refused even if the mode named is the default one.
                if (o.Daily != null && (parse.GetResult(mode) is { Implicit: false } || o.Scene != null || o.ReplayFile != null))
                    throw new FormatException("--daily plays the daily field (normal tuning): it goes with --character, not with --mode, --scene or --replay");
            }
            catch (FormatException e)
            {
                Program.Say(stderr, e.Message);
                return 2;
            }
            // Kept outside the try, so a FormatException thrown during the run is not mistaken for
            // a bad argument and turned into exit code 2.
            return run(o);
        });
        return root;
    }

    /// <summary>
    /// The package's version (-p:Version=X sets it): the assembly's informational version, without the
    /// commit the build adds after a '+'.
    /// </summary>
    public static string Version()
    {
        // The list pattern takes the first matching attribute; an assembly with none reports
        // 0.0.0.
        var v = typeof(CommandLine).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            is [System.Reflection.AssemblyInformationalVersionAttribute a, ..] ? a.InformationalVersion : "0.0.0";
        // "1.4.0+abc123" has its plus at index 5 and becomes "1.4.0"; without a plus IndexOf gives
        // -1 and the text is returned whole.
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    private sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Writes to the invocation's configured output rather than straight to the console, so
            // a caller can redirect it. A failed write, such as to a closed pipe, still ends with
            // 0.
            try { parseResult.InvocationConfiguration.Output.WriteLine(Version()); }
            catch (IOException) { }
            return 0;
        }
    }

    /// <summary>A whole number in [min, max]; anything else ("abc", "1e3", "10.5", too large) is the option's error.</summary>
    private static long WholeNumber(ArgumentResult r, string option, long min, long max)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        // AllowLeadingSign alone admits "-5" but no spaces, separators, decimal point or exponent.
        // A number too large for a long fails TryParse, and one such as 5 for --character parses
        // but fails the range test.
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) && v >= min && v <= max) return v;
        // Large limits are grouped for reading and small ones left plain: --character says "from 0
        // to 4", --frames "from 1 to 9,223,372,036,854,775,807".
        string wants = min == int.MinValue && max == int.MaxValue ? "a 32-bit whole number"
            : $"a whole number from {min} to {max.ToString(max > 9999 ? "N0" : "0", CultureInfo.InvariantCulture)}";
        r.AddError($"{option} wants {wants}, not {PrintableText.Quote(text)}");
        // Only fills the return value: the error just added keeps the action from running. Being
        // in range, it also survives the callers' cast to int.
        return min;
    }

    /// <summary>One of <paramref name="names"/>, as written; anything else is the option's error, echoed cut.</summary>
    private static string OneOf(ArgumentResult r, string option, params string[] names)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        // The comparison is exact, so "EN" is refused for --lang.
        if (Array.IndexOf(names, text) >= 0) return text;
        // Gives "en or ko", or "a, b or c" for more; a single name is handled apart, as the joined
        // part would be empty and leave a stray " or ".
        var wants = names.Length == 1 ? names[0] : string.Join(", ", names[..^1]) + " or " + names[^1];
        r.AddError($"{option} wants {wants}, not {PrintableText.Quote(text)}");
        return names[0];
    }

    /// <summary>--daily's day as YYYY-MM-DD, or empty when none is named (the clock's day); any other text is its error.</summary>
    private static string DayArg(ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return "";
        var text = r.Tokens[^1].Value;
        if (ReplayRecord.IsDay(text)) return text;
        r.AddError($"--daily wants a day as YYYY-MM-DD (such as 2027-01-04), not {PrintableText.Quote(text, 40)}");
        return "";
    }

    /// <summary>A file or folder path, made absolute; an empty one is the option's error.</summary>
    private static string? PathArg(ArgumentResult r, string option)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        // Tested before GetFullPath, which throws on an empty path and would lead to the vaguer
        // message below.
        if (text.Length == 0) { r.AddError($"{option} wants a path, not an empty text"); return null; }
        // Resolves a relative path against the current folder at parse time, without checking that
        // anything exists there; a missing file shows up only when the run opens it.
        try { return Path.GetFullPath(text); }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or NotSupportedException)
        {
            r.AddError($"{option}: {PrintableText.Quote(text, IoReason.PathChars)} is not a usable path");
            return null;
        }
    }
}
