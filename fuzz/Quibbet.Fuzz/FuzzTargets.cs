using System.Text;
using KorvGameLib;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Game;

namespace Quibbet.Fuzz;

/// <summary>One reader of outside input: <see cref="Run"/> returns on any input the reader answers
/// (an accepted value or its own clear refusal) and throws when the reader misbehaves.</summary>
public sealed record FuzzTarget(string Name, Action<byte[]> Run);

/// <summary>
/// Every reader of outside input the game has, each wrapped with what it promises: which refusals
/// are its own, and what must hold for what it accepts (a round trip, bounded and printable messages).
/// The targets share one game runtime, made on first use on the calling thread.
/// </summary>
public sealed partial class FuzzTargets
{
    private static readonly UTF8Encoding Utf8 = new(false, throwOnInvalidBytes: false);
    private GameRig? _rig;

    public IReadOnlyList<FuzzTarget> All { get; }

    public FuzzTargets()
    {
        All = new FuzzTarget[]
        {
            new("env", Env),
            new("settings", Settings),
            new("progress", Progress),
            new("strings", Strings),
            new("prefs", Prefs),
            new("patcher-version", PatcherVersion),
            new("patcher-list", PatcherList),
            new("patcher-filtered", PatcherFiltered),
            new("msgbox", MsgBox),
            new("service-api", ServiceApi),
            new("download-status", DownloadStatus),
            new("device-state", DeviceState),
            new("weblog-kept", WebLogKept),
            new("script", Script),
            new("command-line", CommandLineArgs),
            new("history", History),
            new("replay", Replay),
        };
    }

    public FuzzTarget Find(string name) =>
        All.FirstOrDefault(t => t.Name == name) ?? throw new ArgumentException($"no fuzz target \"{name}\" (see: list)");

    private GameRig Rig => _rig ??= new GameRig();

    private static string Text(byte[] data) => Utf8.GetString(data);

    /// <summary>A refusal's message reaches the terminal (cleaned on the way): it stays short, whatever the input's size.</summary>
    private static void CheckLength(string message, int maxChars = 600)
    {
        if (message.Length > maxChars) throw new FuzzFault($"a message of {message.Length} characters: {PrintableText.Quote(message)}");
    }

    /// <summary>A message that echoes outside input itself: short, and every piece of the input in it already escaped.</summary>
    private static void CheckMessage(string message, int maxChars = 600)
    {
        CheckLength(message, maxChars);
        foreach (char c in message)
            if (c < ' ' || c == 0x7f || c is >= '\u0080' and < '\u00a0')
                throw new FuzzFault($"a message with a control character U+{(int)c:X4}: {PrintableText.Quote(message)}");
    }

    // ---- game data ----

    private void Env(byte[] data)
    {
        var dm = Rig.Data;
        dm.parseGameDataFromJSON(Rig.ShippedEnv); // every input starts from the shipped tables
        try
        {
            dm.parseGameDataFromJSON(Text(data));
            dm.CheckSettings();
        }
        catch (FormatException e) { CheckLength(e.Message); return; }
        // Settings that passed the check must serve every getter, in every mode and for every character.
        foreach (var mode in new[] { DataManager.GAME_MODE.MODE_NORMAL, DataManager.GAME_MODE.MODE_HELL })
            for (int c = 0; c < DataManager.SHARK_COUNT; c++)
            {
                dm.setGameMode(mode);
                dm.setShark((DataManager.Shark)c);
                Rig.ReadEverySetting();
            }
        dm.setGameMode(DataManager.GAME_MODE.MODE_NORMAL);
        dm.setShark(DataManager.Shark.SHARK_TAVRIN);
    }

    private void Settings(byte[] data)
    {
        GameConfig config;
        try { config = GameConfig.Parse(Text(data)); }
        catch (FormatException e) { CheckLength(e.Message); return; }
        // An accepted file serves everything the game reads from it.
        _ = (config.ContentCmsId, config.ContentAppId, config.ContentDnsPrefix, config.ContentHost, config.ContentScheme, config.ThisApp,
             config.AdAppKey, config.SupportMail, config.WebHost, config.LogCollectorUrl, config.StorePageUrl);
        foreach (var mode in PlayModes.All) _ = config.Leaderboard(mode);
        for (int i = 1; i <= GameConfig.SIBLING_APP_COUNT; i++) _ = config.SiblingApp(i);
    }

    private void Progress(byte[] data)
    {
        var read = UserDataJson.Read(Text(data));
        if (read.Record == null) return;
        // What is kept is written back as the next save would, and must read back clean and the same.
        var again = UserDataJson.Read(UserDataJson.Write(read.Record));
        if (!UserDataJson.IsClean(again) || !again.Record!.SequenceEqual(read.Record))
            throw new FuzzFault("the progress record does not read back as it was written");
    }

    private void Strings(byte[] data)
    {
        var text = Text(data);
        foreach (var language in new[] { "en", "ko" })
        {
            var table = new Dictionary<string, string>();
            new StringTableReader(language, table, key => { if (!table.ContainsKey(key)) throw new FuzzFault("a repeat of a key not in the table"); }).ReadAll(text);
        }
    }

    private void Prefs(byte[] data)
    {
        PrefsRead read;
        try { read = PrefsFile.Parse(data); }
        catch (FormatException) { return; }
        // The table as read must be writable, and read back entry for entry.
        var again = PrefsFile.Parse(PrefsFile.Serialize(read.Values));
        if (again.SetAside.Count > 0 || again.Values.Count != read.Values.Count || read.Values.Any(kv => !again.Values.TryGetValue(kv.Key, out var v) || !v.Equals(kv.Value)))
            throw new FuzzFault("the preference table does not read back as it was written");
    }

