using Quibbet.Engine;
using R3;

namespace Quibbet.Engine.Tests.Core;

public class ClocksAndAppEventsTests
{
    private const double Frame = 1 / 60.0;

    private sealed class AppListener : Behaviour
    {
        public readonly List<string> Calls = new();
        protected internal override void OnApplicationPause(bool paused) => Calls.Add(paused ? "pause" : "resume");
        protected internal override void OnApplicationQuit() => Calls.Add("quit");
        protected override void OnDestroy() => Calls.Add("destroy");
    }

    private static void Run(Runtime rt, int frames) { for (int i = 0; i < frames; i++) rt.Tick(Frame); }

    [Fact]
    public void The_application_clock_stands_still_in_the_background_and_the_headless_wall_clock_follows_unscaled_time()
    {
        using var rt = new Runtime();
        var listener = new SceneObject("l").AddComponent<AppListener>();
        rt.Time.timeScale = 0.5f;
        Run(rt, 60);
        Assert.Equal(1.0, rt.Time.applicationTime, 3);
        Assert.Equal(0.5, rt.Time.time, 3);
        rt.SetApplicationPaused(true);
        Run(rt, 120);
        rt.SetApplicationPaused(false);
        Run(rt, 60);
        Assert.Equal(2.0, rt.Time.applicationTime, 3);
        Assert.Equal(4.0, rt.Time.unscaledTime, 3);
        Assert.Equal(TimeState.HeadlessEpoch + 4.0, Engine.Time.unixTime, 2);
        Assert.Equal(new[] { "pause", "resume" }, listener.Calls);
        var at = DateTimeOffset.FromUnixTimeSeconds((long)TimeState.HeadlessEpoch + 4);
        Assert.Equal((int)TimeZoneInfo.Local.GetUtcOffset(at).TotalSeconds, Application.utcOffsetSeconds);
    }

    [Fact]
    public void Quit_tells_the_streams_then_every_object_then_destroys_the_kept_ones()
    {
        var rt = new Runtime();
        var kept = new SceneObject("kept").AddComponent<AppListener>();
        SceneObject.DontDestroyOnLoad(kept.sceneObject);
        var order = kept.Calls;
        rt.Quitting.Subscribe(_ => order.Add("stream"));
        Application.Quit();
        rt.Tick(Frame);
        Assert.True(rt.HasQuit);
        Assert.Equal(new[] { "stream", "quit", "destroy" }, order);
        rt.Tick(Frame); // a quit runtime runs no more frames
        Assert.Equal(1, rt.Time.frameCount);
        rt.Dispose();
        Assert.Equal(3, order.Count);
    }
}
