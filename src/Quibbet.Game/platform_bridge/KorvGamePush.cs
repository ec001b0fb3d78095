/*
 * Forwards push registration, its removal and the badge count to static methods of the plugin
 * class; without a plugin each call leaves only a debug line.
 */
using Quibbet.Engine;

namespace KorvGameLib;

/// <summary>Push-notification registration and the icon badge count (static operations).</summary>
public sealed class KorvGamePush : Behaviour
{
    private static string Cls => KorvConfig.Current.PushClass;

    public static void RegisterPush()
    {
        if (KorvNative.HasPlugin) KorvNative.CallStatic(Cls, "registerPush");
        else KorvNative.Debug("KorvGamePush.RegisterPush()");
    }

    public static void UnregisterPush()
    {
        if (KorvNative.HasPlugin) KorvNative.CallStatic(Cls, "unregisterPush");
        else KorvNative.Debug("KorvGamePush.UnregisterPush()");
    }

    /// <summary>
    /// The count is passed on as given, without a range check, and is not remembered here, so
    /// callers keep their own total.
    /// </summary>
    public static void SetBadgeCnt(int badgeCnt)
    {
        if (KorvNative.HasPlugin) KorvNative.CallStatic(Cls, "setBadgeCnt", badgeCnt);
        else KorvNative.Debug(string.Format("KorvGamePush.SetBadgeCnt({0})", badgeCnt));
    }
}
