/*
 * Forwards game code's queries to the current runtime's InputState, looked up on every call;
 * answers follow the snapshot its BeginFrame builds, with no keys reported while Blocked.
 */
using System.Numerics;

namespace Quibbet.Engine;

/// <summary>The current frame's input, for game code.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.Input;
    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool GetKey(Key key) => S.GetKey(key);
    public static Vector2 mousePosition => S.mousePosition;
}
