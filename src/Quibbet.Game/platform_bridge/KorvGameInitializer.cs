/*
 * Passes the current activity to the plugin's initializer class in one static call, and does
 * nothing where there is no plugin.
 */
using Quibbet.Engine;

namespace KorvGameLib;

/// <summary>Start-up of the native plugin.</summary>
public static class KorvGameInitializer
{
    public static string CLASS_NAME => KorvConfig.Current.InitializerClass;

    public static void Initialize()
    {
        if (!KorvNative.HasPlugin) return;
        KorvNative.Debug("Initializing Android KorvGameLib..");
        KorvNative.CallStatic(CLASS_NAME, "Initialize", Runtime.Current.Platform.Bridge.CurrentActivity);
    }
}
