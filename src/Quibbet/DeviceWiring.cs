using Quibbet.Engine;
using Quibbet.Engine.Sdl;
using Quibbet.Game;

namespace Quibbet;

/// <summary>Puts the desktop device (native plugin stand-in, ads, analytics, leaderboards) into the runtime, unless --no-device.</summary>
internal static class DeviceWiring
{
    public static void Install(Runtime runtime, AppOptions o, GameConfig config)
    {
        if (o.NoDevice) return;
        // The device stand-in is wired here once its entry point lands.
    }

    public static void AttachWindow(Runtime runtime, SdlHost window) { }
}
