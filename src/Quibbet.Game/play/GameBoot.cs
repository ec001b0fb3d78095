using System.Collections;
using Quibbet.Engine;

namespace Quibbet.Game;

/// <summary>
/// Starting straight in the game scene (<c>--scene GameScene</c>, and tests): does the title's
/// loading first, to completion, then loads the target. The progress record, the settings file, every
/// sprite and sound, and the warm pools (20 walls, 10 food, 10 effects, 1 friend, taken and released),
/// because the game scene sizes its movement job from what the pools hold when it starts.
/// </summary>
public sealed class GameBoot : Behaviour
{
    public const string SceneName = "GameBoot";
    public const int NUM_WALL_POOL = 20;
    public const int NUM_FOOD_POOL = 10;
    public const int NUM_FOODEFFECT_POOL = 10;
    public const int NUM_OMBREL_POOL = 1;

    /// <summary>Where the boot goes once loading is done; kept in the runtime.</summary>
    private sealed class Request
    {
        public string TargetScene = GameSceneDefinition.SceneName;
    }

    public Transform? mObjectPool;
    private int _cntWall, _cntFood, _cntFoodEffect, _cntOmbrel;

    /// <summary>Loads the boot scene, which loads <paramref name="targetScene"/> when everything is in.</summary>
    public static void Run(Runtime runtime, string targetScene = GameSceneDefinition.SceneName)
    {
        RequestOf(runtime).TargetScene = targetScene;
        runtime.Scenes.LoadScene(SceneName);
    }

    private static Request RequestOf(Runtime runtime) => runtime.GetOrAdd(static _ => new Request());

    internal static void BuildScene(Scene scene)
    {
        var root = new SceneObject(SceneName, rect: false);
        var boot = root.AddComponent<GameBoot>();
        boot.mObjectPool = new SceneObject("ObjectPool", rect: true, root.transform).transform;
    }

    protected override void Start() => StartCoroutine(Boot());

    private IEnumerator Boot()
    {
        var runtime = sceneObject.Runtime;
        var data = DataManager.instance;
        if (!data.loadLastestUserData()) data.loadUserData("");

        if (!data.IsLoadedGameData) StartCoroutine(ReadSettings(this, data));
        var preload = runtime.Resources.IsPreloaded ? null : runtime.Resources.PreloadAll();

        if (!data.IsInitObjectPool) WarmPools();

        float waited = 0;
        bool warned = false;
        while (!data.IsLoadedGameData || (preload != null && !preload.isDone) || !PoolsWarm(data))
        {
            if (runtime.QuitRequested) yield break;
            waited += Time.unscaledDeltaTime;
            if (!warned && waited > 5f)
            {
                warned = true;
                Log.Error($"still loading after 5 s: settings {(data.IsLoadedGameData ? "in" : "missing (\"" + DataManager.SETTINGS_FILE + "\")")}, " +
                          $"pools {_cntWall}/{_cntFood}/{_cntFoodEffect}/{_cntOmbrel}");
            }
            yield return null;
        }
        if (!data.IsInitObjectPool)
        {
            RecycleObjectPoolManager.instance.ReleaseAllOccupiedObject();
            SoundManager.instance.preLoadSounds();
            data.IsInitObjectPool = true;
        }
        SceneLoader.instance.LoadScene(RequestOf(runtime).TargetScene);
    }

    /// <summary>The game cannot be tuned without its settings file: a missing or broken one ends the app with the reason.</summary>
    internal static IEnumerator ReadSettings(Behaviour owner, DataManager data)
    {
        // The string table comes in with the settings, so a text the engine shows early (the note
        // that saving fails) is in the player's language.
        owner.StartCoroutine(data.getLocalizedString(static _ => { }));
        // The settings' digest is the process's first hash, and the first one loads the system's crypto
        // library (about 8 ms): that happens on a worker while the file is read, not in the frame it lands.
        _ = Task.Run(static () => System.Security.Cryptography.SHA256.HashData(ReadOnlySpan<byte>.Empty));
        string? text = null;
        yield return data.getContentOfFile(DataManager.SETTINGS_FILE, (string t) => text = t);
        string? problem = text == null ? "cannot be read" : null;
        if (text != null)
        {
            try
            {
                data.parseGameDataFromJSON(text);
                data.CheckSettings();
                data.IsLoadedGameData = true;
            }
            catch (Exception e) when (e is FormatException or OverflowException or KeyNotFoundException or InvalidDataException or System.Text.Json.JsonException or InvalidOperationException)
            {
                problem = "cannot be used: " + e.Message.ReplaceLineEndings(" ");
            }
        }
        if (problem == null) yield break;
        // The reason goes out once, as the app's exit line (and into the log).
        owner.sceneObject.Runtime.RequestQuit(1, $"the settings file \"{DataManager.SETTINGS_FILE}\" {problem}");
    }

    private bool PoolsWarm(DataManager data) =>
        data.IsInitObjectPool || (_cntWall >= NUM_WALL_POOL && _cntFood >= NUM_FOOD_POOL && _cntFoodEffect >= NUM_FOODEFFECT_POOL && _cntOmbrel >= NUM_OMBREL_POOL);

    private void WarmPools()
    {
        var pools = RecycleObjectPoolManager.instance;
        for (int i = 0; i < NUM_WALL_POOL; i++) pools.GetRecycleObjectAsync<WallObject>(ObjectBase.ObjectType.Wall, o => Delivered(o, ref _cntWall), mObjectPool, false);
        for (int i = 0; i < NUM_FOOD_POOL; i++) pools.GetRecycleObjectAsync<FoodObject>(ObjectBase.ObjectType.Food, o => Delivered(o, ref _cntFood), mObjectPool, false);
        for (int i = 0; i < NUM_FOODEFFECT_POOL; i++) pools.GetRecycleObjectAsync<FoodEffectObject>(ObjectBase.ObjectType.FoodEffect, o => Delivered(o, ref _cntFoodEffect), mObjectPool, false);
        for (int i = 0; i < NUM_OMBREL_POOL; i++) pools.GetRecycleObjectAsync<OmbrelObject>(ObjectBase.ObjectType.Ombrel, o => Delivered(o, ref _cntOmbrel), mObjectPool, false);
    }

    /// <summary>A delivered object leaves the boot scene at once: it must outlive it.</summary>
    private static void Delivered(ObjectBase? obj, ref int counter)
    {
        if (obj == null) return;
        obj.transform.SetParent(null);
        SceneObject.DontDestroyOnLoad(obj.sceneObject);
        counter++;
    }
}
