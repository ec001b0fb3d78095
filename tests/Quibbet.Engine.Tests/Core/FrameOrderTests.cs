/*
 * Pins the order of phases inside one Tick, the lifetime of streams bound to an object, and the
 * thread that runs frame work. The order test has every phase append a word to one shared list,
 * then compares the whole list. The lifetime test switches an owner off and on and destroys it
 * while values are sent. The last test registers work from several threads while the main thread
 * keeps ticking.
 */
using System.Collections;
using System.Numerics;
using Quibbet.Engine;
using R3;

namespace Quibbet.Engine.Tests.Core;

public class FrameOrderTests
{
    private const double Frame = 1 / 60.0;

    private sealed class Recorder : Behaviour
    {
        public List<string> Log = null!;
        /// <summary>
        /// Both routines begin in Start, so the component needs one frame before they log on every
        /// frame.
        /// </summary>
        protected override void Start() { StartCoroutine(EveryFrame()); StartCoroutine(AtEndOfFrame()); }
        protected override void FixedUpdate() => Log.Add("fixed");
        protected override void Update() => Log.Add("update");
        protected override void LateUpdate() => Log.Add("late");
        protected internal override void OnTriggerStay2D(Collider2D other) => Log.Add("contact");
        private void Ping() => Log.Add("delayed call");
        /// <summary>
        /// Yields before it logs, so its first word comes a frame after it was started.
        /// </summary>
        private IEnumerator EveryFrame() { while (true) { yield return null; Log.Add("routine"); } }
        private IEnumerator AtEndOfFrame() { while (true) { yield return WaitForEndOfFrame.Instance; Log.Add("end of frame"); } }
    }

    private sealed class Newcomer : Behaviour
    {
        public List<string> Log = null!;
        protected override void Start() => Log.Add("start");
        protected override void OnDestroy() => Log.Add("destroy");
    }

    /// <summary>
    /// Boxes made here share a size and stay at the default position, so they overlap and give
    /// contacts. They are kept across scene loads because the order test loads a scene while they
    /// are in use.
    /// </summary>
    private static SceneObject KeptBox(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<BoxCollider2D>().size = new Vector2(10, 10);
        SceneObject.DontDestroyOnLoad(o);
        return o;
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        var rec = KeptBox("rec").AddComponent<Recorder>();
        rec.Log = log;
        // Gives rec something to touch; without it no "contact" would be logged.
        KeptBox("other");
        rt.EarlyUpdate.Subscribe(_ => log.Add("early update"));
        rec.EarlyUpdateAsObservable().Subscribe(_ => log.Add("object stream"));
        Observable.EveryUpdate(rt.FrameProvider).Subscribe(_ => log.Add("frame stream"));
        rt.Tweens.To(() => 0f, _ => log.Add("tween"), 1f, 10f);
        rt.Draw = () => log.Add("draw");
        rt.Scenes.Register("Next", _ => log.Add("scene load"));
        // A warm-up frame: rec starts and its routines reach their first yield. The log is then
        // cleared, so only the second frame is compared.
        rt.Tick(Frame);

        log.Clear();
        rt.MainThread.Post(() => log.Add("main thread"));
        rt.Scenes.LoadScene("Next");
        var newcomer = KeptBox("newcomer");
        // With its collider on, the newcomer would touch rec too and add contacts to each fixed
        // step.
        newcomer.GetComponent<BoxCollider2D>()!.enabled = false;
        newcomer.AddComponent<Newcomer>().Log = log;
        rec.Invoke("Ping", 0);
        // Asked for before the tick, yet the newcomer still gets its Start in that frame; the
        // destroy is carried out as the last step.
        SceneObject.Destroy(newcomer);
        rt.Tick(Frame);

        // Each fixed step is followed by its own contact callbacks, so the words alternate in four
        // pairs instead of forming two blocks.
        var fixedSteps = Enumerable.Repeat(new[] { "fixed", "contact" }, 4).SelectMany(x => x);
        Assert.Equal(
            new[] { "main thread", "scene load", "start", "early update", "object stream" }
                .Concat(fixedSteps)
                .Concat(new[] { "update", "frame stream", "routine", "tween", "late", "draw", "end of frame", "delayed call", "destroy" }),
            log);
    }

    [Fact]
    public void Streams_bound_to_an_object_tick_while_it_is_active_and_end_with_it()
    {
        using var rt = new Runtime();
        var owner = new SceneObject("owner").AddComponent<Newcomer>();
        // Start writes to this list, so it must be set before the first tick.
        owner.Log = new List<string>();
        var values = new Subject<int>();
        var alive = new List<int>();
        var active = new List<int>();
        int ticks = 0;
        values.SubscribeWhileAlive(owner, alive.Add);
        values.SubscribeWhileActive(owner, active.Add);
        owner.EarlyUpdateAsObservable().Subscribe(_ => ticks++).AddTo(owner);

        rt.Tick(Frame);
        values.OnNext(1);
        owner.sceneObject.SetActive(false);
        rt.Tick(Frame);
        values.OnNext(2);
        Assert.Equal(1, ticks); // no tick while inactive
        owner.sceneObject.SetActive(true);
        rt.Tick(Frame);
        SceneObject.Destroy(owner.sceneObject);
        rt.Tick(Frame);
        values.OnNext(3);

        // The owner is inactive when 2 is sent, which stops only the active stream. It is
        // destroyed before 3 is sent, which stops both.
        Assert.Equal(new[] { 1, 2 }, alive);
        Assert.Equal(new[] { 1 }, active);
        Assert.Equal(3, ticks); // the frame of the destroy still ticked; nothing after
    }

    /// <summary>
    /// A work item that asks to run once: returning false from MoveNext takes it out of the frame
    /// provider. It notes how often and on which thread it ran.
    /// </summary>
    private sealed class Counter : IFrameRunnerWorkItem
    {
        public int Runs, RanOn;
        public bool MoveNext(long frameCount)
        {
            Runs++;
            RanOn = Environment.CurrentManagedThreadId;
            return false;
        }
    }

    [Fact]
    public async Task Frame_work_registered_from_other_threads_runs_once_each_on_the_main_thread()
    {
        using var rt = new Runtime();
        int main = Environment.CurrentManagedThreadId;
        var items = Enumerable.Range(0, 8000).Select(_ => new Counter()).ToArray();
        // Up to eight workers register while this thread ticks, so registering and running
        // overlap. An item lost or run twice would show in its Runs count.
        var feeders = Task.Run(() => Parallel.ForEach(items, new ParallelOptions { MaxDegreeOfParallelism = 8 }, rt.FrameProvider.Register));
        while (!feeders.IsCompleted) rt.Tick(Frame);
        await feeders; // done: carries on here, on the runtime's thread
        // Items registered after the loop's last tick still need a frame to run in.
        rt.Tick(Frame);
        Assert.All(items, c => Assert.Equal(1, c.Runs));
        Assert.All(items, c => Assert.Equal(main, c.RanOn));
    }
}
