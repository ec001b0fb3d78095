using System.Numerics;
using Quibbet.Engine;
using R3;

namespace Quibbet.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Logs contact callbacks in the order they arrive, so that a test can compare whole sequences
    /// as well as counts.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Events = new();
        public bool DeactivateOnEnter;
        protected internal override void OnTriggerEnter2D(Collider2D other)
        {
            Events.Add("enter " + other.name);
            // The event is logged before the object is switched off, so the enter that causes the
            // deactivation still appears in the log.
            if (DeactivateOnEnter) sceneObject.SetActive(false);
        }
        protected internal override void OnTriggerStay2D(Collider2D other) => Events.Add("stay " + other.name);
        protected internal override void OnTriggerExit2D(Collider2D other) => Events.Add("exit " + other.name);
        /// <summary>
        /// In a Collision2D, collider is the other side's and otherCollider is the receiver's own;
        /// the text records both so a swap would show.
        /// </summary>
        protected internal override void OnCollisionEnter2D(Collision2D c) => Events.Add($"hit {c.collider.name} mine {c.otherCollider.name}");
        /// <summary>
        /// Matches by prefix, so "stay" counts stays with any object and "stay food" only those
        /// with food.
        /// </summary>
        public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix));
    }

    /// <summary>
    /// Position is the box's centre: a 10 wide box at x = 8 covers 3 to 13.
    /// </summary>
    private static (SceneObject obj, BoxCollider2D box, Recorder rec) Box(string name, float x, float y, float w = 10, float h = 10, bool trigger = true)
    {
        var o = new SceneObject(name);
        o.rectTransform!.anchoredPosition = new Vector2(x, y);
        var b = o.AddComponent<BoxCollider2D>();
        b.size = new Vector2(w, h);
        b.isTrigger = trigger;
        return (o, b, o.AddComponent<Recorder>());
    }

    /// <summary>
    /// Ticking by exactly fixedDeltaTime makes one Tick equal one physics step, so the expected
    /// event counts can be worked out by hand.
    /// </summary>
    private static void Step(Runtime rt, int steps = 1) { for (int i = 0; i < steps; i++) rt.Tick(rt.Time.fixedDeltaTime); }

    [Fact]
    public void Enter_comes_once_stay_every_step_and_exit_once_when_apart()
    {
        using var rt = new Runtime();
        var shark = Box("shark", 0, 0);
        // Shark covers -5 to 5 and food 3 to 13, so they overlap from the start. Of the five steps
        // the first gives the enter and the other four give stays.
        var food = Box("food", 8, 0);
        Step(rt, 5);
        Assert.Equal(1, shark.rec.Count("enter food"));
        Assert.Equal(4, shark.rec.Count("stay food"));
        Assert.Equal(1, food.rec.Count("enter shark"));
        food.obj.rectTransform!.anchoredPosition = new Vector2(30, 0);
        Step(rt, 3);
        Assert.Equal(1, shark.rec.Count("exit food"));
        Assert.Equal(1, food.rec.Count("exit shark"));
        // Still 4: the step that reports the exit gives no stay as well.
        Assert.Equal(4, shark.rec.Count("stay"));
    }

    [Fact]
    public void A_frame_at_sixty_hertz_reports_stay_once_per_fixed_step()
    {
        using var rt = new Runtime();
        var a = Box("a", 0, 0); Box("b", 5, 5);
        rt.Tick(1 / 60.0);
        rt.Tick(1 / 60.0);
        // Two frames cover 1/30 second, and the number of physics steps in that time depends on
        // fixedDeltaTime, so it is computed. The enter takes the place of a stay in the first
        // step, which makes total events equal to steps.
        int steps = (int)Math.Round(2 / 60.0 / rt.Time.fixedDeltaTime);
        Assert.Equal(steps, a.rec.Events.Count);
        Assert.Equal("enter b", a.rec.Events[0]);
    }

    [Fact]
    public void Inactive_objects_and_disabled_colliders_never_report_and_leaving_counts_as_exit()
    {
        using var rt = new Runtime();
        var shark = Box("shark", 0, 0);
        var parked = Box("parked", 0, 0);
        // Switched off before the first step, so no contact has begun and neither side has an exit
        // to hear.
        parked.obj.SetActive(false);
        Step(rt, 3);
        Assert.Empty(shark.rec.Events);
        Assert.Empty(parked.rec.Events);

        parked.obj.SetActive(true);
        Step(rt);
        Assert.Equal(["enter parked"], shark.rec.Events);

        parked.obj.SetActive(false); // back to its pool: the shark sees it leave, the parked object hears nothing
        Step(rt);
        Assert.Equal("exit parked", shark.rec.Events[^1]);
        Assert.Equal(["enter shark"], parked.rec.Events);

        shark.rec.Events.Clear();
        parked.obj.SetActive(true);
        // The collider is disabled before a step can run, so the reactivated object must not
        // produce even one enter.
        parked.box.enabled = false;
        Step(rt, 2);
        Assert.Empty(shark.rec.Events);
    }

    [Fact]
    public void A_collider_comes_back_into_contacts_when_enabled_again_its_parent_activated_or_a_new_one_added()
    {
        using var rt = new Runtime();
        var shark = Box("shark", 0, 0);
        var food = Box("food", 0, 0);
        Step(rt);
        // Disabling the collider during a contact ends it like moving away does, and enabling it
        // again starts a new contact with a new enter.
        food.box.enabled = false;
        Step(rt);
        food.box.enabled = true;
        Step(rt);
        Assert.Equal(["enter food", "exit food", "enter food"], shark.rec.Events);

        var pool = new SceneObject("pool");
        food.obj.transform.SetParent(pool.transform);
        // Only the parent is switched off; food's own active flag is untouched, yet its contact
        // must end and begin again with the parent.
        pool.SetActive(false);
        Step(rt);
        pool.SetActive(true);
        Step(rt);
        SceneObject.Destroy(food.obj);
        Step(rt, 2);
        var late = Box("late", 0, 0);
        Step(rt);
        // A destroy lands at the end of its frame: one more stay, then the exit.
        Assert.Equal(["enter food", "exit food", "enter food", "exit food", "enter food", "stay food", "exit food", "enter late"], shark.rec.Events);
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_never_meet_and_a_contact_under_way_ends_with_an_exit()
    {
        using var rt = new Runtime();
        var shark = Box("shark", 0, 0);
        var wall = Box("wall", 0, 0);
        var ground = Box("ground", 0, 0);
        // Wall and ground share layer 8 while the shark stays on layer 0, so ignoring 8 against 8
        // affects only one of the three pairs.
        wall.obj.layer = 8; ground.obj.layer = 8;
        Step(rt);
        rt.Physics.IgnoreLayerCollision(8, 8);
        Assert.True(rt.Physics.GetIgnoreLayerCollision(8, 8));
        Assert.False(rt.Physics.GetIgnoreLayerCollision(0, 8));
        Step(rt, 2);
        // The first step gives both enters. After the rule changes, the next step ends the ground
        // contact with an exit, and the shark contact carries on with stays.
        Assert.Equal(["enter shark", "enter ground", "stay shark", "exit ground", "stay shark"], wall.rec.Events);
        Assert.Equal(["enter wall", "enter ground", "stay wall", "stay ground", "stay wall", "stay ground"], shark.rec.Events);

        rt.Physics.IgnoreLayerCollision(8, 8, ignore: false);
        Step(rt);
        // Objects that never moved apart get a fresh enter once their layers may meet again.
        Assert.Equal("enter ground", wall.rec.Events[^1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => wall.obj.layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Physics.IgnoreLayerCollision(-1, 0));
    }

    [Fact]
    public void Shapes_follow_a_parents_move_a_layer_changed_in_contact_and_a_second_collider_left_alone()
    {
        using var rt = new Runtime();
        var shark = Box("shark", 0, 0);
        var holder = new SceneObject("holder");
        var food = Box("food", 100, 0);
        food.obj.transform.SetParent(holder.transform);
        Step(rt);
        Assert.Empty(shark.rec.Events);
        holder.rectTransform!.anchoredPosition = new Vector2(-95, 0); // the parent moves, the food with it
        Step(rt);
        Assert.Equal(["enter food"], shark.rec.Events);

        rt.Physics.IgnoreLayerCollision(3, 0);
        food.obj.layer = 3; // ignored by the shark's layer from now on: the contact ends
        Step(rt);
        Assert.Equal(["enter food", "exit food"], shark.rec.Events);
        food.obj.layer = 0;
        Step(rt);
        Assert.Equal("enter food", shark.rec.Events[^1]);

        // Two colliders on one object: with the newer one removed, the first still follows every move.
        var second = food.obj.AddComponent<BoxCollider2D>();
        second.size = new Vector2(10, 10);
        SceneObject.Destroy(second); // gone at the end of the next frame
        Step(rt);
        holder.rectTransform!.anchoredPosition = new Vector2(300, 0);
        Step(rt);
        Assert.Equal("exit food", shark.rec.Events[^1]);
        holder.rectTransform!.anchoredPosition = new Vector2(-95, 0);
        Step(rt);
        Assert.Equal("enter food", shark.rec.Events[^1]);
    }

    [Fact]
    public void A_handler_that_deactivates_its_object_stops_its_other_reports_in_that_step()
    {
        using var rt = new Runtime();
        var food = Box("food", 0, 0);
        food.rec.DeactivateOnEnter = true;
        // The positions set the order of pairs: the sweep runs left to right, so other (-2) meets
        // food (0) before food meets shark (2). Food is therefore already inactive when its second
        // pair comes up.
        var shark = Box("shark", 2, 0);
        var other = Box("other", -2, 0);
        Step(rt, 2);
        Assert.Single(food.rec.Events);
        // The other side of the food's own pair still hears it (both sides of one contact do), then sees it leave;
        // the food's later pair in that step is dropped, so the shark hears neither an enter nor an exit.
        Assert.Equal(["enter food", "enter shark", "stay shark", "exit food"], other.rec.Events);
        Assert.Equal(["enter other", "stay other"], shark.rec.Events);
    }

    [Fact]
    public void A_solid_pair_reports_one_collision_enter_to_each_side_and_a_trigger_pair_none()
    {
        using var rt = new Runtime();
        var a = Box("a", 0, 0, trigger: false);
        var b = Box("b", 5, 0, trigger: false);
        // Covers -11 to -1, so it overlaps a (-5 to 5) but not b (0 to 10). One trigger in a pair
        // is enough to make it report as a trigger contact and not as a collision.
        var t = Box("t", -6, 0, trigger: true);
        Step(rt, 3);
        Assert.Equal(["enter t", "hit b mine a", "stay t", "stay t"], a.rec.Events); // pairs in sweep order, left to right
        Assert.Equal(["hit a mine b"], b.rec.Events);
    }

    [Fact]
    public void Contacts_arrive_as_streams_on_the_collider_and_on_the_object()
    {
        using var rt = new Runtime();
        var a = Box("a", 0, 0);
        var b = Box("b", 100, 0);
        var seen = new List<string>();
        a.box.OnTriggerEnter2DAsObservable().Subscribe(c => seen.Add("enter " + c.name));
        a.obj.OnTriggerStay2DAsObservable().Subscribe(c => seen.Add("stay " + c.name));
        a.box.OnTriggerExit2DAsObservable().Subscribe(c => seen.Add("exit " + c.name));
        Step(rt);
        // The first step ran with the boxes 100 apart and produced nothing. Now they coincide, so
        // two steps give one enter and one stay.
        b.obj.rectTransform!.anchoredPosition = Vector2.Zero;
        Step(rt, 2);
        b.obj.rectTransform!.anchoredPosition = new Vector2(100, 0);
        Step(rt);
        Assert.Equal(["enter b", "stay b", "exit b"], seen);
    }

    private sealed class StayCounter : Behaviour
    {
        public int Stays;
        protected internal override void OnTriggerStay2D(Collider2D other) => Stays++;
    }

    [Fact]
    public void Handlers_that_arrive_while_a_contact_lasts_hear_the_rest_of_it()
    {
        using var rt = new Runtime();
        // Built without Box because a Recorder would already handle stay and exit, and the test
        // needs an object that starts with neither.
        var a = new SceneObject("a");
        a.AddComponent<BoxCollider2D>().size = new Vector2(10, 10);
        var b = Box("b", 5, 0);
        var heard = new List<string>();
        a.OnTriggerEnter2DAsObservable().Subscribe(c => heard.Add("enter " + c.name));
        Step(rt, 2); // a has only its enter stream
        var counter = a.AddComponent<StayCounter>();
        Step(rt, 2);
        a.OnTriggerExit2DAsObservable().Subscribe(c => heard.Add("exit " + c.name)); // the streams were there already
        Step(rt);
        b.obj.rectTransform!.anchoredPosition = new Vector2(100, 0);
        Step(rt);
        // Six steps in all: the enter, a stay before the counter existed, two stays after it was
        // added, one more after the exit subscription, then the exit. The counter hears 3 stays
        // while b's Recorder logs all 4.
        Assert.Equal(3, counter.Stays);
        Assert.Equal(["enter b", "exit b"], heard);
        Assert.Equal(["enter a", "stay a", "stay a", "stay a", "stay a", "exit a"], b.rec.Events);
    }

    /// <summary>
    /// A 10 by 10 box turned 45 degrees reaches 7.07 along x, so it meets a box starting at 6,
    /// which an unturned one reaching 5 does not. Shapes that only touch count as overlapping: at
    /// (10, 10) the boxes share just the point (5, 5), and a scale of 4 brings the edge to 20,
    /// where the box at 25 begins. In the flipped case the turn takes the offset (50, 0) to (0,
    /// 50), and the parent's y scale of -1 takes that to (0, -50).
    /// </summary>
    public static TheoryData<string, Action<Transform, Transform>, bool> Shapes => new()
    {
        // Box b's corner region: the bounds overlap, the shapes do not once a is turned 45 degrees.
        { "turned box misses the corner", (a, b) => { Pos(a, 0, 0); a.localEulerAngles = new(0, 0, 45); Pos(b, 12, 12); }, false },
        { "turned box reaches along its diagonal", (a, b) => { Pos(a, 0, 0); a.localEulerAngles = new(0, 0, 45); Pos(b, 11, 0); }, true },
        { "the same box unturned falls short", (a, b) => { Pos(a, 0, 0); Pos(b, 11, 0); }, false },
        { "unturned boxes at the same spot touch", (a, b) => { Pos(a, 0, 0); Pos(b, 10, 10); }, true },
        // An offset under a mirrored parent lands on the other side.
        { "mirrored parent moves the offset left", (a, b) => { Mirror(a, -1, 1); Pos(b, -50, 0); }, true },
        { "mirrored parent leaves the right side empty", (a, b) => { Mirror(a, -1, 1); Pos(b, 50, 0); }, false },
        { "flipped parent moves the offset down", (a, b) => { Mirror(a, 1, -1); a.localEulerAngles = new(0, 0, 90); Pos(b, 0, -50); }, true },
        { "non-uniform scale stretches the box", (a, b) => { a.localScale = new(4, 1, 1); Pos(b, 25, 0); }, true },
    };

    private static void Pos(Transform t, float x, float y) => ((RectTransform)t).anchoredPosition = new Vector2(x, y);

    // The collider's object is a child of a mirrored or flipped parent, offset 50 to the right in its own space.
    private static void Mirror(Transform a, float sx, float sy)
    {
        var parent = new SceneObject("mirror").transform;
        parent.localScale = new Vector3(sx, sy, 1);
        a.SetParent(parent);
        a.GetComponent<BoxCollider2D>()!.offset = new Vector2(50, 0);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Boxes_follow_rotation_mirrors_and_scale(string why, Action<Transform, Transform> place, bool overlap)
    {
        using var rt = new Runtime();
        var a = Box("a", 0, 0, 10, 10);
        var b = Box("b", 100, 100, 10, 10);
        // The placing step runs after both colliders exist, because Mirror looks up the box
        // collider on the first object to set its offset.
        place(a.obj.transform, b.obj.transform);
        // Overlaps is asked before any step has run, so it must use the transforms as they stand
        // now. The step after it checks that the contact search agrees.
        Assert.True(overlap == a.box.Overlaps(b.box), why);
        Step(rt);
        Assert.Equal(overlap ? 1 : 0, a.rec.Count("enter"));
    }

    [Theory]
    [InlineData(0f, 0f, 24f, 0f, true)]     // side of the core: 5 radius + 20 half box... 5 + 20 = 25 > 24
    [InlineData(0f, 0f, 26f, 0f, false)]
    [InlineData(0f, 0f, 0f, 39f, true)]     // end cap: half height 20 + half box 20 = 40
    [InlineData(0f, 0f, 24f, 39f, false)]   // by the round end: bounds overlap, the cap does not reach the corner
    [InlineData(90f, 0f, 39f, 0f, true)]    // turned a quarter, the capsule lies along x
    [InlineData(90f, 0f, 0f, 26f, false)]
    public void A_capsule_is_a_segment_with_a_radius_against_boxes(float turn, float cx, float bx, float by, bool overlap)
    {
        using var rt = new Runtime();
        var shark = new SceneObject("shark");
        shark.rectTransform!.anchoredPosition = new Vector2(cx, 0);
        shark.transform.localEulerAngles = new Vector3(0, 0, turn);
        var cap = shark.AddComponent<CapsuleCollider2D>();
        // Size 10 by 40 means a radius of 5 around a core from y = -15 to 15. For the box at (24,
        // 39) the nearest corner is (4, 19), which is 5.66 from the core's end at (0, 15), just
        // out of reach although the bounds overlap.
        cap.size = new Vector2(10, 40);
        var box = Box("wall", bx, by, 40, 40);
        Assert.Equal(overlap, cap.Overlaps(box.box));
    }

    [Fact]
    public void Two_capsules_touch_when_their_cores_are_closer_than_both_radii()
    {
        using var rt = new Runtime();
        CapsuleCollider2D Cap(float x, float y, CapsuleDirection2D dir)
        {
            var o = new SceneObject("c");
            o.rectTransform!.anchoredPosition = new Vector2(x, y);
            var c = o.AddComponent<CapsuleCollider2D>();
            // Width and height swap with the direction, so both kinds have radius 5 and a core 30
            // long.
            c.size = dir == CapsuleDirection2D.Vertical ? new Vector2(10, 40) : new Vector2(40, 10);
            c.direction = dir;
            return c;
        }
        var v = Cap(0, 0, CapsuleDirection2D.Vertical);
        Assert.True(v.Overlaps(Cap(9, 0, CapsuleDirection2D.Vertical)));
        Assert.False(v.Overlaps(Cap(11, 0, CapsuleDirection2D.Vertical)));
        Assert.True(v.Overlaps(Cap(0, 24, CapsuleDirection2D.Horizontal)));  // cores 9 apart, radii 5 + 5
        // This core starts at (9, 24), and its distance to the upright core's end at (0, 15) is
        // about 12.7, more than the 10 of both radii.
        Assert.False(v.Overlaps(Cap(24, 24, CapsuleDirection2D.Horizontal)));
    }

    /// <summary>
    /// A capsule keeps its world radius while it only moves: a scale, a turn or a new size or direction
    /// after that must still reach the radius (the radius is the scale across the core times half the width).
    /// </summary>
    [Fact]
    public void A_capsule_that_has_moved_takes_up_a_new_scale_turn_size_or_direction()
    {
        using var rt = new Runtime();
        var shark = new SceneObject("shark");
        var cap = shark.AddComponent<CapsuleCollider2D>();
        cap.size = new Vector2(10, 40);
        var box = Box("wall", 14, 0, 10, 10); // its left edge 9 from the core: out of reach of radius 5
        Assert.False(cap.Overlaps(box.box));
        Pos(shark.transform, 1, 0);
        Assert.False(cap.Overlaps(box.box));
        shark.transform.localScale = new Vector3(2, 1, 1); // radius 10 across x
        Assert.True(cap.Overlaps(box.box));
        shark.transform.localScale = Vector3.One;
        Assert.False(cap.Overlaps(box.box));
        shark.transform.localEulerAngles = new Vector3(0, 0, 90); // lying along x: the core's end reaches 15 + 1
        Assert.True(cap.Overlaps(box.box));
        shark.transform.localEulerAngles = Vector3.Zero;
        Assert.False(cap.Overlaps(box.box));
        cap.size = new Vector2(20, 40); // radius 10
        Assert.True(cap.Overlaps(box.box));
        cap.size = new Vector2(40, 10); // a horizontal capsule's height across its core: radius 5 again
        cap.direction = CapsuleDirection2D.Horizontal;
        Assert.True(cap.Overlaps(box.box)); // its core reaches 15 + 1 along x
        shark.transform.localScale = new Vector3(1, 0.5f, 1); // and stays as far: only the radius across y shrinks
        Assert.True(cap.Overlaps(box.box));
        Pos(shark.transform, -14, 0); // core end at 1, radius 2.5: short of the wall at 9
        Assert.False(cap.Overlaps(box.box));
        shark.transform.localScale = new Vector3(1, 4, 1); // radius 20 across y, still short along x: 1 + 20 > 9
        Assert.True(cap.Overlaps(box.box));
    }

    /// <summary>
    /// A shape follows its object and its parent however their moves and reads interleave: moves on a
    /// transform whose world is already out of date, a child moved before or after its parent.
    /// </summary>
    [Fact]
    public void Shapes_follow_every_move_of_an_object_and_its_parent_in_any_order()
    {
        using var rt = new Runtime();
        var holder = new SceneObject("holder");
        var food = Box("food", 0, 0);
        food.obj.transform.SetParent(holder.transform);
        Vector2 Centre() => food.box.bounds.center;
        Assert.Equal(Vector2.Zero, Centre());
        Pos(holder.transform, 100, 0);
        Pos(holder.transform, 200, 0); // again before anything read the world
        Assert.Equal(new Vector2(200, 0), Centre());
        Pos(food.obj.transform, 0, 10); // the child first, then its parent
        Pos(holder.transform, 300, 0);
        Assert.Equal(new Vector2(300, 10), Centre());
        Pos(holder.transform, 400, 0); // the parent first, then the child
        Pos(food.obj.transform, 0, 20);
        Assert.Equal(new Vector2(400, 20), Centre());
        var shark = Box("shark", 400, 20);
        Step(rt);
        Assert.Equal(["enter food"], shark.rec.Events);
        Pos(holder.transform, 0, 0);
        Step(rt);
        Assert.Equal(["enter food", "exit food"], shark.rec.Events);
    }

    private sealed class Logger : Behaviour
    {
        public List<string> Log = new();
        public string Tag = "";
        public bool AddOnEnter;
        protected internal override void OnTriggerEnter2D(Collider2D other)
        {
            Log.Add(Tag + " enter " + other.name);
            if (AddOnEnter) { var late = sceneObject.AddComponent<Logger>(); late.Log = Log; late.Tag = "late"; }
        }
        protected internal override void OnTriggerStay2D(Collider2D other) => Log.Add(Tag + " stay " + other.name);
    }

    /// <summary>
    /// Reports go to an object's behaviours in component order; one a handler adds during a report
    /// hears from the next report on, after those that were there.
    /// </summary>
    [Fact]
    public void A_behaviour_a_handler_adds_hears_from_the_next_report_on_in_component_order()
    {
        using var rt = new Runtime();
        var a = new SceneObject("a");
        var first = a.AddComponent<Logger>();
        first.Tag = "first";
        first.AddOnEnter = true;
        a.AddComponent<BoxCollider2D>().size = new Vector2(10, 10);
        var second = a.AddComponent<Logger>();
        second.Log = first.Log;
        second.Tag = "second";
        Box("b", 5, 0);
        Step(rt);
        Assert.Equal(["first enter b", "second enter b"], first.Log);
        Step(rt);
        Assert.Equal(["first enter b", "second enter b", "first stay b", "second stay b", "late stay b"], first.Log);
    }
}
