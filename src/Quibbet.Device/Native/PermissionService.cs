using Quibbet.Engine;

namespace Quibbet.Device;

/// <summary>
/// The permission dialog: says what the game keeps and sends, with one OK button; closing reports
/// "OnClosePermissionDialog". Shown once per install (unless asked to show it again); afterwards a
/// request reports closed at once.
/// </summary>
internal sealed class PermissionService : NativeService
{
    private const string SeenFile = "permission_seen";
    private bool _open;
    private bool _seen;

    public PermissionService(DesktopDevice device) : base(device, sharedInstance: true)
    {
        _seen = device.Options.PermissionSeen || (!device.Options.AskPermissionAgain && File.Exists(device.Folder.File(SeenFile)));
        Instance("showPermissionDialog", a => { a.Expect(0); Show(); return null; });
    }

    /// <summary>Shows the dialog at the next request even though the player saw it.</summary>
    public void AskAgain() => _seen = false;

    private void Show()
    {
        if (_open) return;
        if (_seen) { Send("OnClosePermissionDialog"); return; }
        _open = true;
        bool ko = Runtime.Platform.Language == SystemLanguage.Korean;
        var title = ko ? "권한 안내" : "Before you play";
        var sends = string.IsNullOrEmpty(Device.Options.CollectorUrl) ? "" :
            ko ? " 게임 기록(점수, 플레이 시간)은 게임 로그 서버로 전송됩니다." : " Play events (scores, play time) are sent to the game's log server.";
        var message = (ko
            ? "Quibbet은 진행 상황과 설정을 이 컴퓨터의 데이터 폴더에 저장합니다."
            : "Quibbet keeps your progress and settings in its data folder on this computer.") + sends;
        MessageOverlay.Open(Runtime, "permission", 0, title, message, new[] { ko ? "확인" : "OK" }, _ =>
        {
            _open = false;
            _seen = true;
            var folder = Device.Folder;
            folder.Queue(() => folder.WriteAtomic(SeenFile, DateTimeOffset.UtcNow.ToString("O")));
            Send("OnClosePermissionDialog");
        });
    }
}
