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
        FocusOrders.Pause(root);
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
        // Up a little, so the controls row under it stays on a 9:16 screen; tall enough that the page
        // buttons stay clear of its rim.
        var panel = UiBuild.Image(root.transform, "Panel", "Img/UI/panel", new Vector2(0, 60), new Vector2(560, OptionsPanelHeight)).transform;
        panel.sceneObject.AddComponent<PopIn>().veil = veil;

        UiBuild.Label(panel, "Title", DataManager.LocalizedText(TextKeys.TitleOptions), new Vector2(0, 250), new Vector2(400, 70), 52, UiBuild.Ink);
        UiBuild.Button(panel, "BtnClose", "Img/UI/btn_close", new Vector2(225, 265), dialog.OnBtnClose);

        dialog.bgmIcon = SoundRow(panel, "Bgm", OptionDialog.BgmOn, 150, DataManager.LocalizedText(TextKeys.LabelMusic),
            dialog.OnBtnBgm, dialog.OnBtnBgmDown, dialog.OnBtnBgmUp, out dialog.bgmLevel);
        dialog.soundIcon = SoundRow(panel, "Sound", OptionDialog.SoundOn, 20, DataManager.LocalizedText(TextKeys.LabelSound),
            dialog.OnBtnSound, dialog.OnBtnSoundDown, dialog.OnBtnSoundUp, out dialog.soundLevel);

        PageButton(panel, "BtnMail", "Img/Option/btn_mail", -105, DataManager.LocalizedText(TextKeys.BtnContact), dialog.OnBtnMail);
        PageButton(panel, "BtnPrivacy", "Img/Option/btn_privacy", -185, DataManager.LocalizedText(TextKeys.BtnPrivacy), dialog.OnBtnPrivacy);
        PageButton(panel, "BtnTerms", "Img/Option/btn_terms", -265, DataManager.LocalizedText(TextKeys.BtnTerms), dialog.OnBtnTerms);
        ControlsRow(panel, dialog);
        FocusOrders.Options(root);
        return root;
    }

    /// <summary>The options panel's height (its art is 640 high): the terms button above its rim.</summary>
    private const float OptionsPanelHeight = 700;

    /// <summary>The panel art's rim with its rounded corners, in canvas units: what lies inside it is on the panel.</summary>
    internal const float PanelRim = 30;

    /// <summary>The controls row's panel (its art's height) comes up over the options panel's rim, so nothing of the title shows between the two.</summary>
    private const float ControlsRowHeight = 320;

    /// <summary>Side of the level steps' buttons: at least 44 px on the narrowest window the canvas meets.</summary>
    private const float StepButtonSize = 88;

    // A sound's row: its switch on the left, its name, and its level between a minus and a plus.
    private static Image SoundRow(Transform panel, string name, string sprite, float y, string label, Action onSwitch, Action onDown, Action onUp, out Image[] level)
    {
        var icon = UiBuild.Button(panel, "Btn" + name, sprite, new Vector2(-175, y), onSwitch, new Vector2(110, 110)).GetComponent<Image>()!;
        UiBuild.Label(panel, "Label" + name, label, new Vector2(62, y + 40), new Vector2(300, 40), 30, UiBuild.Ink);
        float row = y - 25;
        UiBuild.Button(panel, $"Btn{name}Down", "Img/Option/btn_minus", new Vector2(-62, row), onDown, new Vector2(StepButtonSize, StepButtonSize));
        UiBuild.Button(panel, $"Btn{name}Up", "Img/Option/btn_plus", new Vector2(186, row), onUp, new Vector2(StepButtonSize, StepButtonSize));
        level = new Image[SoundManager.LevelSteps];
        for (int i = 0; i < level.Length; i++)
            level[i] = UiBuild.Image(panel, $"{name}Level{i}", "Img/Option/level_step", new Vector2(-5 + i * 15, row), new Vector2(12, 16 + i * 3), raycast: false);
        return icon;
    }

    // Under the panel, moving in with it: which keys tap, which are back, one-switch mode, whether a
    // new key adds or replaces, and the defaults. A press of TAP or BACK waits for the key to bind.
    private static void ControlsRow(Transform panel, OptionDialog dialog)
    {
        // Opaque: the title buttons behind must not show through the labels.
        var row = UiBuild.Image(panel, "Controls", "Img/UI/panel_wide", new Vector2(0, -OptionsPanelHeight / 2 - ControlsRowHeight / 2 + PanelRim), raycast: true).transform;
        UiBuild.Label(row, "LabelControls", DataManager.LocalizedText(TextKeys.LabelControls), new Vector2(0, 118), new Vector2(400, 40), 28, UiBuild.Ink);
        dialog.tapKeysLabel = ControlButton(row, "BtnControlTap", "Img/UI/btn_green", new Vector2(-200, 55), DataManager.LocalizedText(TextKeys.BtnControlTap), dialog.OnBtnControlTap);
        dialog.backKeysLabel = ControlButton(row, "BtnControlBack", "Img/UI/btn_red", new Vector2(0, 55), DataManager.LocalizedText(TextKeys.BtnControlBack), dialog.OnBtnControlBack);
        dialog.oneSwitchLabel = ControlButton(row, "BtnOneSwitch", "Img/UI/btn_blue", new Vector2(200, 55), DataManager.LocalizedText(TextKeys.BtnOneSwitch), dialog.OnBtnOneSwitch);
        dialog.bindModeLabel = RowButton(row, "BtnBindMode", "Img/UI/btn_green", new Vector2(-200, -45), "", dialog.OnBtnBindMode);
        LabelFit.Set(RowButton(row, "BtnControlDefaults", "Img/UI/btn_blue", new Vector2(0, -45), "", dialog.OnBtnControlDefaults),
            DataManager.LocalizedText(TextKeys.BtnControlDefaults), OptionDialog.BindModeFontSize);
        // Whether a race shows the ghost of the run it races.
        dialog.ghostLabel = RowButton(row, "BtnGhost", "Img/UI/btn_blue", new Vector2(200, -45), "", dialog.OnBtnGhost);
        dialog.controlsNote = UiBuild.Label(row, "ControlsNote", "", new Vector2(0, -112), new Vector2(580, 30), OptionDialog.NoteFontSize, UiBuild.Ink);
    }

    /// <summary>Width of a controls-row button and of the labels inside it (a margin each side).</summary>
    internal const float ControlButtonWidth = 190, ControlLabelWidth = 170;

    /// <summary>The key names' line, in the lower half of the round-ended button: narrower, so it stays off the rim.</summary>
    internal const float ControlKeysWidth = 156;

    private static Text ControlButton(Transform row, string name, string sprite, Vector2 at, string title, Action onClick)
    {
        var button = UiBuild.Button(row, name, sprite, at, onClick, new Vector2(ControlButtonWidth, 90));
        LabelFit.Set(Outlined(UiBuild.Label(button.transform, "Title", "", new Vector2(0, 18), new Vector2(ControlLabelWidth, 34), 26, Color.white)), title, 26);
        return Outlined(UiBuild.Label(button.transform, "Keys", "", new Vector2(0, -15), new Vector2(ControlKeysWidth, 32), OptionDialog.KeysFontSize, Color.white));
    }

    private static Text RowButton(Transform row, string name, string sprite, Vector2 at, string title, Action onClick)
    {
        var button = UiBuild.Button(row, name, sprite, at, onClick, new Vector2(ControlButtonWidth, 80));
        return Outlined(UiBuild.Label(button.transform, "Label", title, new Vector2(0, 2), new Vector2(ControlLabelWidth, 40), OptionDialog.BindModeFontSize, Color.white));
    }

    // White on bright buttons needs an edge to read at phone size.
    private static Text Outlined(Text label)
    {
        label.outlineColor = new Color(0.05f, 0.12f, 0.25f, 0.9f);
        label.outlineWidth = 2f;
        return label;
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
        FocusOrders.AppJump(root);
        return root;
    }
}
