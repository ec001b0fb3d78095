using Quibbet.Engine;

namespace Quibbet.Device.Native;

/// <summary>The content proxy's free-space check.</summary>
internal sealed class ContentProxyService : NativeService
{
    public ContentProxyService(DesktopDevice device) : base(device, sharedInstance: false)
    {
        Static("checkFreeSpace", a => { a.Expect(2); return HostFigures.FreeSpace(a.String(0) ?? "") >= a.Long(1); });
    }
}

/// <summary>Start-up of the plugin: nothing to set up on the desktop beyond a log line.</summary>
internal sealed class InitializerService : NativeService
{
    public InitializerService(DesktopDevice device) : base(device, sharedInstance: false)
    {
        Static("Initialize", a => { a.Expect(1); a.Activity(0); Runtime.Log.Write("device: native layer initialized"); return null; });
    }
}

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
