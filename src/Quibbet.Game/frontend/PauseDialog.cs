namespace Quibbet.Game.Frontend;

/// <summary>Offered while a run is paused: continue, or go home. The owner resumes the run on every report.</summary>
public sealed class PauseDialog : UIDialog
{
    protected override void Start() => base.Start();

    /// <summary>Reports (None, Ok); the dialog stays open, since the owner leaves the scene.</summary>
    public void OnBtnHome() => OnBtnClicked?.Invoke(DialogState.None, DialogAction.Ok);

    /// <summary>Closes the dialog, which reports (OnClosed, None): the same as the back key.</summary>
    public void OnBtnPlay() => CloseDialog();
}
