using System.Collections;
using Quibbet.Engine;

namespace Quibbet.Game.Frontend;

/// <summary>
/// The counted please-wait overlay: shown while pools fill and while a rewarded ad is requested.
/// <see cref="Show"/> and <see cref="Hide"/> pair up; the overlay goes when the count reaches zero.
/// The count is shared by the whole run; the overlay object lives in the scene that showed it, and
/// when it goes for any reason (a scene change included) the count starts again from zero.
/// </summary>
public sealed class Loading : Behaviour
{
    public const string TemplatePath = "Prefab/Loading";

    private sealed class State
    {
        public Template? template;
        public SceneObject? _instance;
        public int _loadCount;
    }

    /// <summary>The spinner of the template; it turns by itself.</summary>
    public Image? _circle;

    private static State StateOf(Runtime runtime) => runtime.GetOrAdd(static _ => new State());

    /// <summary><see cref="Show"/> calls not yet matched by <see cref="Hide"/>.</summary>
    public static int LoadCount => StateOf(Runtime.Current)._loadCount;

    /// <summary>The overlay now on screen, or none.</summary>
    public static SceneObject? Current
    {
        get { var s = StateOf(Runtime.Current); return s._instance == null ? null : s._instance; }
    }

    public static void Show()
    {
        var runtime = Runtime.Current;
        var state = StateOf(runtime);
        if (state._instance == null)
        {
            if (state.template == null)
            {
                state.template = runtime.Resources.Load<Template>(TemplatePath);
                runtime.Log.Write("####> Loading Prefab");
            }
            if (state.template == null)
                runtime.Log.Write($"error: the loading overlay template \"{TemplatePath}\" is missing");
            else
                state._instance = state.template.Instantiate(SceneObject.Find("Dialogs")?.transform);
            state._instance?.transform.SetAsLastSibling();
        }
        state._loadCount++;
    }

    /// <summary>
    /// Shows the overlay and gives the one <see cref="Hide"/> that matches it: an ad that reports
    /// on two paths hides it on whichever comes first, and the other finds nothing to hide.
    /// </summary>
    public static Action ShowOnce()
    {
        Show();
        bool shown = true;
        return () =>
        {
            if (!shown) return;
            shown = false;
            Hide();
        };
    }

    public static void Hide()
    {
        var state = StateOf(Runtime.Current);
        state._loadCount--;
        if (state._loadCount > 0) return;
        if (state._instance != null) SceneObject.Destroy(state._instance);
        state._instance = null;
        state._loadCount = 0;
    }

    protected override void Start() => StartCoroutine(Spin());

    // Ends at once: the spinner's turning is the template's own animation.
    private static IEnumerator Spin()
    {
        yield break;
    }

    protected override void OnDestroy()
    {
        StopAllCoroutines();
        var state = StateOf(sceneObject.Runtime);
        // A newer overlay may already be up (Hide then Show in one frame): leave its count alone.
        if (state._instance != null && !ReferenceEquals(state._instance, sceneObject)) return;
        state._instance = null;
        state._loadCount = 0;
    }
}
