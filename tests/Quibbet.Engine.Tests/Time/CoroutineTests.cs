/*
 * Runs coroutines and delayed calls on a Runtime ticked by hand at 1/60 s, then checks the
 * counters and logs they leave on their behaviours. StartCoroutine runs a routine to its first
 * yield at once, and later ticks carry it on. Expected values are tied to exact frames, so an
 * extra tick or a start moved across a tick changes them.
 */
using System.Collections;
using Quibbet.Engine;

namespace Quibbet.Engine.Tests.Time;

public class CoroutineTests
{
    private sealed class Host : Behaviour
    {
        public int Steps;
        public IEnumerator Scaled(float s) { Steps++; yield return new WaitForSeconds(s); Steps++; }
        public IEnumerator Real(float s) { yield return new WaitForSecondsRealtime(s); Steps++; }
        public IEnumerator Frames() { while (true) { Steps++; yield return null; } }
        /// <summary>
        /// Yields a bare IEnumerator, not a started Coroutine. Inner adds 1 and Outer 100, so 101
        /// shows that both finished, each once.
        /// </summary>
        public IEnumerator Outer() { yield return Inner(); Steps += 100; }
        private IEnumerator Inner() { yield return null; Steps++; }
        public int Invoked;
        /// <summary>
        /// Reached through the string "Ping", so a rename here must be repeated in the tests, and
        /// the compiler won't point it out.
        /// </summary>
        private void Ping() => Invoked++;
        public bool Go;
        public readonly List<string> Seen = new();
        /// <summary>
        /// Logs after each of three kinds of wait, so Seen shows which one the routine has passed.
        /// Go has to become true and later false again for it to finish.
        /// </summary>
        public IEnumerator Waiter(Coroutine other)
        {
            yield return new WaitUntil(() => Go);
            Seen.Add("go");
            yield return other;
            Seen.Add("other done at " + Engine.Time.frameCount);
            yield return new WaitWhile(() => Go);
            Seen.Add("stopped");
        }
        public IEnumerator ForFrames(int n) { for (int i = 0; i < n; i++) yield return null; }
    }

    // Starts a routine in its LateUpdate (after the routines phase) once asked to.
    private sealed class LateStarter : Behaviour
    {
        public readonly List<string> Seen = new();
        public Func<IEnumerator>? StartNext;
        protected override void LateUpdate()
        {
            // The field is cleared before the start, so one request starts one routine and later
            // frames don't repeat it.
            if (StartNext is { } next) { StartNext = null; StartCoroutine(next()); }
        }
    }

    /// <summary>
    /// Turns seconds into whole ticks: 0.1 gives 6 and 0.55 gives 33. Rounding keeps a
    /// floating-point error in the product from adding a tick.
    /// </summary>
    private static void Run(Runtime rt, double seconds) { for (int i = 0; i < Math.Round(seconds * 60); i++) rt.Tick(1 / 60.0); }

    [Fact]
    public void Scaled_waits_hold_at_time_scale_zero_and_real_waits_do_not()
    {
        using var rt = new Runtime();
        var h = new SceneObject("h").AddComponent<Host>();
        rt.Tick(1 / 60.0);
        h.StartCoroutine(h.Scaled(0.5f));
        var real = new SceneObject("r").AddComponent<Host>();
        real.StartCoroutine(real.Real(0.5f));
        // Set after both routines have started, so each is already inside its wait when game time
        // stops. Scaled has counted its first step by then, while Real counts only once its wait
        // is over.
        rt.Time.timeScale = 0;
        Run(rt, 1);
        Assert.Equal(1, h.Steps);
        Assert.Equal(1, real.Steps);
        rt.Time.timeScale = 1;
        Run(rt, 0.55);
        Assert.Equal(2, h.Steps);
    }

