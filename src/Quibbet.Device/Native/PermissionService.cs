using Quibbet.Engine;

namespace Quibbet.Device.Native;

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
        var platform = Runtime.Platform;
        var message = platform.Text(DeviceTextKeys.MsgPermissionKeeps);
        if (!string.IsNullOrEmpty(Device.Options.CollectorUrl)) message += " " + platform.Text(DeviceTextKeys.MsgPermissionSends);
        MessageOverlay.Open(Runtime, "permission", 0, platform.Text(DeviceTextKeys.TitlePermission), message, new[] { platform.Text(DeviceTextKeys.ButtonOk) }, _ =>
        {
            _open = false;
            _seen = true;
            var folder = Device.Folder;
            folder.Queue(() => folder.WriteAtomic(SeenFile, DateTimeOffset.UtcNow.ToString("O")));
            Send("OnClosePermissionDialog");
        });
    }
}
