using System.Diagnostics;

namespace Quibbet.Window.Tests;

/// <summary>
/// The X display the tests use: $DISPLAY when set (CI runs under xvfb-run), otherwise an Xvfb of
/// our own when it is installed. None: the tests skip with a message. Windows are managed as on a
/// desktop: a display without a window manager gets an openbox of ours.
/// </summary>
public sealed class Display : IDisposable
{
    private Process? _xvfb, _wm;
    public string? Name { get; }
    public string? Problem { get; }

    public Display()
    {
        var env = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(env)) Name = env;
        else (Name, Problem) = StartXvfb();
        if (Name != null) Problem = StartWindowManager(Name);
    }

    private (string? Name, string? Problem) StartXvfb()
    {
        if (Tools.Find("Xvfb") == null || Tools.Find("xvfb-run") == null)
            return (null, "no display: $DISPLAY is empty and Xvfb/xvfb-run are not installed (see .ci/packages.txt)");
        for (int n = 90; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x1024x24 -nolisten tcp")
            { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _xvfb = p;
                var name = ":" + n;
                // Tests that open a window in this process reach SDL through the native environment,
                // which Environment.SetEnvironmentVariable does not change on Unix.
                Environment.SetEnvironmentVariable("DISPLAY", name);
                setenv("DISPLAY", name, 1);
                return (name, null);
            }
            if (!p.HasExited) p.Kill();
        }
        return (null, "no display: could not start Xvfb");
    }

    /// <summary>Starts openbox unless a window manager already runs; waits until it manages windows. Returns a problem or null.</summary>
    private string? StartWindowManager(string display)
    {
        if (HasWindowManager(display)) { WaitUntilReady(display, TimeSpan.FromSeconds(20)); return null; }
        if (Tools.Find("openbox") == null) return "openbox is not installed (see .ci/packages.txt): the window tests run under a window manager";
        var psi = new ProcessStartInfo("openbox", "--sm-disable") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        _wm = Process.Start(psi)!;
        _wm.ErrorDataReceived += (_, _) => { };
        _wm.OutputDataReceived += (_, _) => { };
        _wm.BeginErrorReadLine();
        _wm.BeginOutputReadLine();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (_wm.HasExited) return $"openbox exited ({_wm.ExitCode}) on display {display}";
            if (HasWindowManager(display)) break;
            Thread.Sleep(50);
        }
        if (!HasWindowManager(display)) return $"openbox did not take display {display} within 20 s";
        return WaitUntilReady(display, TimeSpan.FromSeconds(60)) ? null : $"openbox did not announce what it supports on display {display} within 60 s";
    }

    /// <summary>
    /// The window manager is there and announces activation: ours is started again if it has gone (the
    /// tests share one display with the other suites' windows for a whole run). Throws with the reason.
    /// </summary>
    public void EnsureWindowManager()
    {
        if (Name == null) throw new InvalidOperationException(Problem);
        string? gone = _wm is { HasExited: true } ? $"openbox had exited ({_wm.ExitCode}); " : null;
        if (gone != null) { _wm!.Dispose(); _wm = null; }
        if (!HasWindowManager(Name) || gone != null)
        {
            var problem = StartWindowManager(Name);
            if (problem != null) throw new InvalidOperationException(gone + problem);
        }
        else if (!WaitUntilReady(Name, TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException($"the window manager on {Name} stopped announcing window activation");
    }

    // The manager's check window comes before its list of supported hints; on a busy machine the
    // gap is long enough for a first test to find activation "not supported".
    private static bool WaitUntilReady(string display, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < limit)
        {
            try
            {
                if (Tools.Run(display, "xprop", "-root", "_NET_SUPPORTED").Contains("_NET_ACTIVE_WINDOW", StringComparison.Ordinal)) return true;
            }
            catch (InvalidOperationException) { }
            Thread.Sleep(50);
        }
        return false;
    }

    // A window manager announces itself on the root window (EWMH).
    private static bool HasWindowManager(string display)
    {
        try { return Tools.Run(display, "xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal); }
        catch (InvalidOperationException) { return false; }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    public void Dispose()
    {
        if (_wm is { HasExited: false }) { _wm.Kill(); _wm.WaitForExit(5000); }
        _wm?.Dispose();
        if (_xvfb is { HasExited: false }) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        _xvfb?.Dispose();
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<Display> { }

/// <summary>A test that needs a real window; skipped with the reason when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && (Tools.Find("Xvfb") == null || Tools.Find("xvfb-run") == null))
            Skip = "no display: $DISPLAY is empty and Xvfb/xvfb-run are not installed (see .ci/packages.txt)";
        else if (Tools.Find("xdotool") == null)
            Skip = "xdotool is not installed (see .ci/packages.txt): real X input cannot be sent";
        else if (Tools.Find("openbox") == null || Tools.Find("xprop") == null)
            Skip = "openbox or xprop is not installed (see .ci/packages.txt): the window tests run under a window manager";
    }
}

/// <summary>A table of cases that need a real window; skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { Skip = new WindowFactAttribute().Skip; }
}

internal static class Tools
{
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Runs a tool to completion on the given display; returns its stdout.</summary>
    public static string Run(string display, string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20000)) { p.Kill(); throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({p.ExitCode}): {err.Result}");
        return output;
    }
}
