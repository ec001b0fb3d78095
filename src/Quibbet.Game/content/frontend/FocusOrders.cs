using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Content.Frontend;

/// <summary>
/// The focus order of each screen and dialog (what the arrows, Tab, a gamepad and the one-switch
/// scan go through), said once where its root is built: its buttons by name in the order the layout
/// reads, and the one it opens on. A button of the dialog that the list does not name still gets
/// the focus, after the named ones in reading order, so none is out of reach.
/// </summary>
internal static class FocusOrders
{
    public static FocusGroup Title(SceneObject canvas) =>
        Declare(canvas, primary: () => PlayModes.ByName(TitleScene.LastModeName())?.ButtonName ?? PlayModes.Normal.ButtonName,
            ["BtnOption", .. TitleScene.CharacterNames, .. PlayModes.All.Select(m => m.ButtonName), TitleScene.DailyButtonName], addOthers: false);

    public static FocusGroup Pause(SceneObject root) => Declare(root, "BtnPlay", "BtnPlay", "BtnHome");

    public static FocusGroup Options(SceneObject root) =>
        Declare(root, "BtnBgm", "BtnClose", "BtnBgm", "BtnBgmDown", "BtnBgmUp", "BtnSound", "BtnSoundDown", "BtnSoundUp",
            "BtnMail", "BtnPrivacy", "BtnTerms", "BtnControlTap", "BtnControlBack", "BtnOneSwitch", "BtnBindMode", "BtnControlDefaults", "BtnGhost");

    public static FocusGroup AppJump(SceneObject root) => Declare(root, "ClickedInstall", "BtnClose", "ClickedInstall");

    /// <summary>The result opens on its restart strip, so the tap key restarts as the strip says.</summary>
    public static FocusGroup Result(SceneObject root) => Declare(root, "BtnClose", "BtnHome", "BtnFacebook", "BtnAgain", "BtnRevive", "BtnClose");

    private static FocusGroup Declare(SceneObject root, string primary, params string[] order) =>
        Declare(root, () => primary, order, addOthers: true);

    private static FocusGroup Declare(SceneObject root, Func<string> primary, string[] order, bool addOthers)
    {
        var group = root.AddComponent<FocusGroup>();
        var buttons = new List<Button?>();
        foreach (var name in order) buttons.Add(Find(root.transform, name));
        if (addOthers)
        {
            var others = root.GetComponentsInChildren<Button>(includeInactive: true)
                .Where(b => b.sceneObject.name != UIDialog.BackPanelName && !buttons.Contains(b))
                .OrderByDescending(b => b.transform.TransformPoint(Vector2.Zero).Y).ThenBy(b => b.transform.TransformPoint(Vector2.Zero).X);
            buttons.AddRange(others);
        }
        group.SetOrder(buttons.ToArray());
        group.Primary = () => Find(root.transform, primary());
        return group;
    }

    private static Button? Find(Transform t, string name)
    {
        if (t.sceneObject.name == name && t.sceneObject.GetComponent<Button>() is { } b) return b;
        for (int i = 0; i < t.childCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }
}
