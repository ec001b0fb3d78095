using Quibbet.Engine;

namespace Quibbet.Game.Frontend;

/// <summary>A mode that opens at a record looks locked until it does: its button in grey, with a padlock.</summary>
public sealed partial class TitleScene
{
    /// <summary>The name of a locked mode button's padlock, and the ending of its grey sprite's name.</summary>
    public const string ModeLockName = "Lock", LockedSpriteSuffix = "_locked";

    /// <summary>Shows each mode button open or locked by the progress record as it stands.</summary>
    public void RefreshModeLocks()
    {
        if (mButtons == null) return;
        var data = Data;
        foreach (var mode in PlayModes.All)
        {
            if (mode.OpensAt.Count == 0) continue;
            var button = mButtons.Find(mode.ButtonName);
            if (button == null) continue;
            bool locked = !mode.IsOpen(data);
            var image = button.sceneObject.GetComponent<Image>();
            var sprite = Resources.Load<Sprite>(locked ? mode.ButtonSprite + LockedSpriteSuffix : mode.ButtonSprite);
            if (image != null && sprite != null) image.sprite = sprite;
            button.Find(ModeLockName)?.sceneObject.SetActive(locked);
        }
    }
}
