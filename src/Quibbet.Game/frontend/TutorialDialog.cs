namespace Quibbet.Game.Frontend;

/// <summary>Shown at the start of each run; it only needs to be dismissed.</summary>
public sealed class TutorialDialog : UIDialog
{
    public delegate void _OnBtnInstall(int idx);

    /// <summary>Declared for owners; the tutorial never calls it.</summary>
    public _OnBtnInstall OnBtnInstall = static _ => { };

    protected override void Start() => base.Start();

    public override void CloseDialog()
    {
        base.CloseDialog();
        sceneObject.Runtime.Log.Write("OnBtnClose");
    }
}
