/*
 * Checks the order in which a Runtime calls a Behaviour's methods, and how scenes and transforms
 * behave across frames. Each test makes a Runtime first, creates objects that join it without
 * being handed it, and, where time matters, drives it by calling Tick with a length in seconds.
 * The Recorder logs its calls as strings, so an assertion can compare order and count. Destroying
 * an object and loading a scene take effect in a Tick, so the checks on either side of one differ.
 */
using Quibbet.Engine;

namespace Quibbet.Engine.Tests.Scene;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public string? LinkSeenInAwake;
        public string? Link;
        /// <summary>
        /// Copies Link as it stands when Awake runs, so a later assignment can't hide that Awake
        /// came too early.
        /// </summary>
        protected override void Awake() { Calls.Add("Awake"); LinkSeenInAwake = Link; }
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected override void Update() => Calls.Add("Update");
        protected override void LateUpdate() => Calls.Add("LateUpdate");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void A_frame_runs_start_fixed_update_late_in_order_and_destroy_at_the_end()
    {
        using var rt = new Runtime();
        var r = new SceneObject("a").AddComponent<Recorder>();
        rt.Tick(1 / 60.0);
        // 1/60 s owes four 1/240 s fixed steps.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "FixedUpdate", "FixedUpdate", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);
        r.Calls.Clear();
        SceneObject.Destroy(r.sceneObject);
        Assert.True(r.sceneObject != null); // still alive until the end of the frame
        rt.Tick(1 / 60.0);
        Assert.Equal("OnDestroy", r.Calls[^1]);
        Assert.Equal("OnDisable", r.Calls[^2]);
        // The C# reference is still there; == and the bool conversion below answer for the
        // destroyed object.
        Assert.True(r.sceneObject == null);
        Assert.False(r);
    }

    [Fact]
    public void Awake_of_a_template_runs_after_the_builder_set_its_links()
    {
        using var rt = new Runtime();
        // The builder assigns Link after AddComponent, so Awake can't run during AddComponent
        // while a template is being built.
        rt.Resources.RegisterTemplate("Prefab/T", parent =>
        {
            var o = new SceneObject("T", parent: parent);
            var rec = o.AddComponent<Recorder>();
            rec.Link = "linked";
            return o;
        });
        var inst = rt.Resources.Load<Template>("Prefab/T")!.Instantiate<Recorder>();
        Assert.Equal("linked", inst!.LinkSeenInAwake);
    }

    [Fact]
    public void Time_scale_zero_holds_fixed_steps_but_not_updates()
    {
        using var rt = new Runtime();
        var r = new SceneObject("a").AddComponent<Recorder>();
        rt.Time.timeScale = 0;
        rt.Tick(1 / 60.0); rt.Tick(1 / 60.0);
        Assert.DoesNotContain("FixedUpdate", r.Calls);
        Assert.Equal(2, r.Calls.Count(c => c == "Update"));
    }

    [Fact]
    public void Fixed_steps_are_capped_and_the_debt_dropped()
    {
        using var rt = new Runtime();
        var r = new SceneObject("a").AddComponent<Recorder>();
        // Raised so that the 0.5 s frame isn't cut short first: 0.5 * 240 = 120 steps are owed,
        // and maxFixedStepsPerFrame is what limits them.
        rt.Time.maximumDeltaTime = 1;
        rt.Tick(0.5); // 120 steps owed, capped
        Assert.Equal(rt.Time.maxFixedStepsPerFrame, r.Calls.Count(c => c == "FixedUpdate"));
        r.Calls.Clear();
        // One step's worth of time. Had the unpaid steps been carried over, more than one would
        // run here.
        rt.Tick(1 / 240.0);
        Assert.Single(r.Calls, "FixedUpdate");

        foreach (var bad in new[] { double.NaN, double.PositiveInfinity, -1 }) rt.Tick(bad); // a misread clock: empty frames
        Assert.True(float.IsFinite(rt.Time.time) && double.IsFinite(rt.Time.realtimeSinceStartup));
        // Still the one step from the 1/240 s frame, so the three bad ticks added none.
        Assert.Single(r.Calls, "FixedUpdate");
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them()
    {
        using var rt = new Runtime();
        var parent = new SceneObject("p");
        var child = parent.CreateChild("c");
        var r = child.AddComponent<Recorder>();
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable" }, r.Calls);
    }

    [Fact]
    public void Scene_loads_at_the_next_frame_keeps_kept_objects_and_rejects_unknown_names()
    {
        using var rt = new Runtime();
        rt.Scenes.Register("A", s => new SceneObject("inA"));
        rt.Scenes.Register("B", s => new SceneObject("inB"));
        // True means the name is registered and the load is waiting; the builder has not run yet,
        // as the next check shows.
        Assert.True(rt.Scenes.LoadScene("A"));
        Assert.Null(SceneObject.Find("inA"));
        rt.Tick(1 / 60.0);
        var a = SceneObject.Find("inA");
        Assert.NotNull(a);
        var kept = new SceneObject("kept");
        SceneObject.DontDestroyOnLoad(kept);
        var log = new List<string>();
        rt.Log.AddSink(log.Add);
        Assert.False(rt.Scenes.LoadScene("Nope"));
        Assert.Contains(log, l => l.Contains("\"Nope\" is not registered; staying in \"A\""));
        rt.Scenes.LoadScene("B");
        rt.Tick(1 / 60.0);
        Assert.Equal("B", rt.Scenes.ActiveScene.name);
        // inA went with its scene, while kept survives because DontDestroyOnLoad was called on it
        // before the load.
        Assert.True(a == null);
        Assert.NotNull(SceneObject.Find("kept"));
        Assert.NotNull(SceneObject.Find("inB"));
    }

    [Fact]
    public void Transform_paths_find_children_and_sibling_order_is_kept()
    {
        using var rt = new Runtime();
        var root = new SceneObject("near");
        var move = root.CreateChild("moveObjs");
        var wall = move.CreateChild("WallPlaceholder");
        // The path starts below the object it is asked of, so near itself isn't part of it;
        // GetPath further down does include the root.
        Assert.Same(wall.transform, root.transform.Find("moveObjs/WallPlaceholder"));
        Assert.Null(root.transform.Find("moveObjs/Nope"));
        var other = move.CreateChild("Other");
        // Other was added second; moving it to the front gives it index 0 and must not change the
        // path of its sibling.
        other.transform.SetAsFirstSibling();
        Assert.Equal(0, other.transform.GetSiblingIndex());
        Assert.Equal("near/moveObjs/WallPlaceholder", wall.transform.GetPath());
    }
}