    // ---- content server files ----

    private void PatcherVersion(byte[] data)
    {
        var text = Text(data);
        _ = ContentServer.ListUrlOf(text);
    }

    private void PatcherList(byte[] data)
    {
        var text = Text(data);
        _ = ContentServer.ListDataOf(text);
    }

    private void PatcherFiltered(byte[] data)
    {
        var text = Text(data);
        var lines = new List<string>();
        foreach (var e in ContentServer.Entries(text, lines.Add, "fuzz: "))
            if (e.Url == null || e.Checksum == null) throw new FuzzFault("an entry without text");
        foreach (var f in KorvGamePatcherDummyImpl.FilteredListOf(text, lines.Add))
            if (f.url == null || f.checksum == null) throw new FuzzFault("a file without text");
        foreach (var line in lines) CheckLength(line, 2000);
    }

    // ---- native callback payloads ----

    private void MsgBox(byte[] data)
    {
        var text = Text(data);
        Rig.Use();
        var box = KorvGameMsgBox.Instance;
        box.SetOnClosed = (_, _) => { };
        box.SetOnInputClosed = (_, _, input) => { if (input == null) throw new FuzzFault("input text is null"); };
        box.OnMsgBoxResult(text);
        box.OnMsgInputBoxResult(text);
    }

    private void ServiceApi(byte[] data)
    {
        var text = Text(data);
        Rig.Use();
        var api = KorvGameIServiceAPI.Instance;
        api.SetHandler(Rig.ServiceHandler);
        api.OnPlayerRegisterToRealm(text);
        api.OnPlayerGetMetaByKey(text);
        api.OnPlayerSetMetaByKey(text);
        api.OnPlayerSetMetaExtensionByKey(text);
        api.OnPlayerClearMetaByKey(text);
        api.OnCounter(text);
        api.OnPlayerRegisterToKakao(text);
        api.OnPlayerGetMetaByKakaoId(text);
        api.OnPlayerRegisterToFacebook(text);
        api.OnPlayerGetMetaByFacebookId(text);
        api.OnEventList(text);
        api.OnEventApply(text);
    }

    private void DownloadStatus(byte[] data)
    {
        Rig.Use();
        var patcher = KorvGamePatcher.Instance;
        patcher.SetOnDownloadStatus = percent =>
        {
            if (!float.IsFinite(percent)) throw new FuzzFault($"download status {percent} handed to the game");
        };
        patcher.onKorvPatcherDownloadStatus(Text(data));
    }

    /// <summary>The run history file: a torn or edited line is skipped, and a kept run writes back as it reads.</summary>
    private void History(byte[] data)
    {
        var path = Path.Combine(Scratch(), RunHistoryFile.FileName);
        File.WriteAllBytes(path, data);
        foreach (var run in RunHistoryFile.Read(path))
        {
            var line = run.ToJsonLine();
            if (RunRecord.TryParse(line)?.ToJsonLine() != line) throw new FuzzFault("a kept run does not read back as it was written: " + PrintableText.Quote(line));
        }
    }

    /// <summary>A kept replay: refused with its own clear error, or read whole and written back the same.</summary>
    private void Replay(byte[] data)
    {
        ReplayRecord run;
        try { run = ReplayRecord.Parse(data); }
        catch (FormatException e) { CheckLength(e.Message); return; }
        var bytes = run.ToJson();
        if (!ReplayRecord.Parse(bytes).ToJson().AsSpan().SequenceEqual(bytes)) throw new FuzzFault("a replay does not read back as it was written");
    }

    // ---- command line and script ----

    private void Script(byte[] data)
    {
        Script script;
        try { script = ScriptParser.Parse(Text(data), "fuzz.txt", maxCommands: 10_000); }
        catch (ScriptFormatException e) { CheckMessage(e.Message, 1200); return; } // two quoted pieces of 80 characters, each escape up to 6
        double last = 0;
        foreach (var c in script.Commands)
        {
            if (!double.IsFinite(c.Time) || c.Time < 0 || c.Time < last) throw new FuzzFault($"a command at {c.Time} s after {last} s");
            last = c.Time;
        }
    }

    private void CommandLineArgs(byte[] data)
    {
        // One argument a line; the app itself is not started, only what the line is checked against.
        var args = Text(data).Split('\n');
        var stderr = new StringWriter();
        var config = Rig.ShippedConfig;
        int code = Quibbet.Program.Run(args, stderr, options =>
        {
            try { GameConfig.Parse(config).ApplyOverrides(options.ConfigOverrides); }
            catch (FormatException e) { Quibbet.Program.Say(stderr, e.Message); return 1; }
            return 0;
        });
        if (code is not (0 or 1 or 2)) throw new FuzzFault($"exit code {code}");
        var said = stderr.ToString();
        if (said.Length > 0)
        {
            if (code == 0) throw new FuzzFault("a refusal with exit code 0: " + PrintableText.Quote(said));
            foreach (var line in said.Split('\n', StringSplitOptions.RemoveEmptyEntries)) CheckMessage(line.TrimEnd('\r'), 2000);
        }
    }
}

/// <summary>A reader broke its promise on a fuzz input.</summary>
public sealed class FuzzFault(string message) : Exception(message);
