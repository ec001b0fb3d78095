/*
 * Forwards adding and removing local notifications to static methods of the plugin class, and
 * without a plugin writes a debug line instead. No list of pending notifications is kept here.
 */
using Quibbet.Engine;

namespace KorvGameLib;

/// <summary>Scheduled local notifications (static operations). The date is ISO 8601 text on the desktop device.</summary>
public sealed class KorvGameLocalPush : Behaviour
{
    private static string Cls => KorvConfig.Current.LocalPushClass;

    /// <summary>
    /// The date and the other arguments are passed on unparsed and unchecked. The caller should
    /// keep the key, since RemoveLocalPush takes nothing else.
    /// </summary>
    public static void AddLocalPush(string key, string date, string msg, int badgeCnt, string picturePathForAndroid)
    {
        if (KorvNative.HasPlugin) KorvNative.CallStatic(Cls, "addLocalPush", key, date, msg, badgeCnt, picturePathForAndroid);
        else KorvNative.Debug(string.Format("KorvGameLocalPush.AddLocalPush({0},{1},{2},{3},{4}", key, date, msg, badgeCnt, picturePathForAndroid));
    }

    public static void RemoveLocalPush(string key)
    {
        if (KorvNative.HasPlugin) KorvNative.CallStatic(Cls, "removeLocalPush", key);
        else KorvNative.Debug(string.Format("KorvGameLocalPush.RemoveLocalPush({0})", key));
    }

    public static void RemoveAllLocalPushes()
    {
        if (KorvNative.HasPlugin) KorvNative.CallStatic(Cls, "removeAllLocalPushes");
        else KorvNative.Debug("KorvGameLocalPush.RemoveAllLocalPushes()");
    }
}
