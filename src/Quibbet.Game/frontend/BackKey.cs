using Quibbet.Engine;

namespace Quibbet.Game.Frontend;

/// <summary>The back key: whatever is bound to back (Escape always, a gamepad's Start/Back, a one-switch hold) puts the engine's back key down.</summary>
internal static class BackKey
{
    public static bool WentDown() => Input.GetKeyDown(Key.Back);
}
