/*
 * Steps a Runtime by hand and checks what its tweens write to scene objects, when their callbacks
 * run and how many tweens are left in rt.Tweens; the easing curves are checked directly, without a
 * runtime. Each tween test creates the Runtime before its scene objects, which are not handed it,
 * though their tweens run in it. Time passes only through Run and Tick, at a fixed step of 1/60 s,
 * so a value is read at a known fraction of the duration. Where a midway value is compared with an
 * exact figure, the test sets the ease itself instead of relying on the default.
 */
using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Engine.Tests.Tween;

public class TweenTests
{
    private const double Frame = 1 / 60.0;

    /// <summary>
    /// Rounds to whole frames, because a quotient such as 0.1 / Frame may land just under 6 and a
    /// plain cast would drop a tick. Run(rt, 0.25) is 15 ticks.
    /// </summary>
    private static void Run(Runtime rt, double seconds) { for (int i = 0; i < Math.Round(seconds / Frame); i++) rt.Tick(Frame); }

    /// <summary>
    /// A SceneObject has a rectTransform by default; the tests that want a plain transform pass
    /// rect: false.
    /// </summary>
    private static RectTransform NewRect(string name = "o") => new SceneObject(name).rectTransform!;

    /// <summary>
    /// Each Out value mirrors its In value: OutQuad at 0.5 is 1 - 0.25 = 0.75. The sine rows use
    /// 1/3 because that is 30 degrees, giving 1 - cos 30 = 0.1339746 and sin 30 = 0.5. The Back
    /// curves leave the 0..1 range, so Evaluate must not clamp its result.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 1f / 3, 0.1339746f)]
    [InlineData(Ease.OutSine, 1f / 3, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    public void Easing_curves_have_their_textbook_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
        Assert.Equal(0f, Easing.Evaluate(ease, 0), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1), 4);
    }

    [Fact]
    public void An_in_cubic_move_passes_through_the_eased_point_and_lands_exactly_then_calls_back_once()
    {
        using var rt = new Runtime();
        var r = NewRect();
        int done = 0;
        r.TweenAnchorPos(new Vector2(100, -200), 1f).SetEase(Ease.InCubic).OnComplete(() => done++);
        Run(rt, 0.5);
        // Half way through, the cubic gives 0.5 * 0.5 * 0.5 = 0.125 of the way: 12.5 of 100 and
        // -25 of -200.
        Assert.Equal(12.5f, r.anchoredPosition.X, 2);
        Assert.Equal(-25f, r.anchoredPosition.Y, 2);
        Run(rt, 0.6);
        // Compared without a tolerance: by now 1.1 s have run on a 1 s tween, and the last step
        // has to write the target itself, not a value close to it.
        Assert.Equal(new Vector2(100, -200), r.anchoredPosition);
        Assert.Equal(1, done);
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void A_yoyo_goes_there_and_back_and_an_even_finite_count_ends_at_the_start()
    {
        using var rt = new Runtime();
        var img = new SceneObject("img").AddComponent<Image>();
        int done = 0;
        // Each loop is one leg of 0.4 s, so four loops are out, back, out, back: 1.6 s in all,
        // ending at the starting alpha of 1. The runs below add up to 1.7 s.
        img.TweenFade(0f, 0.4f).SetEase(Ease.Linear).SetLoops(4, LoopType.Yoyo).OnComplete(() => done++);
        Run(rt, 0.2);
        Assert.Equal(0.5f, img.color.a, 2);
        Run(rt, 0.2);
        Assert.Equal(0f, img.color.a, 2);
        Run(rt, 0.1);
        Assert.Equal(0.25f, img.color.a, 2); // coming back
        Run(rt, 1.2);
        Assert.Equal(1f, img.color.a);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Restart_loops_begin_again_from_the_start_and_endless_ones_never_complete()
    {
        using var rt = new Runtime();
        var t = new SceneObject("t", rect: false).transform;
        bool done = false;
        var tw = t.TweenLocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => done = true);
        Run(rt, 1.25);
        Assert.Equal(2.5f, t.localPosition.X, 2);
        Run(rt, 10);
        Assert.False(done);
        Assert.True(tw.IsPlaying);
        // 1.25 s and 10 s make 11.25 loops of 1 s, of which 11 are complete.
        Assert.Equal(11, tw.CompletedLoops);
    }

    [Fact]
    public void Time_scale_zero_holds_scaled_tweens_but_not_unscaled_ones()
    {
        using var rt = new Runtime();
        var a = NewRect("a"); var b = NewRect("b");
        a.TweenAnchorPosX(100, 1).SetEase(Ease.Linear);
        // SetUpdate(true) makes this tween ignore timeScale. Both reach 50 in the first half
        // second; in the next quarter only b moves on, to 75.
        b.TweenAnchorPosX(100, 1).SetEase(Ease.Linear).SetUpdate(true);
        Run(rt, 0.5);
        rt.Time.timeScale = 0;
        Run(rt, 0.25);
        Assert.Equal(50f, a.anchoredPosition.X, 1);
        Assert.Equal(75f, b.anchoredPosition.X, 1);
    }

    [Fact]
    public void Pause_play_restart_and_complete_by_target_reach_every_tween_on_it_and_nothing_else()
    {
        using var rt = new Runtime();
        var r = NewRect("r"); var other = NewRect("other");
        int completes = 0;
        // With the 0.5 s delay, a run of 1 s leaves these two tweens half way: x at 50 and scale
        // at 1.5.
        r.TweenAnchorPosX(100, 1).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => completes++);
        r.TweenScale(2f, 1).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => completes++);
        other.TweenAnchorPosX(100, 10).SetEase(Ease.Linear);
        Run(rt, 1);
        Assert.Equal(50f, r.anchoredPosition.X, 1);

