using Quibbet.Engine;

namespace KorvGameLib;

/// <summary>
/// The SDK's calls into the native plugin: one handle per operation, released also when the call
/// throws; a shared-instance service opens the handle only to fetch its instance. Native errors
/// reach the caller.
/// </summary>
internal static class KorvNative
{
    public static bool HasPlugin => Runtime.Current.Platform.Bridge.HasNativePlugin;

    private static NativeClass Open(string className) => Runtime.Current.Platform.Bridge.Open(className);

    public static void CallStatic(string className, string method, params object?[] args)
    {
        using var cls = Open(className);
        cls.CallStatic(method, args);
    }

    public static T CallStatic<T>(string className, string method, params object?[] args)
    {
        using var cls = Open(className);
        return cls.CallStatic<T>(method, args);
    }

    public static NativeObject Shared(string className)
    {
        using var cls = Open(className);
        return cls.SharedInstance();
    }

    public static void CallShared(string className, string method, params object?[] args) => Shared(className).Call(method, args);

    public static T CallShared<T>(string className, string method, params object?[] args) => Shared(className).Call<T>(method, args);

    /// <summary>
    /// A blocking native call returning text, made on a worker so the frame goes on; the result comes
    /// back on the main thread. A native error is logged and gives empty text.
    /// </summary>
    public static BackgroundRequest<string> CallSharedInBackground(string className, string method, string argument)
    {
        var shared = Shared(className); // the handle is opened and released here, on the main thread
        return BackgroundRequest<string>.Run(Runtime.Current, className + "." + method, () => shared.Call<string>(method, argument) ?? "", "");
    }

    /// <summary>Names the scene object that receives the service's callbacks.</summary>
    public static void SetEngineListener(string className, string objectName) => CallShared(className, "setEngineListener", objectName);

    public static void Debug(string line) => Runtime.Current.Log.Write(line);
}
