using Quibbet.Engine;
using R3;

namespace Quibbet.Game.Frontend;

/// <summary>
/// Base of every in-game pop-up: its state on the dialog stack, the report to whoever opened it, and
/// the back key. The dialog manager owns the stack and destroys a dialog when it closes (or keeps it
/// hidden for its next opening, see <see cref="KeptForReuse"/>); an opener keeps only a reference to
/// set callbacks and treats it as gone after the close report.
/// Derived dialogs that override Start, OnDisable or CloseDialog call the base.
/// </summary>
public class UIDialog : Behaviour
{
    public enum DialogState { None = 0, OnTop = 1, OnUnder = 2, OnClosed = 3 }

    public enum DialogAction { None = 0, Ok = 1, Cancel = 2 }

    /// <summary>How a dialog reports to its opener.</summary>
    public delegate void OnMessage(DialogState state, DialogAction action);

    /// <summary>The name of the optional back panel child, a button over the whole screen behind the dialog.</summary>
    public const string BackPanelName = "bg_backBtn(Clone)";

    /// <summary>Opening this dialog hides the one below it (it stays visible when false).</summary>
    public bool IsHideBeforeDialoges;

    /// <summary>Raised each time the dialog's object is disabled: hidden under a newer dialog, or destroyed.</summary>
    public event EventHandler? OnCloseDialog;

    /// <summary>For owners; the framework never calls it.</summary>
    public Action<string> OnCloseChild = static _ => { };

    /// <summary>The opener's handler: (OnClosed, None) when the dialog closes by its button or the back key.</summary>
    public OnMessage OnBtnClicked = static (_, _) => { };

    /// <summary>The template this dialog was made from (set by the manager).</summary>
    public Template? Template { get; internal set; }

    public bool IsHaveCustomBackButton;
    public bool IsNeedOverlay;

    /// <summary>When true the back panel is not clickable (applied by <see cref="ApplyBackBtnPanel"/>).</summary>
    public bool _prohibitBackPanel;

    public readonly ReactiveProperty<DialogState> _DialogState = new(DialogState.None);
    public readonly ReactiveProperty<DialogAction> dialogAction = new(DialogAction.None);

    /// <summary>
    /// Whether the manager keeps this dialog, hidden, when it closes, and opens that same one again
    /// at the next opening of its template: a dialog shown at every death is not built anew each time.
    /// </summary>
    public virtual bool KeptForReuse => false;

    /// <summary>Put back as its template built it, when the manager keeps it at its close (hidden by then).</summary>
    protected internal virtual void OnKept() => dialogAction.Value = DialogAction.None;

    /// <summary>A kept dialog is shown again, as a fresh one would be.</summary>
    protected internal virtual void OnReopened() { }

    /// <summary>Sound key of the opening; nothing plays it.</summary>
    public virtual string OpenSoundKey => "popup";

    protected override void Awake() { }

    protected override void Start()
    {
        sceneObject.Runtime.Log.Write("Regist Back-button." + sceneObject.name);
        this.EarlyUpdateAsObservable().Subscribe(this, static (_, dialog) => dialog.CheckBackKey()).AddTo(this);
        ApplyBackBtnPanel();
    }

    private void CheckBackKey()
    {
        if (!isActiveAndEnabled || _DialogState.Value == DialogState.OnClosed || !BackKey.WentDown()) return;
        // Only the dialog that was on top when the press came acts on it; one that becomes top while
        // the press is being handled waits for the next press.
        var manager = UIDialogManager.instance;
        if (manager.TopAtBackPress() != this) return;
        DoBackButton();
    }

    /// <summary>The back key: closes this dialog when it is the top one.</summary>
    public virtual void DoBackButton()
    {
        if (UIDialogManager.instance.IsTopDialog(this)) CloseDialog();
    }

    protected override void OnDisable() => OnCloseDialog?.Invoke(this, EventArgs.Empty);

    /// <summary>Closes this dialog through the manager and reports (OnClosed, None) to the opener, once.</summary>
    public virtual void CloseDialog()
    {
        // Closed is final: a second close in the same frame (button and back key together) reports nothing.
        if (_DialogState.Value == DialogState.OnClosed) return;
        _DialogState.Value = DialogState.OnClosed;
        UIDialogManager.instance.CloseDialog(this);
        OnBtnClicked?.Invoke(DialogState.OnClosed, DialogAction.None);
    }

    public void SetProhibitBackBtnPanel(bool bProhibit) => _prohibitBackPanel = bProhibit;

    /// <summary>Makes the back panel clickable unless it is prohibited.</summary>
    public void ApplyBackBtnPanel()
    {
        var panel = transform.Find(BackPanelName);
        var button = panel?.GetComponent<Button>();
        if (button != null) button.interactable = !_prohibitBackPanel;
    }
}
