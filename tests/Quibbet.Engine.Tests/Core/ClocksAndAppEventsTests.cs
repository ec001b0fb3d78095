/*
 * Checks how the runtime's clocks behave when the app is paused and in what order a quit is
 * announced. AppListener records the app callbacks it receives as words in a list, and the tests
 * compare that list with the expected order. Time advances by ticking fixed 1/60 s frames, so each
 * clock's value follows from the frames it counted.
 */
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

    /// <summary>In the background (minimised) a frame is held: game clocks, routines, tweens and updates stand still; the host's clock and the headless wall clock go on.</summary>
    [Fact]
    public void In_the_background_the_game_clocks_hold_and_the_host_and_wall_clocks_go_on()
    {
        using var rt = new Runtime();
        var listener = new SceneObject("l").AddComponent<AppListener>();
        var mover = new SceneObject("m");
        // Linear easing keeps X changing on each frame that runs, so an unchanged X shows that the
        // tween was held.
        mover.transform.TweenLocalMove(new System.Numerics.Vector3(100, 0, 0), 4f).SetEase(Ease.Linear);
        int routineFrames = 0;
        listener.StartCoroutine(Count());
        System.Collections.IEnumerator Count() { while (true) { routineFrames++; yield return null; } }
        rt.Time.timeScale = 0.5f;
        Run(rt, 60);
        Assert.Equal(1.0, rt.Time.applicationTime, 3);
        Assert.Equal(0.5, rt.Time.time, 3);
        rt.SetApplicationPaused(true);
        // Taken after the pause is set, so all 120 held frames must leave these three values as
        // they are.
        var heldAt = (rt.Time.frameCount, routineFrames, mover.transform.localPosition.X);
        Run(rt, 120);
        Assert.Equal(heldAt, (rt.Time.frameCount, routineFrames, mover.transform.localPosition.X));
        rt.SetApplicationPaused(false);
        Run(rt, 60);
        // The 60 frames before and 60 after the pause make 2 s, and the 0.5 time scale halves that
        // to 1 s of game time. The wall clock also counts the 120 held frames: 240 / 60 = 4 s.
        Assert.Equal(2.0, rt.Time.applicationTime, 3);
        Assert.Equal(2.0, rt.Time.unscaledTime, 3);
        Assert.Equal(1.0, rt.Time.time, 3);
        Assert.Equal(4.0, rt.Time.realtimeSinceStartup, 6);
        Assert.Equal(TimeState.HeadlessEpoch + 4.0, Engine.Time.unixTime, 6);
        Assert.Equal(new[] { "pause", "resume" }, listener.Calls);
        // The offset is looked up at the headless clock's instant, not today's, because daylight
        // saving can make the two differ.
        var at = DateTimeOffset.FromUnixTimeSeconds((long)TimeState.HeadlessEpoch + 4);
        Assert.Equal((int)TimeZoneInfo.Local.GetUtcOffset(at).TotalSeconds, Application.utcOffsetSeconds);
    }

    [Fact]
    public void Quit_tells_the_streams_then_every_object_then_destroys_the_kept_ones()
    {
        // Disposed by hand below, to check that Dispose adds no second quit or destroy after the
        // runtime has quit.
        var rt = new Runtime();
        var kept = new SceneObject("kept").AddComponent<AppListener>();
        SceneObject.DontDestroyOnLoad(kept.sceneObject);
        // The same list as the listener's, so stream and object entries fall into one order.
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
