using Quibbet.Device;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;

namespace Quibbet.Game.Tests.TestSupport;

/// <summary>
/// What every in-process host of the game's tests shares: a headless runtime, its log lines kept in
/// order (workers log too, so the list is locked), the resources it reads (the game's own unless
/// told), the dialogs and device overlays on screen, and scratch folders of its own that go with it.
/// How a host boots and steps its frames is its own.
/// </summary>
public abstract class GameTestHost : IDisposable
{
    private readonly List<string> _scratch = new();

    protected GameTestHost(int seed, string? resources = null, bool keepLog = true)
    {
        Host = new HeadlessHost(seed);
        if (keepLog) Runtime.Log.AddSink(line => { lock (Log) Log.Add(line); });
        Runtime.Resources.RootFolder = resources ?? GameResources.Folder;
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public List<string> Log { get; } = new();

    /// <summary>Frames of game time, 1/60 s each.</summary>
    public virtual void Step(int frames = 1) => Host.RunFrames(frames);

    public virtual void RunFor(double seconds) => Host.RunFor(seconds);

    public bool Logged(string fragment) { lock (Log) return Log.Any(l => l.Contains(fragment, StringComparison.Ordinal)); }

    /// <summary>The last lines of the log, for a failure's message.</summary>
    public string LogTail(int lines = 15) { lock (Log) return string.Join("\n", Log.TakeLast(lines)); }

    /// <summary>A folder path of this host's own (not made yet), deleted with everything in it on dispose.</summary>
    protected string ScratchFolder(string prefix)
    {
        var path = TempFolder.NewPath(prefix);
        _scratch.Add(path);
        return path;
    }

    public UIDialogManager Dialogs => UIDialogManager.instance;
    public string[] DialogStack => Dialogs.dialogs.Where(d => d != null).Select(d => d.GetType().Name).ToArray();

    /// <summary>The open device overlay (message box, ad, permission question), or none.</summary>
    public Overlay? Modal => Runtime.Platform.Overlays.TopModal;

    public virtual void Dispose()
    {
        Host.Dispose();
        foreach (var path in _scratch) TempFolder.Delete(path);
    }
}
