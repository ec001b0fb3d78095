namespace Quibbet.Engine.Platform;

/// <summary>Opens an address with the desktop's opener: xdg-open with the address as its only argument, never through a shell.</summary>
public static class DesktopUrlOpener
{
    /// <summary><paramref name="onFailure"/> is called from the worker when the opener cannot run or says it failed.</summary>
    public static void Open(string url, Log log, string opener = "xdg-open", Action? onFailure = null)
    {
        // Starting a process can take a while; keep it off the main thread. No time-out: an opener
        // may stay as long as the browser it started, and killing it would close the page.
        _ = Task.Run(async () =>
        {
            var r = await ToolProcess.RunAsync(opener, new[] { url }, timeout: null, maxChars: 2048).ConfigureAwait(false);
            if (r.StartError != null) log.Write($"error: OpenURL: cannot run xdg-open: {PrintableText.Clean(r.StartError)}");
            else if (r.ExitCode != 0) log.Write($"error: OpenURL: xdg-open exited with {r.ExitCode}: {PrintableText.Clean(r.Errors.Trim())}");
            else return;
            onFailure?.Invoke();
        });
    }
}
