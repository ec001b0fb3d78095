using Quibbet.Engine;
using R3;

namespace Quibbet.Game.Frontend;

/// <summary>
/// The open dialogs of the current scene as a stack, oldest first. It decides which one is on top,
/// hides or shows the ones below and destroys a dialog when it closes (one that asks to be kept is
/// hidden instead, and opened again by its template's next opening). A scene singleton: each scene
/// gets a fresh manager, and every scene load empties the stack.
/// </summary>
public sealed class UIDialogManager : MonoSingleton<UIDialogManager>
{
    /// <summary>The stack of open dialogs, oldest first.</summary>
    public readonly List<UIDialog> dialogs = new();

    /// <summary>The dialog most recently made top (a destroyed one reads as none).</summary>
    public UIDialog? topDialog;

    /// <summary>The scene's canvas named "Canvas": where dialogs go when the opener names no parent.</summary>
    public Canvas? MainCanvas;

    private int _backPressFrame = -1;
    private UIDialog? _topAtBackPress;
    // Closed dialogs that asked to be kept, one per template, hidden until their template opens again.
    private readonly Dictionary<Template, UIDialog> _kept = new();

    /// <summary>The manager if one exists, without creating it.</summary>
    internal static UIDialogManager? Existing => m_Instance == null ? null : m_Instance;

    protected override void Init()
    {
        base.Init();
        SceneLoader.TargetSceneNameOf(sceneObject.Runtime)
            .Subscribe(this, static (_, manager) => manager.OnSceneChange())
            .AddTo(this);
    }

    private void OnSceneChange()
    {
        dialogs.Clear();
        topDialog = null;
        _kept.Clear();
        foreach (var canvas in SceneObject.FindObjectsOfType<Canvas>(includeInactive: true))
            if (canvas.sceneObject.name == "Canvas") MainCanvas = canvas;
    }

    public UIDialog? GetTopDialog => topDialog;

    /// <summary>The newest dialog on the stack, or none: scenes read "none" as "no dialog is open".</summary>
    public UIDialog? GetLastDialog => dialogs.Count > 0 ? dialogs[^1] : null;

    public bool IsTopDialog(UIDialog? dlgTarget) => dlgTarget != null && dlgTarget == topDialog;

    /// <summary>
    /// Opens a dialog from a template. With no path the class name is the path; a path without
    /// "Prefab" gets "Prefab/" in front. None when the template is missing (nothing changes) or has no
    /// dialog component.
    /// </summary>
    public T? CreateDialog<T>(string? path = null, Transform? parent = null) where T : UIDialog
    {
        path ??= typeof(T).Name;
        if (!path.Contains("Prefab")) path = "Prefab/" + path;
        var resources = sceneObject.Runtime.Resources;
        if (!resources.TemplatePaths.Contains(path)) return null;
        var template = resources.Load<Template>(path);
        if (template == null) return null;
        var dialog = CreateDialog(template, parent);
        topDialog = dialog;
        if (dialog == null) return null;
        return dialog as T ?? throw new InvalidCastException(
            $"template \"{path}\" makes a {dialog.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>Instantiates a dialog template above the others and pushes it on the stack.</summary>
    public UIDialog? CreateDialog(Template template, Transform? parent = null)
    {
        parent ??= MainCanvas != null ? MainCanvas.transform : null;
        var dialog = TakeKept(template, parent);
        if (dialog == null)
        {
            var instance = template.Instantiate(parent);
            dialog = instance.GetComponent<UIDialog>();
            if (dialog == null) return null;
            dialog.Template = template;
        }
        dialog.transform.SetAsLastSibling();
        if (dialogs.Count > 0)
        {
            var below = dialogs[^1];
            below.sceneObject.SetActive(!dialog.IsHideBeforeDialoges);
            below._DialogState.Value = UIDialog.DialogState.OnUnder;
        }
        dialogs.Add(dialog);
        topDialog = dialog;
        dialog._DialogState.Value = UIDialog.DialogState.OnTop;
        sceneObject.Runtime.Input.GuardAfterOpeningPress(); // the press that opened it does not act on it too
        return dialog;
    }

    /// <summary>Closes and destroys (or keeps) a dialog; the one below, if any, is shown again as the top.</summary>
    public void CloseDialog(UIDialog dlgTarget)
    {
        bool wasTop = IsTopDialog(dlgTarget);
        if (dialogs.Count == 0) return;
        dlgTarget._DialogState.Value = UIDialog.DialogState.OnClosed;
        if (wasTop) dialogs.RemoveAt(dialogs.Count - 1);
        else dialogs.Remove(dlgTarget);
        Keep(dlgTarget);
        if (dialogs.Count == 0) return;
        var last = dialogs[^1];
        last.sceneObject.SetActive(true);
        last._DialogState.Value = UIDialog.DialogState.OnTop;
        topDialog = last;
    }

    /// <summary>A closed dialog is hidden and kept for its template's next opening when it asks to be and none is kept yet; otherwise destroyed.</summary>
    private void Keep(UIDialog dialog)
    {
        var template = dialog.Template;
        if (!dialog.KeptForReuse || template == null || dialog.IsDestroyed || _kept.TryGetValue(template, out var held) && !held.IsDestroyed)
        {
            SceneObject.Destroy(dialog.sceneObject);
            return;
        }
        dialog.sceneObject.SetActive(false);
        try { dialog.OnKept(); }
        catch (Exception e)
        {
            // One that cannot be put back is not shown again.
            sceneObject.Runtime.Log.Write($"error: dialog {dialog.GetType().Name} could not be kept: {e}");
            SceneObject.Destroy(dialog.sceneObject);
            return;
        }
        _kept[template] = dialog;
    }

    /// <summary>The kept dialog of <paramref name="template"/>, shown again under <paramref name="parent"/>; none when there is none.</summary>
    private UIDialog? TakeKept(Template template, Transform? parent)
    {
        if (!_kept.Remove(template, out var dialog) || dialog.IsDestroyed) return null;
        if (dialog.transform.parent != parent)
        {
            SceneObject.Destroy(dialog.sceneObject);
            return null;
        }
        dialog._DialogState.Value = UIDialog.DialogState.None;
        dialog.sceneObject.SetActive(true);
        dialog.OnReopened();
        return dialog;
    }

    /// <summary>The first dialog on the stack, oldest first, whose class is named as <typeparamref name="T"/>.</summary>
    public T? Find<T>() where T : UIDialog
    {
        var wanted = typeof(T).Name;
        foreach (var dialog in dialogs)
            if (dialog.GetType().Name == wanted) return dialog as T;
        return null;
    }

    public void EnableOrDisableBeforeDialogs(bool isEnable)
    {
        foreach (var dialog in dialogs) dialog.sceneObject.SetActive(isEnable);
    }

    /// <summary>Class names on the stack, oldest first (the state dump's "dialogs").</summary>
    public IEnumerable<string> DialogClassNames()
    {
        foreach (var dialog in dialogs)
            if (dialog != null) yield return dialog.GetType().Name;
    }

    /// <summary>Notes the top of the stack at the first look in a frame in which the back key went down.</summary>
    internal static void NoteBackPress() => Existing?.TopAtBackPress();

    /// <summary>The dialog that was on top when this frame's back press was first seen.</summary>
    internal UIDialog? TopAtBackPress()
    {
        int frame = sceneObject.Runtime.Time.frameCount;
        if (_backPressFrame != frame)
        {
            _backPressFrame = frame;
            _topAtBackPress = GetLastDialog;
        }
        return _topAtBackPress;
    }
}
