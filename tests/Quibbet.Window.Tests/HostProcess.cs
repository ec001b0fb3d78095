using System.Text.Json;

namespace Quibbet.Window.Tests;

/// <summary>
/// The test host running one scene in a real window on the test display, in a folder of its own:
/// commands on its stdin, its log lines collected, its window found with xdotool.
/// </summary>
public sealed class HostProcess : WindowedProcess
{
    public HostProcess(Display display, string scene, params string[] extra) : this(display, scene, new Dictionary<string, string>(), extra) { }

    public HostProcess(Display display, string scene, Dictionary<string, string> env, params string[] extra) : base(display, "quibbet-window-")
    {
        Start("quibbet-window-testhost.dll", new[] { "--scene", scene, "--resources", PathOf("res") }.Concat(extra), env, keepInput: true);
        try { WaitForLine("ready", TimeSpan.FromSeconds(30)); }
        catch
        {
            Dispose(); // a host that never got ready is not left running
            throw;
        }
    }

    public IEnumerable<string> Output => Process.Output;
    public IEnumerable<string> Log => Process.Error;

    /// <summary>Waits for an output line that starts with <paramref name="line"/>.</summary>
    public void WaitForLine(string line, TimeSpan timeout) => WaitForLine(l => l.StartsWith(line, StringComparison.Ordinal), $"\"{line}\"", timeout);

    /// <summary>Waits for an output line that meets <paramref name="wanted"/>; <paramref name="what"/> names it in the failure.</summary>
    public void WaitForLine(Func<string, bool> wanted, string what, TimeSpan timeout) => WaitFor(() => Output.Any(wanted), what + " from the host", timeout.TotalSeconds);

    public void Send(string command) => Process.Send(command);

    /// <summary>A screenshot of the window as drawn now.</summary>
    public PngImage Shot(string name)
    {
        var path = PathOf(name + ".png");
        Send("shot " + path);
        WaitForFile(path);
        return PngImage.Load(path);
    }

    public JsonElement Layout()
    {
        var path = PathOf("layout-" + Guid.NewGuid().ToString("N")[..6] + ".json");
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

    /// <summary>Waits until the lines of a log the host writes in its folder meet <paramref name="done"/> (a hang guard of <paramref name="seconds"/>).</summary>
    public void WaitForLog(string name, Func<string[], bool> done, double seconds = 30)
    {
        var path = PathOf(name);
        WaitFor(() => File.Exists(path) && done(File.ReadAllLines(path)), name + " complete", seconds);
    }

    /// <summary>Asks the host to quit and waits for a clean exit (0); any other exit fails with the host's last log lines.</summary>
    public int Quit()
    {
        if (!Process.HasExited)
        {
            Send("quit");
            if (!Process.WaitForExit(TimeSpan.FromSeconds(15))) throw new TimeoutException("the host did not quit"); // disposal ends it
        }
        // A host that failed says why on its error stream (X and SDL errors included): that is the failure's message.
        if (Process.ExitCode != 0)
            throw new InvalidOperationException($"the host exited with {Process.ExitCode}; its last lines:\n" + string.Join("\n", Log.TakeLast(25)));
        return 0;
    }
}