    [Fact]
    public void Stopping_by_handle_and_deactivating_the_object_stop_routines()
    {
        using var rt = new Runtime();
        var h = new SceneObject("h").AddComponent<Host>();
        var c = h.StartCoroutine(h.Frames());
        Assert.Equal(1, h.Steps); // runs to its first yield at once
        Run(rt, 0.1);
        // One step from the start plus one for each of 6 ticks.
        Assert.Equal(7, h.Steps);
        h.StopCoroutine(c);
        Assert.False(c.IsRunning);
        Run(rt, 0.1);
        Assert.Equal(7, h.Steps);

        h.StartCoroutine(h.Frames());
        h.sceneObject.SetActive(false);
        h.sceneObject.SetActive(true);
        // Read after reactivation, so the check below shows that switching the object back on
        // doesn't resume the routine.
        int s = h.Steps;
        Run(rt, 0.1);
        Assert.Equal(s, h.Steps);
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_one_goes_on()
    {
        using var rt = new Runtime();
        var h = new SceneObject("h").AddComponent<Host>();
        h.StartCoroutine(h.Outer());
        rt.Tick(1 / 60.0);
        Assert.Equal(101, h.Steps);
    }

    [Fact]
    public void Delayed_calls_by_name_run_on_game_time_and_can_be_cancelled()
    {
        using var rt = new Runtime();
        var h = new SceneObject("h").AddComponent<Host>();
        h.Invoke("Ping", 0.25f);
        // 12 ticks reach 0.2 s, short of the 0.25 s delay; the next 6 reach 0.3 s and pass it.
        Run(rt, 0.2);
        Assert.Equal(0, h.Invoked);
        Run(rt, 0.1);
        Assert.Equal(1, h.Invoked);
        h.Invoke("Ping", 0.1f);
        h.CancelInvoke("Ping");
        Run(rt, 0.3);
        Assert.Equal(1, h.Invoked);
        // An unknown name fails in the Invoke call itself, even with no delay, not when the call
        // would fall due.
        Assert.Throws<MissingMethodException>(() => h.Invoke("Nope", 0));
    }

    [Fact]
    public void Routines_wait_for_conditions_and_for_each_other_and_end_with_their_object()
    {
        using var rt = new Runtime();
        var h = new SceneObject("h").AddComponent<Host>();
        var other = h.StartCoroutine(h.ForFrames(10));
        var waiter = h.StartCoroutine(h.Waiter(other));
        // Three ticks with Go still false: the waiter must stay at its first wait while the other
        // routine counts its frames.
        Run(rt, 0.05);
        Assert.Empty(h.Seen);
        h.Go = true;
        Run(rt, 0.2);
        Assert.Equal(new[] { "go", "other done at 10" }, h.Seen); // ten yields from frame 0: ends in frame 10, and its waiter goes on in that frame
        h.Go = false;
        rt.Tick(1 / 60.0);
        Assert.Equal("stopped", h.Seen[^1]);
        Assert.False(waiter.IsRunning);

        var endless = h.StartCoroutine(h.Frames());
        SceneObject.Destroy(h.sceneObject);
        rt.Tick(1 / 60.0);
        Assert.False(endless.IsRunning);
        // Reaches zero only if the finished routines have left the runtime's list along with the
        // one ended by Destroy.
        Assert.Equal(0, rt.Coroutines.Count);
    }

    [Fact]
    public void Repeating_delayed_calls_run_on_their_rate_until_cancelled()
    {
        using var rt = new Runtime();
        var h = new SceneObject("h").AddComponent<Host>();
        h.InvokeRepeating("Ping", 0.5f, 0.25f);
        Run(rt, 1.05); // at 0.5, 0.75 and 1.0
        Assert.Equal(3, h.Invoked);
        Assert.True(h.IsInvoking("Ping"));
        rt.Time.timeScale = 0; // game time stopped: so are they
        Run(rt, 1);
        Assert.Equal(3, h.Invoked);
        rt.Time.timeScale = 1;
        // Called without a name, it also ends the repeating Ping. Time runs again by now, so the
        // unchanged count comes from the cancel and not from a stopped clock.
        h.CancelInvoke();
        Run(rt, 1);
        Assert.Equal(3, h.Invoked);
        Assert.False(h.IsInvoking("Ping"));
    }
    [Fact]
    public void End_of_frame_waits_resume_after_drawing_of_the_frame_they_were_asked_in()
    {
        using var rt = new Runtime();
        var h = new SceneObject("h").AddComponent<LateStarter>();
        // Drawing writes to the same list as the routines, which makes their order within a frame
        // visible.
        rt.Draw = () => h.Seen.Add("draw " + rt.Time.frameCount);
        IEnumerator Twice(string name)
        {
            for (int i = 0; i < 2; i++) { yield return WaitForEndOfFrame.Instance; h.Seen.Add(name + " " + rt.Time.frameCount); }
            // A plain yield after the two end-of-frame waits moves the routine back to the normal
            // phase: "late" resumes after draw 2 and draw 3, then logs done before draw 4.
            yield return null;
            h.Seen.Add(name + " done " + rt.Time.frameCount);
        }
        rt.Tick(1 / 60.0); // frame 1: started, nothing waits
        h.StartNext = () => Twice("late"); // asked in LateUpdate of frame 2
        rt.Tick(1 / 60.0);
        h.StartCoroutine(Twice("between")); // asked between frames: at the end of frame 3
        rt.Tick(1 / 60.0);
        rt.Tick(1 / 60.0);
        rt.Tick(1 / 60.0);
        rt.Tick(1 / 60.0);
        Assert.Equal(new[]
        {
            "draw 1", "draw 2", "late 2", "draw 3", "late 3", "between 3", "late done 4", "draw 4", "between 4",
            "between done 5", "draw 5", "draw 6",
        }, h.Seen);
    }
}
