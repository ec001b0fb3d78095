using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Content.Frontend;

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
        var veil = UiBuild.Dim(root.transform, UIDialog.BackPanelName, 0.6f, dialog.DoBackButton);
        var panel = UiBuild.Image(root.transform, "Panel", "Img/UI/panel", new Vector2(0, 20), new Vector2(560, 460)).transform;
        panel.sceneObject.AddComponent<PopIn>().veil = veil;
        UiBuild.Image(panel, "Title", "Img/Pause/title", new Vector2(0, 145), raycast: false);
        UiBuild.Button(panel, "BtnPlay", "Img/UI/btn_play", new Vector2(-110, -5), dialog.OnBtnPlay);
        UiBuild.Button(panel, "BtnHome", "Img/UI/btn_home", new Vector2(110, -5), dialog.OnBtnHome);
        UiBuild.Label(panel, "LabelPlay", DataManager.LocalizedText(TextKeys.LabelContinue), new Vector2(-110, -105), new Vector2(220, 50), 34, UiBuild.Ink);
        UiBuild.Label(panel, "LabelHome", DataManager.LocalizedText(TextKeys.LabelHome), new Vector2(110, -105), new Vector2(220, 50), 34, UiBuild.Ink);
        return root;
    }

    public static SceneObject BuildTutorialDialog(Transform? parent)
    {
        // Nothing here but the hint takes touches, so the pause button stays reachable above the
        // tutorial, and a tap on the play field starts the run.
        var root = UiBuild.Stretched(nameof(TutorialDialog), parent);
        var dialog = root.AddComponent<TutorialDialog>();
        // Right of and below the shark's start, so its ripple stays clear of the largest character's nose.
        var hint = UiBuild.Button(root.transform, "BtnClose", "Img/Tutorial/tap_hint", new Vector2(50, -80), dialog.CloseDialog);
        hint.sceneObject.AddComponent<Pulse>();
        return root;
    }

    public static SceneObject BuildOptionDialog(Transform? parent)
    {
        var root = UiBuild.Stretched(nameof(OptionDialog), parent);
        var dialog = root.AddComponent<OptionDialog>();
        var veil = UiBuild.Dim(root.transform, UIDialog.BackPanelName, 0.6f, dialog.DoBackButton);
        var panel = UiBuild.Image(root.transform, "Panel", "Img/UI/panel", Vector2.Zero).transform;
        panel.sceneObject.AddComponent<PopIn>().veil = veil;

        UiBuild.Label(panel, "Title", DataManager.LocalizedText(TextKeys.TitleOptions), new Vector2(0, 250), new Vector2(400, 70), 52, UiBuild.Ink);
        UiBuild.Button(panel, "BtnClose", "Img/UI/btn_close", new Vector2(225, 265), dialog.OnBtnClose);

        dialog.bgmIcon = UiBuild.Button(panel, "BtnBgm", OptionDialog.BgmOn, new Vector2(-110, 110), dialog.OnBtnBgm).GetComponent<Image>();
        dialog.soundIcon = UiBuild.Button(panel, "BtnSound", OptionDialog.SoundOn, new Vector2(110, 110), dialog.OnBtnSound).GetComponent<Image>();
        UiBuild.Label(panel, "LabelBgm", DataManager.LocalizedText(TextKeys.LabelMusic), new Vector2(-110, 25), new Vector2(200, 44), 30, UiBuild.Ink);
        UiBuild.Label(panel, "LabelSound", DataManager.LocalizedText(TextKeys.LabelSound), new Vector2(110, 25), new Vector2(200, 44), 30, UiBuild.Ink);

        PageButton(panel, "BtnMail", "Img/Option/btn_mail", -60, DataManager.LocalizedText(TextKeys.BtnContact), dialog.OnBtnMail);
        PageButton(panel, "BtnPrivacy", "Img/Option/btn_privacy", -155, DataManager.LocalizedText(TextKeys.BtnPrivacy), dialog.OnBtnPrivacy);
        PageButton(panel, "BtnTerms", "Img/Option/btn_terms", -250, DataManager.LocalizedText(TextKeys.BtnTerms), dialog.OnBtnTerms);
        ControlsRow(panel, dialog);
        return root;
    }

    // Under the panel, moving in with it: which key taps, which is back, and one-switch mode. A press
    // of a button waits for the key to bind.
    private static void ControlsRow(Transform panel, OptionDialog dialog)
    {
        var strip = UiBuild.Image(panel, "Controls", "Img/UI/dim", new Vector2(0, -430), new Vector2(600, 200), raycast: true);
        strip.color = new Color(0.04f, 0.12f, 0.26f, 0.96f); // nearly opaque: the title buttons behind must not show through the labels
        var row = strip.transform;
        UiBuild.Label(row, "LabelControls", DataManager.LocalizedText(TextKeys.LabelControls), new Vector2(0, 72), new Vector2(400, 40), 30, Color.white);
        dialog.tapKeysLabel = ControlButton(row, "BtnControlTap", "Img/UI/btn_green", -195, DataManager.LocalizedText(TextKeys.BtnControlTap), dialog.OnBtnControlTap);
        dialog.backKeysLabel = ControlButton(row, "BtnControlBack", "Img/UI/btn_red", 0, DataManager.LocalizedText(TextKeys.BtnControlBack), dialog.OnBtnControlBack);
        dialog.oneSwitchLabel = ControlButton(row, "BtnOneSwitch", "Img/UI/btn_blue", 195, DataManager.LocalizedText(TextKeys.BtnOneSwitch), dialog.OnBtnOneSwitch);
        dialog.controlsNote = UiBuild.Label(row, "ControlsNote", "", new Vector2(0, -75), new Vector2(580, 34), 24, new Color(1f, 0.93f, 0.6f, 1f));
    }

    private static Text ControlButton(Transform row, string name, string sprite, float x, string title, Action onClick)
    {
        var button = UiBuild.Button(row, name, sprite, new Vector2(x, 0), onClick, new Vector2(185, 90));
        var heading = UiBuild.Label(button.transform, "Title", title, new Vector2(0, 20), new Vector2(175, 34), 26, Color.white);
        heading.outlineColor = new Color(0.05f, 0.12f, 0.25f, 0.9f);
        heading.outlineWidth = 2f;
        var keys = UiBuild.Label(button.transform, "Keys", "", new Vector2(0, -16), new Vector2(175, 34), 22, Color.white);
        keys.outlineColor = new Color(0.05f, 0.12f, 0.25f, 0.9f);
        keys.outlineWidth = 2f;
        return keys;
    }

    // A wide button with its icon on the left and its label beside it.
    private static void PageButton(Transform panel, string name, string sprite, float y, string label, Action onClick)
    {
        var button = UiBuild.Button(panel, name, sprite, new Vector2(0, y), onClick);
        var text = UiBuild.Label(button.transform, "Label", label, new Vector2(28, 0), new Vector2(190, 60), 34, Color.white);
        text.outlineColor = new Color(0.05f, 0.12f, 0.25f, 0.9f); // white on bright buttons needs an edge to read at phone size
        text.outlineWidth = 2.5f;
    }

    public static SceneObject BuildAppJumpDialog(Transform? parent)
    {
        var root = UiBuild.Stretched(nameof(AppJumpDialog), parent);
        var dialog = root.AddComponent<AppJumpDialog>();
        var veil = UiBuild.Dim(root.transform, UIDialog.BackPanelName, 0.6f, dialog.DoBackButton);
        var background = UiBuild.Image(root.transform, "Bg", "Img/popup_common_en", Vector2.Zero);
        background.sceneObject.AddComponent<PopIn>().veil = veil;
        dialog.mBgImage = background;
        var frame = background.transform;
        dialog.mIconItem = UiBuild.Image(frame, "IconItem", "Img/popup_item_sibling2", new Vector2(0, 20), raycast: false);
        dialog.mBtnImage = UiBuild.Button(frame, "ClickedInstall", "Img/button_en", new Vector2(0, -250), dialog.OnClickedInstall).GetComponent<Image>();
        UiBuild.Button(frame, "BtnClose", "Img/UI/btn_close", new Vector2(235, 305), dialog.CloseDialog);
        return root;
    }
}
