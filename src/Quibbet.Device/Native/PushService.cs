using Quibbet.Engine;

namespace Quibbet.Device.Native;

/// <summary>Push registration (there is no push server for the desktop: registering is noted) and the badge count, shown in the window title.</summary>
internal sealed class PushService : NativeService
{
    public PushService(DesktopDevice device) : base(device, sharedInstance: false)
    {
        Static("registerPush", a => { a.Expect(0); Registered = true; Runtime.Log.Write("device: push registered (desktop notifications)"); return null; });
        Static("unregisterPush", a => { a.Expect(0); Registered = false; Runtime.Log.Write("device: push unregistered"); return null; });
        Static("setBadgeCnt", a => { a.Expect(1); Device.SetBadge(a.Int(0)); return null; });
    }

    public bool Registered { get; private set; }
}
