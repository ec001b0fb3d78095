using System.Diagnostics;

namespace Quibbet.Engine.Platform;

/// <summary>Opens an address with the desktop's opener: xdg-open with the address as its only argument, never through a shell.</summary>
public static class DesktopUrlOpener
{
    public static void Open(string url, Log log, string opener = "xdg-open")
    {
        // Starting a process can take a while; keep it off the main thread.
        _ = Task.Run(() =>
        {
            try
            {
                var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                psi.ArgumentList.Add(url);
                using var p = Process.Start(psi);
                if (p == null) { log.Write("error: OpenURL: xdg-open did not start"); return; }
                var drainOut = p.StandardOutput.ReadToEndAsync();
                var err = p.StandardError.ReadToEnd();
                drainOut.Wait();
                p.WaitForExit();
                if (p.ExitCode != 0) log.Write($"error: OpenURL: xdg-open exited with {p.ExitCode}: {err.Trim()}");
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                log.Write($"error: OpenURL: cannot run xdg-open: {e.Message}");
            }
        });
    }
}
