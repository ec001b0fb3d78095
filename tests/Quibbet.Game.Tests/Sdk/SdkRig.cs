using KorvGameLib;
using Quibbet.Device;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Sdk;

/// <summary>
/// A headless host for the SDK tests: the game's Resources, a scratch data folder, the log captured,
/// and the desktop device installed or not. Frames are 1/60 s of game time, each stepped once the
/// network answers under way are in.
/// </summary>
internal sealed class SdkRig : GameTestHost
{
    public string DataFolder { get; }
    public DesktopDevice? Device { get; }

    private SdkRig(bool withDevice, Func<string, DeviceOptions>? options, string? dataFolder) : base(seed: 3)
    {
        DataManager.OfferTexts(Runtime); // the device's boxes and ads read the game's texts
        DataFolder = dataFolder ?? ScratchFolder("quibbet-sdk");
        Runtime.Platform.SetDataFolder(DataFolder);
        Runtime.MainThread.ExpectWebAnswers = true;
        var cfg = KorvConfig.Of(Runtime);
        cfg.ContentServerDomain = "";
        cfg.ContentScheme = "http"; // the tests' servers are on this machine
        // A loaded machine can take seconds over a local answer; an attempt that timed out would be
        // retried, and the tests count attempts and the schedule's waits. These limits only guard hangs.
        cfg.FetchTimeoutSeconds = 60;
        cfg.WebAttemptTimeoutSeconds = 60;
        if (withDevice)
        {
            var o = options?.Invoke(Path.Combine(DataFolder, "device")) ?? new DeviceOptions { DataFolder = Path.Combine(DataFolder, "device") };
            // The device's own requests (web log, patcher) get the same hang guard unless a test chose a time-out.
            if (o.HttpTimeoutSeconds == new DeviceOptions().HttpTimeoutSeconds) o = o with { HttpTimeoutSeconds = 60 };
            Device = DesktopDevice.Install(Runtime, o);
        }
    }

    /// <summary>No native plugin: every SDK call takes its fallback.</summary>
    public static SdkRig Bare() => new(false, null, null);

    /// <summary>With the desktop device; <paramref name="options"/> gets the device folder to use.</summary>
    public static SdkRig WithDevice(Func<string, DeviceOptions>? options = null, string? dataFolder = null) => new(true, options, dataFolder);

    /// <summary>
    /// One frame, once the answers under way from workers (web requests, the web client's attempts,
    /// the web log's sends, the patcher's check) are in: the frames a check takes do not depend on the
    /// machine's speed. The test's servers answer at once; a server that holds its answer holds the frames.
    /// </summary>
    public override void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Assert.True(Runtime.MainThread.WaitForExpected(HangGuard), $"a web answer did not come within {HangGuard.TotalSeconds:0} s");
            Host.Step();
        }
    }

    /// <summary>Frames no longer wait for answers, as a player's never do (tests of exactly that).</summary>
    public SdkRig NotWaitingForAnswers()
    {
        Runtime.MainThread.ExpectWebAnswers = false;
        return this;
    }

    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(120);

    /// <summary>Runs game frames for <paramref name="seconds"/> of game time.</summary>
    public override void RunFor(double seconds) => Step((int)Math.Round(seconds * 60));

    /// <summary>Frames until the condition holds, within <paramref name="maxGameSeconds"/> of game time; <paramref name="realSeconds"/> only guards a hang.</summary>
    public bool RunUntil(Func<bool> condition, double realSeconds = 120, double maxGameSeconds = 600)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        for (int frames = 0; !condition(); frames++)
        {
            if (DateTime.UtcNow > deadline || frames > maxGameSeconds * 60) return false;
            Step();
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

}
