using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Content.Frontend;

/// <summary>
/// The result dialog's template: the picture with its badges, the score plate, home and share, the
/// revive button on a row of its own (it slides off to the right), and the restart area at the bottom.
/// Everything sits above the bottom 112 units, where the banner takes the input.
/// </summary>
internal static class ResultDialogTemplate
{
    public static SceneObject Build(Transform? parent)
    {
        var root = UiBuild.Stretched(nameof(ResultDialog), parent);
        var dialog = root.AddComponent<ResultDialog>();
        // The veil takes every touch meant for the play field behind; it restarts nothing by itself.
        UiBuild.Dim(root.transform, "Veil", 0.7f, onClick: null);

        var content = UiBuild.Stretched("Content", root.transform);
        content.AddComponent<PopIn>();
        var c = content.transform;

        dialog.mBgBody = UiBuild.Image(c, "BgBody", "Img/gameover_01", new Vector2(0, 320), new Vector2(560, 400), raycast: false);
        dialog.mHardIcon = UiBuild.Image(c, "HardIcon", "Img/Result/badge_hard", new Vector2(-215, 505), raycast: false).transform;
        dialog.mNewIcon = UiBuild.Image(c, "NewIcon", "Img/Result/badge_new", new Vector2(215, 505), raycast: false).rectTransform;

        // The average line has a row of its own between the digits and the panel's wave (the art's
        // bottom eighth), which takes no text.
        var plate = UiBuild.Image(c, "ScorePlate", "Img/UI/panel", new Vector2(0, -8), new Vector2(560, 226), raycast: false).transform;
        UiBuild.Label(plate, "ScoreCaption", DataManager.LocalizedText(TextKeys.LabelScore), new Vector2(-140, 68), new Vector2(240, 50), 34, UiBuild.Ink);
        UiBuild.Label(plate, "BestCaption", DataManager.LocalizedText(TextKeys.LabelBest), new Vector2(140, 68), new Vector2(240, 50), 34, UiBuild.Ink);
        dialog.mScore = UiBuild.Label(plate, "Score", "0", new Vector2(-140, -8), new Vector2(240, 84), 84, UiBuild.Ink);
        dialog.mBest = UiBuild.Label(plate, "Best", "0", new Vector2(140, -8), new Vector2(240, 84), 84, UiBuild.Ink);
        dialog.mAverage = UiBuild.Label(plate, "Average", "", new Vector2(0, -63), new Vector2(520, 26), 24, UiBuild.Ink);

        UiBuild.Button(c, "BtnHome", "Img/UI/btn_home", new Vector2(-190, -190), dialog.OnBtnHome);
        var share = UiBuild.Button(c, "BtnFacebook", "Img/UI/btn_blue", new Vector2(170, -190), dialog.OnBtnFacebook, new Vector2(220, 96));
        Outlined(UiBuild.Label(share.transform, "Label", DataManager.LocalizedText(TextKeys.BtnShare), Vector2.Zero, new Vector2(200, 70), 38, Color.white));
        // The same walls again, with this run as the ghost: left of the revive's row, which slides right.
        // Up from the restart strip still reaches the revive first, then share.
        var again = UiBuild.Button(c, "BtnAgain", "Img/UI/btn_green", new Vector2(-215, -322), dialog.OnBtnAgain, new Vector2(190, 84));
        Outlined(UiBuild.Label(again.transform, "Label", DataManager.LocalizedText(TextKeys.BtnSameWalls), Vector2.Zero, new Vector2(176, 64), 30, Color.white));

        dialog.mRevive = UiBuild.Button(c, "BtnRevive", "Img/Result/btn_revive", new Vector2(0, -325), dialog.OnBtnRevive).rectTransform;

        // The restart area: a wide strip with the blinking hint; its centre lies under nothing else.
        var restart = UiBuild.Button(c, "BtnClose", "Img/UI/dim", new Vector2(0, -445), dialog.CloseDialog, new Vector2(640, 100));
        restart.GetComponent<Image>()!.color = new Color(0, 0, 0, 0.01f);
        var hint = UiBuild.Image(restart.transform, "RestartHint", "Img/UI/btn_green", Vector2.Zero, new Vector2(440, 84), raycast: false);
        var hintLabel = Outlined(UiBuild.Label(hint.transform, "Label", DataManager.LocalizedText(TextKeys.LabelTapToRestart), Vector2.Zero, new Vector2(420, 70), 38, Color.white));
        var fade = hint.sceneObject.AddComponent<FadeWith>();
        fade.leader = hint;
        fade.follower = hintLabel;
        dialog.mRestart = hint;
        FocusOrders.Result(root);
        return root;
    }

    private static Text Outlined(Text label)
    {
        label.outlineColor = new Color(0.05f, 0.12f, 0.25f, 0.9f);
        label.outlineWidth = 2.5f;
        return label;
    }
}
