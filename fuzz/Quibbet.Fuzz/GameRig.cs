/*
 * Holds the one game runtime that fuzz targets share, built from the Resources folder beside the
 * binary, along with the text of two shipped settings files. The constructor sets the resource
 * root before it reads those files, and a missing file makes construction fail. Since another
 * runtime can become current in between, a target reaches the game's data through Data or calls
 * Use first. The nested service handler turns a null text argument into a fault.
 */
using KorvGameLib;
using Quibbet.Engine;
using Quibbet.Game;

namespace Quibbet.Fuzz;

/// <summary>The game runtime the targets share: the shipped Resources, no device, the log kept short.</summary>
internal sealed class GameRig
{
    public Runtime Runtime { get; }
    public string ShippedEnv { get; }
    public string ShippedConfig { get; }
    public KorvGameIServiceAPIHandler ServiceHandler { get; } = new QuietServiceHandler();

    public GameRig()
    {
        // The fixed seed gives each process the same starting random state, which helps an input
        // that faulted once to fault again on replay.
        Runtime = new Runtime(seed: 1);
        Runtime.Resources.RootFolder = ResourcesFolder();
        ShippedEnv = File.ReadAllText(Path.Combine(Runtime.Resources.StreamingAssetsPath, DataManager.SETTINGS_FILE));
        ShippedConfig = File.ReadAllText(Path.Combine(Runtime.Resources.StreamingAssetsPath, GameConfig.FILE_NAME));
    }

    /// <summary>
    /// Calls Use before touching the static instance, so the manager is read while this rig's
    /// runtime is current.
    /// </summary>
    public DataManager Data { get { Use(); return DataManager.instance; } }

    /// <summary>Makes this runtime the thread's current one again (a device target makes its own).</summary>
    public void Use() { if (!Runtime.HasCurrent || !ReferenceEquals(Runtime.Current, Runtime)) Runtime.Tick(1 / 60.0); }

    /// <summary>
    /// Building the tuple calls the getters one after another and discards the values: only an
    /// exception matters, and it reaches the caller. It does not call Use, so the right runtime
    /// must already be current.
    /// </summary>
    public void ReadEverySetting()
    {
        var d = DataManager.instance;
        _ = (d.getGravity(), d.getMaxGravity(), d.getGravityIncrement(), d.getHorizontalSpeed(), d.getMaxHorizontalSpeed(),
             d.getHorizontalSpeedIncrement(), d.getVerticalSpeedOnTap(), d.getMaxVerticalSpeedOnTap(), d.getVerticalSpeedOnTapIncrement(),
             d.getGapBetweenWalls(), d.getMinGapBetweenWalls(), d.getGapBetweenWallsIncrement(), d.getMinHeightForWall(),
             d.getMaxHeightForWall(), d.getIntervalForWall(), d.getMinIntervalForWall(), d.getIntervalForWallIncrement(), d.getIncrementInterval());
    }

    /// <summary>The game's Resources beside the fuzz binary (copied there by the game's project).</summary>
    public static string ResourcesFolder() => Path.Combine(AppContext.BaseDirectory, "Resources");

    private sealed class QuietServiceHandler : KorvGameIServiceAPIHandler
    {
        public void OnPlayerRegisterToRealm(bool isSucc, bool isNew) { }
        public void OnPlayerGetMetaByKey(bool isSucc, string res) => Check(res);
        public void OnPlayerSetMetaByKey(bool isSucc) { }
        public void OnPlayerSetMetaExtensionByKey(bool isSucc, string res, string tag) { Check(res); Check(tag); }
        public void OnPlayerClearMetaByKey(bool isSucc, string tag) => Check(tag);
        public void OnCounter(bool isSucc, string key, int count) => Check(key);
        public void OnPlayerRegisterToKakao(bool isSucc, bool isNew) { }
        public void OnPlayerGetMetaByKakaoId(bool isSucc, string res, string tag) { Check(res); Check(tag); }
        public void OnPlayerRegisterToFacebook(bool isSucc, bool isNew) { }
        public void OnPlayerGetMetaByFacebookId(bool isSucc, string res, string tag) { Check(res); Check(tag); }
        public void OnEventList(bool isSucc, string res) => Check(res);
        public void OnEventApply(bool isSucc, int eventId, int count) { }

        /// <summary>
        /// Only null faults; an empty string passes. The callers ignore isSucc, so a null text in a
        /// failure report faults as well.
        /// </summary>
        private static void Check(string? s) { if (s == null) throw new FuzzFault("a payload's text handed on as null"); }
    }
}
