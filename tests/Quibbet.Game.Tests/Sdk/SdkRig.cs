using KorvGameLib;
using Quibbet.Device;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Sdk;

/// <summary>
/// A headless host for the SDK tests: the game's Resources, a scratch data folder, the log captured,
/// and the desktop device installed or not. Frames are 1/60 s of game time; network answers arrive in
/// real time, so unless the frames wait for them (<see cref="WaitForAnswers"/>) the loops give them a moment.
/// </summary>
internal sealed class SdkRig : IDisposable
{
    public HeadlessHost Host { get; } = new(seed: 3);
    public Runtime Runtime => Host.Runtime;
    public List<string> Log { get; } = new();
    public string DataFolder { get; }
    public DesktopDevice? Device { get; }
    private readonly bool _ownFolder;

    private SdkRig(bool withDevice, Func<string, DeviceOptions>? options, string? dataFolder)
    {
        Runtime.Log.AddSink(line => { lock (Log) Log.Add(line); });
        Runtime.Resources.RootFolder = GameResources.Folder;
        _ownFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "quibbet-sdk-" + Guid.NewGuid().ToString("N"));
        Runtime.Platform.SetDataFolder(DataFolder);
        var cfg = KorvConfig.Of(Runtime);
        cfg.ContentServerDomain = "";
        cfg.ContentScheme = "http"; // the tests' servers are on this machine
        cfg.FetchTimeoutSeconds = 10; // a loaded machine can take seconds over a local answer
        if (withDevice)
            Device = DesktopDevice.Install(Runtime, options?.Invoke(Path.Combine(DataFolder, "device")) ?? new DeviceOptions { DataFolder = Path.Combine(DataFolder, "device") });
    }

    /// <summary>No native plugin: every SDK call takes its fallback.</summary>
    public static SdkRig Bare() => new(false, null, null);

    /// <summary>With the desktop device; <paramref name="options"/> gets the device folder to use.</summary>
    public static SdkRig WithDevice(Func<string, DeviceOptions>? options = null, string? dataFolder = null) => new(true, options, dataFolder);

    /// <summary>
    /// One frame; with <see cref="WaitForAnswers"/> it first waits for the web answers under way, so
    /// the frames a check takes do not depend on the machine's speed.
    /// </summary>
    public void Step()
    {
        if (_waitForAnswers) Assert.True(Runtime.MainThread.WaitForExpected(TimeSpan.FromSeconds(60)), "a web answer did not come within 60 s");
        Host.Step();
    }

    private bool _waitForAnswers;

    /// <summary>Frames wait for web answers (the test's servers answer at once; a server that holds its answer would hold the frames).</summary>
    public SdkRig WaitForAnswers()
    {
        _waitForAnswers = true;
        Runtime.MainThread.ExpectWebAnswers = true;
        return this;
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Step(); }

    /// <summary>Runs game frames for <paramref name="seconds"/> of game time.</summary>
    public void RunFor(double seconds) => Frames((int)Math.Round(seconds * 60));

    /// <summary>Frames until the condition holds, within <paramref name="realSeconds"/> of real time and <paramref name="maxGameSeconds"/> of game time.</summary>
    public bool RunUntil(Func<bool> condition, double realSeconds = 20, double maxGameSeconds = 600)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        int frames = 0;
        while (!condition())
        {
            // Frames that wait for the answers need no real-time limit and no pause between them.
            if ((!_waitForAnswers && DateTime.UtcNow > deadline) || frames++ > maxGameSeconds * 60) return false;
            Step();
            if (!_waitForAnswers) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames until a background request is done; its result.</summary>
    public T Await<T>(BackgroundRequest<T> request)
    {
        Assert.True(RunUntil(() => request.isDone), "the request did not complete");
        return request.result;
    }

    /// <summary>Waits (in real time) until the device's web log has done everything queued so far.</summary>
    public void WebLogIdle() => Assert.True(Device!.WebLog.Sender.Idle().Wait(TimeSpan.FromSeconds(10)), "the web log is still busy");

    public bool Logged(string fragment) { lock (Log) return Log.Any(l => l.Contains(fragment, StringComparison.Ordinal)); }

    public void Dispose()
    {
        Host.Dispose();
        if (_ownFolder) try { Directory.Delete(DataFolder, recursive: true); } catch (Exception) { }
    }
}
