using Quibbet.Engine;

namespace Quibbet.Game;

// The title's frame: the funnel's lobby step, and with the pilot on, the button of the chosen mode
// pressed once the title is the player's, so a demo shows the whole app: title, run, and back.
public sealed partial class TitleScene
{
    private const float PilotPause = 0.6f;
    private float _pilotWaited;
    private bool _pilotPressed;

    protected override void Update()
    {
        NoteLobby();
        var runtime = sceneObject.Runtime;
        if (_pilotPressed || !Autopilot.IsOn(runtime)) return;
        var data = Data;
        if (!IsPermissionClosed || !data.IsInitObjectPool || !data.IsLoadedGameData) return;
        if (mViewMode != VIEW_MODE.VIEW_MODE_NORMAL || UIDialogManager.instance.GetLastDialog != null || runtime.Platform.Overlays.IsModalOpen) return;
        _pilotWaited += Time.unscaledDeltaTime;
        if (_pilotWaited < PilotPause) return;
        _pilotPressed = true;
        switch (data.mGameMode)
        {
            case DataManager.GAME_MODE.MODE_HELL: OnBtnHard(); break;
            case DataManager.GAME_MODE.MODE_FANTASY: OnBtnSpaceFantasy(); break;
            default: OnBtnNormal(); break;
        }
    }
}
