/*
 * Checks the shark's movement by placing it at a chosen height and speed, stepping frames and
 * comparing with plain arithmetic. Heights are in canvas units, with 0 in the middle and -640 at
 * the bottom. A run has to be started with a tap before gravity acts, and the crash tests set
 * gravity and speed to 0 so that the fall begins at a known height. The grace test needs no run
 * and reads the sprites' alpha instead.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Play;

/// <summary>The shark's motion, its crash fall, the grace period and its blink.</summary>
public class SharkTests
{
    [Fact]
    public void Taps_set_the_stroke_speed_and_never_add_to_it()
    {
        using var play = PlayHost.Start();
        play.TapAndStep();
        // No frame passes between these two touches, so gravity cannot blur the result: the speed
        // must equal one stroke, not two or three.
        play.Scene.onTouch();
        play.Scene.onTouch();
        Assert.Equal(play.Shark.mVertialSpeedOnTap, play.Shark.vy);
        play.Step();
        Assert.True(play.Shark.vy < play.Shark.mVertialSpeedOnTap);
    }

    [Fact]
    public void At_the_top_the_shark_is_held_at_the_cap_while_gravity_keeps_working()
    {
        using var play = PlayHost.Start();
        play.TapAndStep();
        var shark = play.Shark;
        // In use, mBottomLine is the highest position the shark's centre may reach.
        float cap = shark.mBottomLine;
        Assert.True(cap > 500 && cap < 640, $"cap {cap}: the water's top edge less half the shark");

        shark.mMain!.anchoredPosition = new Vector2(shark.mMain.anchoredPosition.X, cap - 1);
        // At 2000 a single fixed step of 1/240 s moves about 8.3 units, so from one unit below,
        // the first step already runs into the cap.
        shark.vy = 2000;
        play.Step(3);
        Assert.Equal(cap, play.SharkPosition.Y);
        // The cap stops the position but not the speed, which gravity goes on lowering; the shark
        // comes down only once it has turned negative.
        Assert.True(shark.vy < 2000);
        Assert.True(play.RunUntil(() => play.SharkPosition.Y < cap, 2), "it leaves the top once its speed turns down");
        Assert.True(shark.vy < 0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void At_the_cap_the_whole_drawn_shark_stays_under_the_water_line(int character)
    {
        using var play = PlayHost.Start(character: character);
        play.TapAndStep();
        var shark = play.Shark;
        float top = float.MinValue;
        // Over a whole swim cycle held at the cap: the fin and tail sway.
        for (int frame = 0; frame < 90; frame++)
        {
            // Put back each frame, or gravity would let the shark sink away from the cap during
            // the swim cycle.
            shark.mMain!.anchoredPosition = new Vector2(shark.mMain.anchoredPosition.X, shark.mBottomLine);
            shark.vy = 0;
            play.Step();
            foreach (var r in shark.GetComponentsInChildren<SpriteRenderer>(false))
            {
                var rect = r.LocalRect;
                // All four corners are taken because on a turned sprite any of them can be the
                // highest.
                foreach (var c in new[] { new Vector2(rect.xMin, rect.yMax), new Vector2(rect.xMax, rect.yMax), new Vector2(rect.xMin, rect.yMin), new Vector2(rect.xMax, rect.yMin) })
                    top = MathF.Max(top, r.transform.TransformPoint(c).Y);
            }
        }
        // The lower bound guards the test itself: a shark hanging far below the cap would
        // otherwise pass.
        Assert.InRange(top, 520, 640 - FarBg.SURFACE_DEPTH);
    }

    [Theory]
    [InlineData(10f, false, 0f)]
    [InlineData(100f, true, -150f)]
    public void The_crash_turns_the_shark_by_its_height_above_the_ground_when_the_turn_is_large(float aboveGround, bool turns, float angle)
    {
        using var play = PlayHost.Start();
        play.TapAndStep();
        var shark = play.Shark;
        float y = -640 + GameScene.LAND_HEIGHT + aboveGround;
        shark.mMain!.anchoredPosition = new Vector2(shark.mMain.anchoredPosition.X, y);
        // Without gravity or speed the shark keeps this exact height until the crash, and the
        // height decides whether it turns.
        shark.mGravity = 0;
        shark.vy = 0;
        play.KillWithWall();
        // The ground's own contact can end the fall a moment early: wait for the whole turn.
        play.RunFor(0.25 + (y + 640) / 900 + 0.1);
        float z = shark.transform.localEulerAngles.Z;
        // Angles are compared by their wrapped difference: if -150 is reported as 210, then 210 +
        // 150 = 360 wraps to 0 and still matches.
        if (turns) Assert.Equal(0f, Normalize(z - angle), 1);
        else Assert.Equal(0f, Normalize(z), 3);
    }

    /// <summary>
    /// Wraps an angle into -180 up to but not including 180, so 350 becomes -10. Adding 540 keeps
    /// the value positive for the second remainder, since % keeps the sign of a negative input.
    /// </summary>
    private static float Normalize(float degrees) => ((degrees % 360) + 540) % 360 - 180;

    [Fact]
    public void A_crash_from_the_centre_lands_about_0_71_s_after_its_quarter_second_delay()
    {
        using var play = PlayHost.Start();
        play.TapAndStep();
        var shark = play.Shark;
        shark.mMain!.anchoredPosition = new Vector2(shark.mMain.anchoredPosition.X, 0);
        shark.mGravity = 0;
        shark.vy = 0;
        play.KillWithWall();
        float start = play.Runtime.Time.time;
        Assert.True(play.RunUntil(() => shark.isOnLand.Value && !shark.deadAnimation, 3));
        // The fall covers 640 units at 900 a second, about 0.711 s; with the delay that is 0.961
        // s, give or take 0.04.
        Assert.InRange(play.Runtime.Time.time - start, 0.25 + 640.0 / 900.0 - 0.04, 0.25 + 640.0 / 900.0 + 0.04);
        Assert.Equal(-640 + GameScene.LAND_HEIGHT * 0.5f, play.SharkPosition.Y, 1);
    }

    [Fact]
    public void A_grace_period_of_three_seconds_blinks_three_times_and_lasts_until_it_is_ended()
    {
        using var play = PlayHost.Start();
        var shark = play.Shark;
        shark.setInvincible(true, 3f);
        var body = shark.GetComponentsInChildren<SpriteRenderer>().First(r => r.name == "body");
        var alphas = new List<float>();
        // 200 frames are about 3.3 s, just past the three seconds asked for.
        for (int i = 0; i < 200; i++) { play.Step(); alphas.Add(body.color.a); }

        int fadesOut = 0;
        // Counts only the step down through 0.05, so a fade that stays dark for several frames
        // still counts once.
        for (int i = 1; i < alphas.Count; i++) if (alphas[i] < 0.05f && alphas[i - 1] >= 0.05f) fadesOut++;
        Assert.Equal(3, fadesOut);
        Assert.True(alphas[^1] > 0.9f, $"ends at about full alpha, not {alphas[^1]}");
        // The duration shapes the blink only; the protection holds until setInvincible(false) ends
        // it.
        Assert.True(shark.IsInvincible);

        shark.setInvincible(false, 3f);
        Assert.False(shark.IsInvincible);
        Assert.All(shark.GetComponentsInChildren<SpriteRenderer>(), r => Assert.Equal(1f, r.color.a));
    }

    // A frame at 60 Hz is four fixed steps of 1/240 s; each moves the shark by the speed it had,
    // capped at the top, then lets gravity pull the speed down.
    [Theory]
    [InlineData(0f, 900f)]     // rising
    [InlineData(100f, -700f)]  // falling
    [InlineData(-1f, 1200f)]   // one unit under the cap, rising into it
    public void A_frame_is_four_fixed_steps_of_move_then_gravity(float belowCap, float speed)
    {
        using var play = PlayHost.Start();
        play.TapAndStep();
        var shark = play.Shark;
        float cap = shark.mBottomLine;
        // A negative value is an offset from the cap, so -1 starts at cap - 1; 0 or more is taken
        // as the height itself.
        float y = belowCap < 0 ? cap + belowCap : belowCap, vy = speed, x = play.SharkPosition.X;
        shark.mMain!.anchoredPosition = new Vector2(x, y);
        shark.vy = vy;
        float gravity = shark.mGravity;
        Assert.True(gravity > 0, "the run's gravity is set");
        long stepsBefore = play.Runtime.FixedStepCount;

        play.Step();

        const float dt = 1f / 240f;
        for (int i = 0; i < 4; i++)
        {
            // Move first, then pull: the other order would give a different height. In the third
            // case 1200 / 240 = 5 units overshoot the one unit left, so the height is cut to the
            // cap while the speed is only lowered by gravity.
            y = MathF.Min(cap, y + dt * vy);
            vy -= dt * gravity;
        }
        Assert.Equal(4, play.Runtime.FixedStepCount - stepsBefore);
        Assert.Equal(x, play.SharkPosition.X);
        Assert.Equal(y, play.SharkPosition.Y, 1e-3f);
        Assert.Equal(vy, shark.vy, 1e-3f);
    }

    [Fact]
    public void The_shark_hangs_still_until_the_first_tap()
    {
        using var play = PlayHost.Start();
        var start = play.SharkPosition;
        // Two seconds would show any drift, so neither gravity nor scrolling may touch the shark
        // before the run starts.
        play.RunFor(2);
        Assert.Equal(start, play.SharkPosition);
    }
}
