using Quibbet.Tests;

namespace Quibbet.Window.Tests;

/// <summary>
/// A program with a window on the test display, started in a scratch folder of its own: its window
/// found with xdotool, the files it writes waited for, and on disposal it is ended and its folder
/// deleted (QB_KEEP_WINDOW_SHOTS=1 keeps the folder and its screenshots for a look).
/// </summary>
public abstract class WindowedProcess : IDisposable
{
    private ChildProcess? _p;
    private string? _window;

    protected WindowedProcess(Display display, string folderPrefix)
    {
        Display = display.Name ?? throw new InvalidOperationException(display.Problem);
        Folder = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Folder);
    }

    public string Display { get; }
    public string Folder { get; }
    public string PathOf(string name) => Path.Combine(Folder, name);

    protected ChildProcess Process => _p ?? throw new InvalidOperationException("not started");

    /// <summary>Starts "dotnet <paramref name="dll"/> <paramref name="args"/>" in the folder, on the display, with no sound card.</summary>
    protected void Start(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null, bool keepInput = false)
    {
        var psi = ChildProcess.Dotnet(Path.Combine(AppContext.BaseDirectory, dll), args, Folder);
        psi.Environment["DISPLAY"] = Display;
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy"; // no sound card on a test machine
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        _p = new ChildProcess(psi, keepInput);
    }

    /// <summary>What went wrong, for a failure's message: the program's log.</summary>
    protected string Problem => Process.ErrorText;

    /// <summary>Waits until <paramref name="done"/> holds; <paramref name="what"/> names it in the failure (the program's end or the time limit).</summary>
    public void WaitFor(Func<bool> done, string what, double seconds)
    {
        if (Process.WaitUntil(done, TimeSpan.FromSeconds(seconds))) return;
        if (Process.HasExited) throw new InvalidOperationException($"the program exited ({Process.ExitCode}) before {what}:\n{Problem}");
        throw new TimeoutException($"no {what} in {seconds} s:\n{Problem}");
    }

    /// <summary>Waits until the program has written <paramref name="nameOrPath"/> (a name in its folder, or a path); its path.</summary>
    public string WaitForFile(string nameOrPath, double seconds = 40)
    {
        var path = Path.IsPathRooted(nameOrPath) ? nameOrPath : PathOf(nameOrPath);
        WaitFor(() => File.Exists(path), path, seconds);
        return path;
    }

    /// <summary>The program's X window id.</summary>
    public string Window => _window ??= Tools.Run(Display, "xdotool", "search", "--sync", "--onlyvisible", "--pid", Process.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

    public string Xdotool(params string[] args) => Tools.Run(Display, "xdotool", args);

    public void Dispose()
    {
        _p?.Dispose();
        if (Environment.GetEnvironmentVariable("QB_KEEP_WINDOW_SHOTS") == "1") return;
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
