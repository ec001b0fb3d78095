using System.Collections;
using Quibbet.Engine;
using R3;

namespace Quibbet.Game.Frontend;

/// <summary>
/// Root controller of a scene. Start fits the scene's canvases to the screen's shape, registers the
/// scene with the back-key stack and from then on hands every back press to it; the end step
/// (OnDestroy) unregisters it. Coming back after more than a minute in the background re-runs the
/// content check. Derived scenes that override Start or OnDestroy call the base first.
/// </summary>
public class BaseScene : Behaviour
{
    /// <summary>Seconds in the background after which the content check runs again.</summary>
    public const int CheckServerInterval = 60;

    /// <summary>Screens squarer than this (height / width) fit the canvases by height.</summary>
    internal const float TallScreenRatio = 1.76f;

    private static readonly string[] CanvasNames = { "CanvasBg", "Canvas", "CanvasDialog" };

    /// <summary>Unix time in seconds when the app last went to the background.</summary>
    public int _timestampOnBackground = int.MaxValue;

    /// <summary>The scene's dialog root; openers pass it as the parent of their dialogs.</summary>
    public Transform? mDialogs;

    // The scene's own scaler weights, so a window that is resized back to a tall shape gets them again.
    private readonly List<(CanvasScaler Scaler, float Weight)> _sceneWeights = new();
    private int _screenVersion;

    protected override void Awake() { }

    protected override void Start()
    {
        var runtime = sceneObject.Runtime;
        foreach (var canvasName in CanvasNames)
        {
            var canvasObject = SceneObject.Find(canvasName);
            var canvas = canvasObject?.GetComponent<Canvas>();
            if (canvas != null) ApplyAspectRatio(canvas);
        }
        _screenVersion = runtime.Screen.Version;
        BackBtnManager.instance.pushHandler(this);
        // Early update comes before every dialog's own back check, so the scene sees the dialog
        // stack as it was before any dialog handled the same press.
        runtime.EarlyUpdate.Subscribe(this, static (_, scene) => scene.EveryFrame()).AddTo(this);
        if (!runtime.Resources.Reads.Watching) StartCoroutine(WatchReadsAfterFirstFrame());
    }

    /// <summary>
    /// From the end of the first frame of the first scene the player sees (the title, or a run started
    /// directly) the game is interactive: a file read on the main thread after that is a fault.
    /// </summary>
    private IEnumerator WatchReadsAfterFirstFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        sceneObject.Runtime.Resources.Reads.Watch();
    }

    protected override void OnDestroy() => BackBtnManager.instance.popHandler(this);

    private void EveryFrame()
    {
        if (!isActiveAndEnabled) return;
        var runtime = sceneObject.Runtime;
        if (runtime.Screen.Version != _screenVersion)
        {
            _screenVersion = runtime.Screen.Version;
            RefitToScreen();
            OnScreenChanged();
        }
        if (!BackKey.WentDown()) return;
        UIDialogManager.NoteBackPress();
        BackBtnManager.instance.ProcessOncePerFrame(runtime.Time.frameCount);
    }

    /// <summary>
    /// The scene's reaction to the back key. By default: nothing while a dialog is open; otherwise
    /// load the previous registered scene, if there is one.
    /// </summary>
    public virtual void onBackBtnClicked()
    {
        if (UIDialogManager.instance.GetLastDialog != null) return;
        var previous = BackBtnManager.instance.getPreviousHandler();
        if (previous != null) SceneLoader.instance.LoadScene(previous.sceneObject.name);
    }

    /// <summary>Squarer screens than 16:9 portrait fit the canvas by height; taller ones keep the scene's setting.</summary>
    public void ApplyAspectRatio(Canvas? target)
    {
        if (target == null || target.rectTransform == null) return;
        var scaler = target.GetComponent<CanvasScaler>();
        if (scaler == null) return;
        if (!_sceneWeights.Exists(w => w.Scaler == scaler)) _sceneWeights.Add((scaler, scaler.matchWidthOrHeight));
        var rect = target.rectTransform.rect;
        if (rect.width <= 0) return;
        if (rect.height / rect.width < TallScreenRatio) scaler.matchWidthOrHeight = 1;
    }

    // A desktop window can change shape while the scene runs: apply the same rule to the new shape.
    private void RefitToScreen()
    {
        var screen = sceneObject.Runtime.Screen;
        bool squarer = screen.height / (float)screen.width < TallScreenRatio;
        foreach (var (scaler, weight) in _sceneWeights)
            if (!scaler.IsDestroyed) scaler.matchWidthOrHeight = squarer ? 1 : weight;
    }

    /// <summary>The window changed shape and the canvases are refitted: layouts that depend on the canvas's width follow here.</summary>
    protected virtual void OnScreenChanged() { }

    protected override void OnApplicationPause(bool paused)
    {
        int now = GameUtils.GetUnixTimeStamp();
        if (paused)
        {
            _timestampOnBackground = now;
            return;
        }
        if ((long)now - _timestampOnBackground <= CheckServerInterval) return;
        if (sceneObject.Runtime.Get<IStartupServices>() is { IsInit: true } startup)
            startup.InitPatcher();
    }
}
