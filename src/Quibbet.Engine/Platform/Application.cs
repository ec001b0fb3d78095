using System.Reflection;
using System.Runtime.InteropServices;

namespace Quibbet.Engine.Platform;

/// <summary>The application facilities of the current runtime, for game code (main thread).</summary>
public static class Application
{
    private static PlatformServices P => Runtime.Current.Platform;

    public static PlatformKind platform => P.Kind;

    /// <summary>Whether the native plugin (the desktop device) is present; without it every SDK call takes its fallback.</summary>
    public static bool HasNativePlugin => P.HasNativePlugin;

    public static bool isEditor => P.IsEditor;
    public static bool isMobilePlatform => false;

    public static SystemLanguage systemLanguage => P.Language;

    /// <summary>The user's data folder ("" when nothing is kept on disk).</summary>
    public static string persistentDataPath => P.DataFolder ?? "";

    /// <summary>The packaged data folder (the game's StreamingAssets, a plain folder on the desktop).</summary>
    public static string streamingAssetsPath => Runtime.Current.Resources.StreamingAssetsPath;

    public static int targetFrameRate
    {
        get => P.targetFrameRate;
        set => P.targetFrameRate = value;
    }

    /// <summary>The phone's full-screen switch: kept, changes nothing on the desktop.</summary>
    public static bool fullScreen
    {
        get => P.FullScreen;
        set => P.FullScreen = value;
    }

    public static bool OpenURL(string url) => P.OpenURL(url);

    /// <summary>Quits at the end of the frame (quit calls, then preferences written).</summary>
    public static void Quit() => Runtime.Current.RequestQuit();

    public static bool isFocused => P.IsFocused;
    public static bool isPaused => P.IsPaused;

    /// <summary>The operating system's description, e.g. "Linux 6.8.0 #1 SMP ...".</summary>
    public static string operatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The engine's version text.</summary>
    public static string engineVersion =>
        typeof(Runtime).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(Runtime).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>The local offset from UTC, in whole seconds, at the runtime's wall-clock time.</summary>
    public static int utcOffsetSeconds
    {
        get
        {
            var now = Runtime.Current.Time.wallClock;
            return (int)TimeZoneInfo.Local.GetUtcOffset(now).TotalSeconds;
        }
    }

    /// <summary>A random id made once per install.</summary>
    public static string installId => P.InstallId;
}
