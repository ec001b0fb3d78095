/*
 * Answers a by-name static call on whether a path's free space covers a requested amount.
 */
using Quibbet.Engine;

namespace Quibbet.Device.Native;

/// <summary>The content proxy's free-space check.</summary>
internal sealed class ContentProxyService : NativeService
{
    public ContentProxyService(DesktopDevice device) : base(device, sharedInstance: false)
    {
        // Free space exactly equal to the request passes; a null path is queried as empty text.
        Static("checkFreeSpace", a => { a.Expect(2); return HostFigures.FreeSpace(a.String(0) ?? "") >= a.Long(1); });
    }
}
