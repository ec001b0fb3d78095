using Quibbet.Engine;

namespace KorvGameLib;

/// <summary>The SDK's one synchronous fetch: waits on the calling thread, at most the time-out.</summary>
internal static class KorvFetch
{
    public static string BlockingText(string url, float timeoutSeconds)
    {
        var task = Runtime.Current.Platform.Http.GetAsync(url, TimeSpan.FromSeconds(timeoutSeconds));
        if (!task.Wait(TimeSpan.FromSeconds(timeoutSeconds + 1))) return "";
        var body = task.Result.Body;
        return body == null ? "" : System.Text.Encoding.UTF8.GetString(body);
    }
}
