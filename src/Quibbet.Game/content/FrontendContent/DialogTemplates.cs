using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game;

/// <summary>
/// The dialog templates. Each root object is named after its dialog class and fills its parent; its
/// buttons are named after their handlers without "On", and a control bound to CloseDialog is "BtnClose".
/// </summary>
internal static class DialogTemplates
{
    public static SceneObject BuildPauseDialog(Transform? parent)
    {
        var root = UiBuild.Stretched(nameof(PauseDialog), parent);
        var dialog = root.AddComponent<PauseDialog>();
        // The veil behind the panel takes every touch meant for the paused run; tapping it continues, as the back key does.
        UiBuild.Dim(root.transform, UIDialog.BackPanelName, 0.6f, dialog.DoBackButton);
        var panel = UiBuild.Image(root.transform, "Panel", "Img/UI/panel", new Vector2(0, 20), new Vector2(560, 520)).transform;
        UiBuild.Image(panel, "Title", "Img/Pause/title", new Vector2(0, 165), raycast: false);
        UiBuild.Button(panel, "BtnPlay", "Img/UI/btn_play", new Vector2(-110, -10), dialog.OnBtnPlay);
        UiBuild.Button(panel, "BtnHome", "Img/UI/btn_home", new Vector2(110, -10), dialog.OnBtnHome);
        UiBuild.Label(panel, "LabelPlay", "Continue", new Vector2(-110, -110), new Vector2(220, 50), 34, UiBuild.Ink);
        UiBuild.Label(panel, "LabelHome", "Home", new Vector2(110, -110), new Vector2(220, 50), 34, UiBuild.Ink);
        return root;
    }

    public static SceneObject BuildTutorialDialog(Transform? parent)
    {
        // Nothing here but the hint takes touches, so the pause button stays reachable above the
        // tutorial, and a tap on the play field starts the run.
        var root = UiBuild.Stretched(nameof(TutorialDialog), parent);
        var dialog = root.AddComponent<TutorialDialog>();
        var hint = UiBuild.Button(root.transform, "BtnClose", "Img/Tutorial/tap_hint", new Vector2(0, -60), dialog.CloseDialog);
        hint.sceneObject.AddComponent<Pulse>();
        return root;
    }
}