        // The return value counts the tweens paused: the move and the scale on r, but not the one
        // on other.
        Assert.Equal(2, r.PauseTweens());
        Run(rt, 0.5);
        Assert.Equal(50f, r.anchoredPosition.X, 1);
        Assert.Equal(1.5f, r.localScale.X, 2);

        r.PlayTweens();
        Run(rt, 0.25);
        Assert.Equal(75f, r.anchoredPosition.X, 1);

        // Restart: back to the start values at once, and the delay runs again.
        r.RestartTweens();
        Assert.Equal(0f, r.anchoredPosition.X);
        Assert.Equal(1f, r.localScale.X);
        Run(rt, 0.5);
        Assert.Equal(0f, r.anchoredPosition.X, 1);
        Run(rt, 0.25);
        Assert.Equal(25f, r.anchoredPosition.X, 1);

        r.CompleteTweens();
        Assert.Equal(100f, r.anchoredPosition.X);
        Assert.Equal(2f, r.localScale.X);
        // One call for each tween on r; the restart above has not added any.
        Assert.Equal(2, completes);
        Assert.Equal(0, rt.Tweens.CountOf(r));
        // It lasts 10 s and only 2.5 s have run.
        Assert.Equal(1, rt.Tweens.Count); // the other object's tween runs on
    }

    [Fact]
    public void Kill_stops_without_the_callback_and_a_stale_handle_never_reaches_the_tween_reusing_its_slot()
    {
        using var rt = new Runtime();
        var r = NewRect();
        bool called = false;
        var first = r.TweenAnchorPosX(100, 1).OnComplete(() => called = true);
        first.Kill();
        var second = r.TweenAnchorPosY(100, 1).SetEase(Ease.Linear); // reuses the pooled object
        // Both calls go through the old handle, after its slot has passed to second. If the handle
        // did not notice the reuse, they would pause and kill second, and Y would never reach 100.
        first.Pause();
        first.Kill();
        Assert.False(first.IsActive);
        Assert.True(second.IsPlaying);
        Run(rt, 2);
        Assert.False(called);
        // X never moved, since first was killed before any tick.
        Assert.Equal(0f, r.anchoredPosition.X);
        Assert.Equal(100f, r.anchoredPosition.Y);
    }

    [Fact]
    public void Killing_with_complete_jumps_to_the_end_and_spares_the_tween_its_callback_starts()
    {
        using var rt = new Runtime();
        var r = NewRect();
        // Written Engine.Tween because a bare Tween would mean this test namespace,
        // Quibbet.Engine.Tests.Tween.
        Engine.Tween next = default;
        var slide = r.TweenAnchorPosX(300, 4).SetEase(Ease.Linear)
            .OnComplete(() => next = r.TweenAnchorPosY(50, 1).SetEase(Ease.Linear));
        Run(rt, 1);
        // The callback runs inside this call and starts a tween on the same object. That tween
        // must survive the kill that is still under way, so next is playing straight afterwards.
        slide.Kill(complete: true);
        Assert.Equal(300f, r.anchoredPosition.X);
        Assert.True(next.IsPlaying);
        Run(rt, 1.1);
        Assert.Equal(50f, r.anchoredPosition.Y);
    }

    [Fact]
    public void Rotation_turns_the_shortest_way_unless_asked_for_the_plain_path()
    {
        using var rt = new Runtime();
        var a = new SceneObject("a", rect: false).transform;
        var b = new SceneObject("b", rect: false).transform;
        a.localEulerAngles = new Vector3(0, 0, 350);
        b.localEulerAngles = new Vector3(0, 0, 350);
        // -30 is the same angle as 330, so the short way from 350 is 20 degrees down. The plain
        // path for b interpolates the numbers as given, 350 to 10, though the short way would be
        // 20 degrees up.
        a.TweenLocalRotate(new Vector3(0, 0, -30), 1).SetEase(Ease.Linear);
        b.TweenLocalRotate(new Vector3(0, 0, 10), 1, RotateMode.Plain).SetEase(Ease.Linear);
        Run(rt, 0.5);
        Assert.Equal(340f, a.localEulerAngles.Z, 1);  // 350 -> 330, not via 160
        Assert.Equal(180f, b.localEulerAngles.Z, 1);  // 350 -> 10 straight down through 180
        Run(rt, 0.6);
        Assert.Equal(330f, a.localEulerAngles.Z, 1);
    }

    [Fact]
    public void Relative_targets_add_to_the_start_and_getter_setter_tweens_drive_any_value()
    {
        using var rt = new Runtime();
        var r = NewRect();
        r.anchoredPosition = new Vector2(10, 10);
        // Starts at (10, 10) and adds (5, -5), so it ends at (15, 5). The default ease does not
        // matter, as only the end is compared.
        r.TweenAnchorPos(new Vector2(5, -5), 0.5f).SetRelative();
        float v = 2;
        var owner = new SceneObject("owner");
        // The tween knows only the two delegates, so SetTarget is what lets Kill(owner) find it.
        // Killed half way from 2 to 4, it leaves v at 3.
        rt.Tweens.To(() => v, x => v = x, 4, 0.5f).SetEase(Ease.Linear).SetTarget(owner);
        Run(rt, 0.25);
        Assert.Equal(3f, v, 2);
        Assert.Equal(1, rt.Tweens.Kill(owner));
        Run(rt, 0.5);
        Assert.Equal(3f, v, 2);
        Assert.Equal(new Vector2(15, 5), r.anchoredPosition);
    }

    [Theory]
    [InlineData("running")]
    [InlineData("paused")] // a paused endless drift of a scene that was left would otherwise stay for good
    [InlineData("finished, not auto-killed")]
    public void A_tween_on_a_destroyed_object_dies_silently(string state)
    {
        using var rt = new Runtime();
        var sr = new SceneObject("s").AddComponent<SpriteRenderer>();
        bool called = false;
        // A duration of 0.01 s is shorter than one frame, so the single tick below finishes the
        // tween and runs its callback before the object is destroyed. The other two states last 1
        // s and must never call back.
        var t = sr.TweenColor(new Color(1, 0, 0, 0), state == "finished, not auto-killed" ? 0.01f : 1).OnComplete(() => called = true);
        if (state == "finished, not auto-killed") t.SetAutoKill(false);
        rt.Tick(Frame);
        if (state == "paused") rt.Tweens.Pause(sr);
        SceneObject.Destroy(sr.sceneObject);
        Run(rt, 2);
        Assert.Equal(state == "finished, not auto-killed", called);
        // With auto-kill off, a finished tween is not removed for finishing, so the destroyed
        // object has to be what clears it.
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void A_value_tween_set_on_an_object_dies_with_it_and_one_moved_off_it_lives_on()
    {
        using var rt = new Runtime();
        var gone = new SceneObject("gone");
        var kept = new SceneObject("kept");
        float a = 0, b = 0;
        rt.Tweens.To(() => a, x => a = x, 1, 1).SetTarget(gone);
        // The second SetTarget replaces the first, so destroying gone must leave this tween alone.
        // It then runs on while a stays at its value after one tick, hence b > a.
        rt.Tweens.To(() => b, x => b = x, 1, 1).SetTarget(gone).SetTarget(kept);
        rt.Tick(Frame);
        SceneObject.Destroy(gone);
        Run(rt, 0.5);
        Assert.Equal(1, rt.Tweens.Count);
        Assert.Equal(1, rt.Tweens.CountOf(kept));
        Assert.True(b > a);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_and_comes_to_rest_where_it_began()
    {
        // A fixed seed makes the shake the same in every run.
        using var rt = new Runtime(seed: 7);
        var r = NewRect();
        r.anchoredPosition = new Vector2(3, 4);
        r.TweenShakeAnchorPos(0.5f, 20, vibrato: 20);
        bool moved = false;
        // 28 of the shake's 30 frames, so each offset is read while it still runs. The 6 frames
        // after the loop carry it past its end.
        for (int i = 0; i < 28; i++)
        {
            rt.Tick(Frame);
            var d = r.anchoredPosition - new Vector2(3, 4);
            Assert.True(d.Length() <= 20.001f);
            // Without this, a shake that never moved the object would pass the other checks.
            moved |= d.Length() > 1;
        }
        Run(rt, 0.1);
        Assert.True(moved);
        Assert.Equal(new Vector2(3, 4), r.anchoredPosition);
    }
}
