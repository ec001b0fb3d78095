using System.Collections;
using Quibbet.Engine;
using R3;

namespace Quibbet.Game.Frontend;

/// <summary>
/// Loads scenes by name and publishes the name of the scene being loaded. A scene singleton: it goes
/// with the scene it was first used in. The published name lives for the whole run.
/// </summary>
public sealed class SceneLoader : MonoSingleton<SceneLoader>
{
    private sealed class TargetName
    {
        public readonly ReactiveProperty<string> Value = new("");
    }

    /// <summary>The name passed to the last load; starts empty, so the first load always notifies.</summary>
    public static ReactiveProperty<string> TargetSceneName => TargetSceneNameOf(Runtime.Current);

    internal static ReactiveProperty<string> TargetSceneNameOf(Runtime runtime) => runtime.GetOrAdd(static _ => new TargetName()).Value;

    /// <summary>
    /// Replaces the current scene by the named one at the next frame, then publishes the name.
    /// Observers hear it at once, while the old scene still exists. An unknown name is logged by the
    /// engine and the current scene stays; it is not published then, because the dialog manager
    /// would empty its stack while the scene's dialogs stay on screen, unable to close.
    /// </summary>
    public void LoadScene(string targetSceneName)
    {
        targetSceneName ??= "";
        var runtime = sceneObject.Runtime;
        if (!runtime.Scenes.LoadScene(targetSceneName)) return;
        var target = TargetSceneNameOf(runtime);
        if (target.Value != targetSceneName) target.Value = targetSceneName;
    }

    /// <summary>Waits one frame, then loads as <see cref="LoadScene"/> does.</summary>
    public void LoadSceneNextFrame(string targetSceneName) => StartCoroutine(LoadAfterAFrame(targetSceneName));

    private IEnumerator LoadAfterAFrame(string targetSceneName)
    {
        yield return null;
        LoadScene(targetSceneName);
    }
}
