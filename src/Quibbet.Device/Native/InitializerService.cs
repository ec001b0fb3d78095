using Quibbet.Engine;

namespace Quibbet.Device.Native;

/// <summary>Start-up of the plugin: nothing to set up on the desktop beyond a log line.</summary>
internal sealed class InitializerService : NativeService
{
    public InitializerService(DesktopDevice device) : base(device, sharedInstance: false)
    {
        Static("Initialize", a => { a.Expect(1); a.Activity(0); Runtime.Log.Write("device: native layer initialized"); return null; });
    }
}
