using System.Collections;
using Quibbet.Engine;

namespace Quibbet.Engine.Tests.Time;

/// <summary>
/// An unattended demo runs for days: the clocks keep counting at any frame rate, and the waits,
/// delayed calls and tweens that run on them end on time however late in the session they start.
/// </summary>
public class LongSessionClockTests
{
    private const double TwoPow20 = 1 << 20;

    // Where a float sum of the frame steps goes wrong: 6 % slow at 100,000 s, stopped at 2^19 s
    // (60 Hz) and at 2^17 s (144 Hz), 1.875 times fast between 2^18 and 2^19 s.
    [Theory]
    [InlineData(60, 100_000)]
    [InlineData(60, 400_000)]
    [InlineData(60, 524_288 + 600)]
    [InlineData(144, 131_072 + 600)]
    public void The_clocks_count_every_frame_of_a_long_session(int hz, double seconds)
    {
        var t = new TimeState { timeScale = 1 };
        float frame = (float)(1.0 / hz);
        long frames = (long)Math.Round(seconds * hz);
        for (long i = 0; i < frames; i++) t.AdvanceFrame(frame);
        // Each frame adds the float step the game was told (1/60 s as a float is 5e-8 long).
        Assert.Equal(seconds, t.unscaledTimeAsDouble, 0.1 * seconds * 1e-6);
        Assert.Equal(seconds, t.timeAsDouble, 0.1 * seconds * 1e-6);
        Assert.Equal(t.timeAsDouble, t.applicationTime, 1e-6);
        double before = t.timeAsDouble;
        t.AdvanceFrame(frame);
        Assert.Equal(frame, t.timeAsDouble - before, 1e-9);
        Assert.Equal((float)t.timeAsDouble, t.time);
    }

    private sealed class Host : Behaviour
    {
        public int ScaledDoneAt = -1, RealDoneAt = -1, InvokedAt = -1;
        public IEnumerator Scaled(float s) { yield return new WaitForSeconds(s); ScaledDoneAt = Engine.Time.frameCount; }
        public IEnumerator Real(float s) { yield return new WaitForSecondsRealtime(s); RealDoneAt = Engine.Time.frameCount; }
        private void Ping() => InvokedAt = Engine.Time.frameCount;
    }

    [Theory]
    [InlineData(TwoPow20 - 0.2)] // the wait is started just under 2^20 s and ends past it
    [InlineData(TwoPow20 * 4)]
    public void A_wait_a_delayed_call_and_a_tween_started_late_in_a_session_end_on_time(double startAt)
    {
        using var rt = new Runtime();
        var h = new SceneObject("h").AddComponent<Host>();
        rt.Tick(1 / 60.0);
        rt.Time.timeAsDouble = rt.Time.unscaledTimeAsDouble = startAt;
        int start = rt.Time.frameCount;
        h.StartCoroutine(h.Scaled(0.5f));
        h.StartCoroutine(h.Real(0.5f));
        h.Invoke("Ping", 0.5f);
        int tweenDoneAt = -1;
        h.transform.TweenLocalMove(new System.Numerics.Vector3(100, 0, 0), 0.5f).OnComplete(() => tweenDoneAt = Engine.Time.frameCount);
        for (int i = 0; i < 40; i++) rt.Tick(1 / 60.0);
        // 30 frames of 1/60 s make half a second.
        Assert.Equal(start + 30, h.ScaledDoneAt);
        Assert.Equal(start + 30, h.RealDoneAt);
        Assert.Equal(start + 30, h.InvokedAt);
        Assert.Equal(start + 30, tweenDoneAt);
        Assert.Equal(startAt + 40 / 60.0, rt.Time.timeAsDouble, 1e-5);
    }
}
