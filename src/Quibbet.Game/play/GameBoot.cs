using System.Collections;
using Quibbet.Engine;

namespace Quibbet.Game.Play;

/// <summary>
/// Starting straight in the game scene (<c>--scene GameScene</c>, and tests): runs the title's loading
/// first, as the title runs it (the progress record, the settings file, every sprite and sound, and the
/// pools' warm-up with its wait, <see cref="PoolWarmUp"/>), then loads the target.
/// </summary>
public sealed class GameBoot : Behaviour
{
    public const string SceneName = "GameBoot";

    /// <summary>Where the boot goes once loading is done; kept in the runtime.</summary>
    private sealed class Request
    {
        public string TargetScene = GameSceneDefinition.SceneName;
    }

    public Transform? mObjectPool;

    /// <summary>The pools' warm-up of this boot (nothing asked when the pools were filled before).</summary>
    public PoolWarmUp WarmUp { get; } = new();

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
        if (!data.IsInitObjectPool)
        {
            WarmUp.Begin(runtime, mObjectPool);
            yield return WarmUp.WaitRelease(data);
            if (!data.IsInitObjectPool) yield break; // quitting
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
}
