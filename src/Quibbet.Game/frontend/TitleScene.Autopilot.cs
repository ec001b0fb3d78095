using Quibbet.Engine;

namespace Quibbet.Game.Frontend;

// With the pilot on, the title presses OK on a first install's permission dialog and the button of
// the chosen mode once the title is the player's, so a demo shows the whole app: title, run, and back.
public sealed partial class TitleScene
{
    private const float PilotPause = 0.6f;
    private float _pilotWaited;
    private bool _pilotPressed;

    private void PilotFrame()
    {
        var runtime = sceneObject.Runtime;
        if (!Autopilot.IsOn(runtime)) return;
        var data = Data;
        var modal = runtime.Platform.Overlays.TopModal;
        if ((!IsPermissionClosed && modal is { Kind: "permission" }) || modal is { Kind: "msgbox", Tag: TAG_CONDITION })
        {
            // A demo on a fresh install reads the permission dialog (or why space fantasy is closed) a moment, then presses OK.
            _pilotWaited += Time.unscaledDeltaTime;
            if (_pilotWaited < PilotPause) return;
            _pilotWaited = 0;
            modal.Choose(0);
            return;
        }
        if (_pilotPressed || !IsPermissionClosed || !data.IsInitObjectPool || !data.IsLoadedGameData) return;
        if (mViewMode != VIEW_MODE.VIEW_MODE_NORMAL || UIDialogManager.instance.GetLastDialog != null || runtime.Platform.Overlays.IsModalOpen) return;
        _pilotWaited += Time.unscaledDeltaTime;
        if (_pilotWaited < PilotPause) return;
        _pilotPressed = true;
        OnBtnMode(data.mGameMode);
    }
}
