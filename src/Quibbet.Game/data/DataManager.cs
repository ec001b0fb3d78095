using System.Text.Json;
using Quibbet.Engine;

namespace Quibbet.Game.Data;

/// <summary>
/// The game data singleton: tuning from "env.json", the player's progress record, the string table,
/// and the chosen character and mode. It lives for the whole app run. Its members are split by
/// concern over the DataManager.*.cs files.
/// </summary>
public partial class DataManager : MonoSingleton<DataManager>
{
    public enum Shark
    {
        SHARK_TAVRIN = 0,
        SHARK_FATHER = 1,
        SHARK_MOTHER = 2,
        SHARK_GRANDFA = 3,
        SHARK_GRANDMO = 4,
    }

    /// <summary>Number of characters; override tables are indexed by the <see cref="Shark"/> value.</summary>
    public const int SHARK_COUNT = 5;

    private int _playCount;
    private bool _didStartGame;
    private bool _isLoadedGameData;
    private bool _isInitObjectPool;

    public Shark mShark = Shark.SHARK_TAVRIN;
    public GAME_MODE mGameMode = GAME_MODE.MODE_NORMAL;

    /// <summary>The row of the current mode (<see cref="PlayModes"/>).</summary>
    public PlayMode Mode => PlayModes.Of(mGameMode);

    /// <summary>Localized strings, none until the first request.</summary>
    public Dictionary<string, string>? mStringTable;

    /// <summary>Base settings table. Also made here so a manager placed in a scene (no Init) still works.</summary>
    public Dictionary<string, JsonElement> mSettingDict = new();

    /// <summary>The progress record, none before the first load; keeps insertion order for saving.</summary>
    public OrderedDictionary<string, int>? mUserData;

    /// <summary>Per-character override tables.</summary>
    public Dictionary<string, JsonElement>[] mSettingDictCharacter = NewCharacterTables();

    /// <summary>Deaths since the app started (in memory only).</summary>
    public int PlayCount { get => _playCount; set => _playCount = value; }

    /// <summary>A run is in play.</summary>
    public bool DidStartGame { get => _didStartGame; set => _didStartGame = value; }

    /// <summary>The settings file has been parsed completely.</summary>
    public bool IsLoadedGameData { get => _isLoadedGameData; set => _isLoadedGameData = value; }

    /// <summary>The title scene has warmed the object pools.</summary>
    public bool IsInitObjectPool { get => _isInitObjectPool; set => _isInitObjectPool = value; }

    public override bool isDontDestroy => true;

    protected override void Init()
    {
        mSettingDict = new Dictionary<string, JsonElement>();
        mSettingDictCharacter = NewCharacterTables();
        ControlsPref.Load(sceneObject.Runtime);
    }

    private static Dictionary<string, JsonElement>[] NewCharacterTables()
    {
        var tables = new Dictionary<string, JsonElement>[SHARK_COUNT];
        for (int i = 0; i < tables.Length; i++) tables[i] = new Dictionary<string, JsonElement>();
        return tables;
    }

    /// <summary>The key of the hell mode is the normal key with the hell row's suffix ("_hell") appended.</summary>
    public string getKeyName(string keyName, bool isHell) => keyName + (isHell ? PlayModes.Hell : PlayModes.Normal).Tuning.KeySuffix;

    /// <summary>Points a food item is worth: one for every kind.</summary>
    public int getPoint(int foodType = 0) => 1;
}
