/*
 * Starts the test host as a child process and returns from the constructor only once it has
 * printed "ready". Requests go out as lines on its stdin; answers come back as files in Folder or
 * as output lines gathered in two queues. The waiting methods poll every 20 ms and fail early,
 * with the collected stderr, if the child has exited. Quit ends the host in an orderly way, while
 * Dispose kills whatever still runs and then removes the folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace Quibbet.Window.Tests;

/// <summary>
/// The test host running one scene in a real window on the test display, in a folder of its own:
/// commands on its stdin, its log lines collected, its window found with xdotool.
/// </summary>
public sealed class HostProcess : IDisposable
{
    private readonly Process _p;
    /// <summary>
    /// Filled from the process's reader callbacks while the test thread enumerates, hence
    /// concurrent queues: enumerating one works on a snapshot.
    /// </summary>
    private readonly ConcurrentQueue<string> _out = new();
    private readonly ConcurrentQueue<string> _err = new();
    public string Display { get; }
    public string Folder { get; }
    private string? _window;

    public HostProcess(Display display, string scene, params string[] extra) : this(display, scene, new Dictionary<string, string>(), extra) { }

    public HostProcess(Display display, string scene, Dictionary<string, string> env, params string[] extra)
    {
        if (display.Name == null) throw new InvalidOperationException(display.Problem);
        Display = display.Name;
        Folder = Path.Combine(Path.GetTempPath(), "quibbet-window-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Folder);
        var dll = Path.Combine(AppContext.BaseDirectory, "quibbet-window-testhost.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
            UseShellExecute = false, WorkingDirectory = Folder,
        };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--scene"); psi.ArgumentList.Add(scene);
        psi.ArgumentList.Add("--resources"); psi.ArgumentList.Add(Path.Combine(Folder, "res"));
        foreach (var a in extra) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy"; // no sound card on a test machine
        // Applied last, so a caller's variables can replace DISPLAY and the audio driver set
        // above.
        foreach (var (k, v) in env) psi.Environment[k] = v;
        _p = Process.Start(psi)!;
        _p.OutputDataReceived += (_, e) => { if (e.Data != null) _out.Enqueue(e.Data); };
        _p.ErrorDataReceived += (_, e) => { if (e.Data != null) _err.Enqueue(e.Data); };
        // Both pipes are read all the time; a full one would block the child on its next write.
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
        WaitForLine("ready", TimeSpan.FromSeconds(30));
    }

    public IEnumerable<string> Output => _out;
    public IEnumerable<string> Log => _err;

    /// <summary>Waits for an output line that starts with <paramref name="line"/>.</summary>
    public void WaitForLine(string line, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        // Each pass looks through all output since the start, so a line printed before the call
        // also counts, and waiting again for the same prefix returns at once.
        while (!_out.Any(l => l.StartsWith(line, StringComparison.Ordinal)))
        {
            if (_p.HasExited) throw new InvalidOperationException($"the host exited ({_p.ExitCode}) before \"{line}\":\n{string.Join('\n', _err)}");
            if (sw.Elapsed > timeout) throw new TimeoutException($"no \"{line}\" from the host in {timeout.TotalSeconds} s:\n{string.Join('\n', _err)}");
            Thread.Sleep(20);
        }
    }

    public void Send(string command) { _p.StandardInput.WriteLine(command); _p.StandardInput.Flush(); }

    /// <summary>A screenshot of the window as drawn now.</summary>
    public PngImage Shot(string name)
    {
        // The name must be new to this host: the wait ends as soon as the path exists, so an
        // earlier picture of that name would satisfy it.
        var path = Path.Combine(Folder, name + ".png");
        Send("shot " + path);
        WaitForFile(path);
        return PngImage.Load(path);
    }

    public JsonElement Layout()
    {
        // A fresh name per call makes the wait end on this layout, not on one written earlier.
        var path = Path.Combine(Folder, "layout-" + Guid.NewGuid().ToString("N")[..6] + ".json");
        Send("layout " + path);
        WaitForFile(path);
        return JsonDocument.Parse(File.ReadAllText(path)).RootElement;
    }

    /// <summary>
    /// Takes the first object with that name and throws if there is none. The tests use X and Y as
    /// the centre, so the left edge is X - W / 2.
    /// </summary>
    public static (float X, float Y, float W, float H) Rect(JsonElement layout, string name)
    {
        foreach (var o in layout.GetProperty("objects").EnumerateArray())
            if (o.GetProperty("name").GetString() == name)
                return (o.GetProperty("x").GetSingle(), o.GetProperty("y").GetSingle(), o.GetProperty("w").GetSingle(), o.GetProperty("h").GetSingle());
        throw new KeyNotFoundException(name);
    }

    public void WaitForFile(string path, double seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (!File.Exists(path))
        {
            if (_p.HasExited) throw new InvalidOperationException($"the host exited before writing {path}:\n{string.Join('\n', _err)}");
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"{path} was not written:\n{string.Join('\n', _err)}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits until the lines of a log the host writes in its folder meet <paramref name="done"/> (a hang guard of <paramref name="seconds"/>).</summary>
    public void WaitForLog(string name, Func<string[], bool> done, double seconds = 30)
    {
        var path = Path.Combine(Folder, name);
        var sw = Stopwatch.StartNew();
        // The predicate gets the whole file on each poll, not just the new lines, so it can count
        // totals such as "two Escape lines so far".
        while (!(File.Exists(path) && done(File.ReadAllLines(path))))
        {
            if (_p.HasExited) throw new InvalidOperationException($"the host exited before {name} was complete:\n{string.Join('\n', _err)}");
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"{name} was not complete in {seconds} s:\n{string.Join('\n', _err)}");
            Thread.Sleep(20);
        }
    }

    /// <summary>The host's X window id.</summary>
    public string Window => _window ??= Tools.Run(Display, "xdotool", "search", "--sync", "--onlyvisible", "--pid", _p.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

    public string Xdotool(params string[] args) => Tools.Run(Display, "xdotool", args);

    /// <summary>Asks the host to quit and waits for a clean exit; returns its exit code.</summary>
    public int Quit()
    {
        // A host that has already ended gets no command; its exit code is returned, so a second
        // call is harmless.
        if (_p.HasExited) return _p.ExitCode;
        Send("quit");
        if (!_p.WaitForExit(15000)) { _p.Kill(); throw new TimeoutException("the host did not quit"); }
        // The timed wait can return before the redirected output is fully read; this one without a
        // limit also waits for the end of both streams, so Log is complete after Quit.
        _p.WaitForExit();
        return _p.ExitCode;
    }

    public void Dispose()
    {
        // Reached with the child still running when a test fails before Quit. The whole process
        // tree is killed before the folder, its working directory, is deleted.
        try { if (!_p.HasExited) { _p.Kill(true); _p.WaitForExit(5000); } } catch (InvalidOperationException) { }
        _p.Dispose();
        // QB_KEEP_WINDOW_SHOTS=1 keeps the screenshots for a look.
        if (Environment.GetEnvironmentVariable("QB_KEEP_WINDOW_SHOTS") == "1") return;
        // A folder that can't be removed is left behind, so that cleanup doesn't hide the test's
        // own result.
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
