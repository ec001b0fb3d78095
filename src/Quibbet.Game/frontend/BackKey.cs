using Quibbet.Engine;

namespace Quibbet.Game;

/// <summary>The back key: Escape on a keyboard; the backend maps a gamepad's Start/Back and a phone's back to it too.</summary>
internal static class BackKey
{
    public static bool WentDown() => Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Back);
}
