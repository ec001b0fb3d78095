/*
 * Checks how an animator poses a small object tree from keyed clips: jumping to a time, holding
 * while disabled, looping, stopping at the end and refusing unknown states. Build makes the tree
 * and a controller with two states, Run moves the runtime on by whole frames, and the tests read
 * the pose straight from the objects. Tests that call Build create their Runtime first, then use
 * Play to pick the state and the starting time. The last test needs no runtime: it evaluates a
 * track directly and follows the clip's length as keys arrive.
 */
using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Engine.Tests.Animator;

public class AnimatorTests
{
    private const double Frame = 1 / 60.0;

    /// <summary>
    /// The quotient is rounded because a floating result a hair above 75 would run a 76th tick;
    /// 1.25 s gives 75 ticks and 0.5 s gives 30.
    /// </summary>
    private static void Run(Runtime rt, double seconds) { for (int i = 0; i < Math.Round(seconds / Frame); i++) rt.Tick(Frame); }

    private sealed class Friend
    {
        public SceneObject Root = null!;
        public RectTransform Body = null!;
        public SpriteRenderer Fin = null!;
        public Engine.UI.Animator Animator = null!;
        public AnimationClip Swim = null!;
        public Sprite A = null!, B = null!;
    }

    // A root with a body child and a fin under it: the body slides 0 -> 100 over 1 s, the root turns 0 -> 90,
    // the fin fades 1 -> 0 and swaps its sprite at 0.5 s. A second state "idle" holds still.
    private static Friend Build(bool looping)
    {
        var f = new Friend();
        f.Root = new SceneObject("Ombrel");
        var body = f.Root.CreateChild("body");
        f.Body = body.rectTransform!;
        f.Fin = body.CreateChild("fin").AddComponent<SpriteRenderer>();
        f.A = new Sprite("a", 8, 8); f.B = new Sprite("b", 8, 8);
        f.Swim = new AnimationClip("swim", looping);
        // The clip lasts 1 s and moves 100 units, so a normalized time reads directly as a
        // position: 0.75 is 75.
        f.Swim.AddTrack("body", AnimatedProperty.AnchoredPosition).Key(0, Vector2.Zero).Key(1, new Vector2(100, 0));
        // An empty path means the animator's own object; other paths go down from it by child
        // names, as in "body/fin".
        f.Swim.AddTrack("", AnimatedProperty.EulerZ).Key(0, 0f).Key(1, 90f);
        f.Swim.AddTrack("body/fin", AnimatedProperty.Alpha).Key(0, 1f).Key(1, 0f);
        // A sprite cannot be blended, so this track steps: A holds until the key at 0.5, then B.
        f.Swim.AddTrack("body/fin", AnimatedProperty.Sprite).Key(0, f.A).Key(0.5f, f.B);
        var idle = new AnimationClip("idle", true);
        idle.AddTrack("body", AnimatedProperty.AnchoredPosition).Key(0, new Vector2(-5, -5));
        var controller = new AnimatorController("friend");
        // "swim" is the state that runs before any Play: the disabled-animator test reads its
        // length of 1 after one bare tick, so a change here would alter that test.
        controller.AddState("swim", f.Swim);
        controller.AddState("idle", idle);
        f.Animator = f.Root.AddComponent<Engine.UI.Animator>();
        f.Animator.runtimeAnimatorController = controller;
        return f;
    }

    [Fact]
    public void Play_at_a_normalized_time_applies_that_pose_at_once_on_every_track()
    {
        using var rt = new Runtime();
        var f = Build(looping: true);
        // No tick follows, so Play itself has to write the pose. At 0.75 the turn is 0.75 * 90 =
        // 67.5, the alpha 1 - 0.75 = 0.25, and the sprite is past its swap at 0.5.
        f.Animator.Play("swim", 0, 0.75f);
        Assert.Equal(75f, f.Body.anchoredPosition.X, 3);
        Assert.Equal(67.5f, f.Root.transform.localEulerAngles.Z, 3);
        Assert.Equal(0.25f, f.Fin.color.a, 3);
        Assert.Same(f.B, f.Fin.sprite);
        var info = f.Animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("swim"));
        Assert.Equal(1f, info.length);
        Assert.Equal(0.75f, info.normalizedTime, 3);
        Assert.Equal([f.Swim], f.Animator.GetCurrentAnimatorClipInfo(0).Select(c => c.clip));
        // The controller lists the clips of both states, while the clip info above gives just the
        // one playing.
        Assert.Equal(2, f.Animator.runtimeAnimatorController!.animationClips.Length);
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_goes_on_from_there_when_enabled()
    {
        using var rt = new Runtime();
        var f = Build(looping: false);
        rt.Tick(Frame);
        f.Swim.isLooping = false;
        float len = f.Animator.GetCurrentAnimatorStateInfo(0).length;
        // A state can be named by its hash as well as by its text. The pose for 0.06, a position
        // of 6, is written here, before the animator is disabled.
        f.Animator.Play(Engine.UI.Animator.StringToHash("swim"), 0, 0.06f);
        f.Animator.enabled = false;
        // Sixty ticks pass while disabled; had time still run, the clip would have reached its end
        // at 100 instead of staying at 6.
        Run(rt, 1);
        Assert.Equal(6f, f.Body.anchoredPosition.X, 3);
        Assert.Equal(1f, len);

        f.Animator.enabled = true;
        // Play sets the time back to 0, so the 30 frames that follow land on 50; counted from the
        // held pose they would give 56.
        f.Animator.Play("swim", 0, 0);
        Run(rt, 0.5);
        Assert.Equal(50f, f.Body.anchoredPosition.X, 1);
        rt.Time.timeScale = 0; // game time stopped: so is the animation
        Run(rt, 0.5);
        Assert.Equal(50f, f.Body.anchoredPosition.X, 1);
    }

    [Fact]
    public void A_looping_clip_starts_over_and_a_one_shot_holds_its_last_pose_even_when_switched_at_run_time()
    {
        using var rt = new Runtime();
        var f = Build(looping: true);
        f.Animator.Play("swim", 0, 0);
        // The clip is 1 s long, so 1.25 s wraps to a pose at 0.25, while normalizedTime keeps the
        // finished loop and reads 1.25.
        Run(rt, 1.25);
        Assert.Equal(25f, f.Body.anchoredPosition.X, 1);
        Assert.Equal(1.25f, f.Animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 1);

        // The flag is changed on the clip under way, without a new Play. The next second carries
        // the time past the end, so the pose stays on the last keys, which is why 100 and 0 are
        // compared without a tolerance.
        f.Swim.isLooping = false;
        Run(rt, 1);
        Assert.Equal(100f, f.Body.anchoredPosition.X);
        Assert.Equal(0f, f.Fin.color.a);

        f.Animator.Play("idle"); // another state starts from its beginning
        Assert.Equal(new Vector2(-5, -5), f.Body.anchoredPosition);
    }

    [Fact]
    public void Unknown_states_are_reported_and_change_nothing_and_a_missing_child_is_skipped()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        rt.Log.AddSink(log.Add);
        var f = Build(looping: true);
        // No child is called "gone", so this track has nothing to write to. The body must still
        // reach 50, which shows that one unmatched path does not stop the clip's other tracks.
        f.Swim.AddTrack("gone", AnimatedProperty.LocalScale).Key(0, Vector3.One * 3);
        f.Animator.Play("swim", 0, 0.5f);
        // The controller has no such state: the call logs the quoted name and returns, and "swim"
        // stays current with its pose at 0.5.
        f.Animator.Play("dance", 0, 0);
        Assert.True(f.Animator.GetCurrentAnimatorStateInfo(0).IsName("swim"));
        Assert.Equal(50f, f.Body.anchoredPosition.X, 3);
        Assert.Contains(log, l => l.Contains("\"dance\""));
        Assert.Contains(log, l => l.Contains("\"gone\""));
        // A layer index outside the controller's range throws, unlike an unknown state name, which
        // is just logged.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Animator.Play("swim", 1, 0));
    }
    [Fact]
    public void A_track_gives_the_line_between_its_keys_in_any_order_of_times_and_a_clip_follows_keys_added_later()
    {
        var clip = new AnimationClip("turn");
        var track = clip.AddTrack("", AnimatedProperty.EulerZ).Key(0, 0f).Key(1, 10f).Key(2, 30f).Key(4, 70f);
        // The length is the time of the latest key, not the number of keys or spans.
        Assert.Equal(4f, clip.length);
        // Forward, back, on keys, outside, and back into a span seen before: each the straight line between its keys.
        (float at, float value)[] cases =
        [
            (0.5f, 5), (0.75f, 7.5f), (1, 10), (1.5f, 20), (3, 50), (0.25f, 2.5f), (-1, 0), (2, 30),
            (5, 70), (3.5f, 60), (1.25f, 15), (1.75f, 25),
        ];
        // A track of one number gives its value in X. Time 3 lies halfway between (2, 30) and (4,
        // 70), so 50; times before the first key or after the last take that key's value.
        foreach (var (at, value) in cases) Assert.Equal(value, track.Evaluate(at).X, 4);

        // The new key splits the span from 2 to 4: 3.5 is now halfway from 100 to 70, giving 85,
        // and 2.5 halfway from 30 to 100, giving 65. A span remembered from before the insertion
        // would give 60 and 40.
        track.Key(3, 100f); // a key inside the span evaluated last
        Assert.Equal(85f, track.Evaluate(3.5f).X, 4);
        Assert.Equal(65f, track.Evaluate(2.5f).X, 4);
        Assert.Equal(4f, clip.length);
        track.Key(6, 0f);
        Assert.Equal(6f, clip.length);
        // The length covers all tracks of the clip, so a key at 8 on a second track extends it
        // beyond the first track's 6.
        clip.AddTrack("", AnimatedProperty.LocalScale).Key(8, Vector3.One);
        Assert.Equal(8f, clip.length);
        // A length set by hand wins over the keys, even when it is shorter than the last one at 8.
        clip.length = 2;
        Assert.Equal(2f, clip.length);
    }
}
