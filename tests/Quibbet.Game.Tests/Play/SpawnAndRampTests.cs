/*
 * Watches a running game from outside to check when and where walls and food appear, when they are
 * recycled, how the difficulty values change and how the space-fantasy stage turns. StartedRun
 * gives most tests a run that cannot end, and RecordWaves turns the frames that follow into a list
 * of waves. The scene runs the spawning in _objRoutine and the ramp in _factorRoutine; tests stop
 * the ramp when they need steady values. Changes to mSettingDict go in before the first tap,
 * through StartedRun's callback.
 */
using System.Numerics;
using System.Text.Json;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Play;

/// <summary>Waves of walls and food, recycling, the difficulty ramp and the space-fantasy stage cycle.</summary>
public class SpawnAndRampTests
{
    /// <summary>One spawned wave, in heights above the canvas bottom.</summary>
    private readonly record struct Wave(float Time, float LowerTop, float UpperBottom, float Food);

    /// <summary>
    /// X counts from the canvas centre, so 360 is the right edge and the margin lies beyond it.
    /// </summary>
    private const float SpawnX = 360 + GameScene.MARGIN_CREATION_WALL_POS_X;

    /// <summary>Runs frame by frame and notes every wave in the frame it appears (at the spawn line, not moved yet).</summary>
    private static List<Wave> RecordWaves(PlayHost play, double seconds)
    {
        var waves = new List<Wave>();
        // One step is a 60th of a second; a part of a frame rounds up to a whole one.
        int frames = (int)Math.Ceiling(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            play.Step();
            // The exact comparison works because a wall stands at this X only in the frame it
            // appears; by the next frame it has scrolled on. This is why the loop must look after
            // every single step.
            var fresh = play.Active<WallObject>().Where(w => w.rectTransform!.anchoredPosition.X == SpawnX).ToList();
            if (fresh.Count == 0) continue;
            // Single throws unless exactly one food stands at the spawn line, so each recorded
            // wave is also checked to bring one food.
            var food = play.Active<FoodObject>().Single(f => f.rectTransform!.anchoredPosition.X == SpawnX);
            float half = PlayTemplates.WallHeight * 0.5f;
            // A wall's position is its centre. Half its height leads to the edge facing the gap,
            // and 640 moves the origin from the canvas centre to its bottom. The lowest centre
            // belongs to the lower wall, the highest to the upper one.
            float lowerTop = fresh.Min(w => w.rectTransform!.anchoredPosition.Y) + half + 640;
            float upperBottom = fresh.Max(w => w.rectTransform!.anchoredPosition.Y) - half + 640;
            waves.Add(new Wave(play.Runtime.Time.time, lowerTop, upperBottom, food.rectTransform!.anchoredPosition.Y + 640));
        }
        return waves;
    }

    /// <summary>Starts a run whose shark hangs still and cannot be killed by walls, so the run goes on.</summary>
    private static PlayHost StartedRun(DataManager.GAME_MODE mode, Action<PlayHost>? beforeTap = null)
    {
        var play = PlayHost.Start(mode);
        // Runs with the game loaded but the run not yet started, so settings changed here are in
        // place when the tap starts the spawning and the ramp.
        beforeTap?.Invoke(play);
        play.TapAndStep();
        play.Shark.setInvincible(true, 1000);
        return play;
    }

    [Fact]
    public void Space_fantasy_waves_lie_in_the_built_in_height_range_with_the_food_mid_gap()
    {
        using var play = StartedRun(DataManager.GAME_MODE.MODE_FANTASY);
        play.Scene.StopCoroutine(play.Scene._factorRoutine); // keep the 560 gap
        var waves = RecordWaves(play, 30);

        // With the first wave at 0.75 s and one every 2 s after it, 15 waves fit into 30 s; the
        // limit of 14 leaves room for one.
        Assert.True(waves.Count >= 14, $"{waves.Count} waves in 30 s");
        Assert.All(waves, w =>
        {
            // The upper bounds are the lower ones plus the gap of 560: 368 gives 928 and 467 gives
            // 1027. A lower wall ending at 400 thus has its food at 680 and its upper wall
            // starting at 960.
            Assert.InRange(w.LowerTop, 368, 467);
            Assert.InRange(w.UpperBottom, 928, 1027);
            Assert.Equal(w.LowerTop + 280, w.Food, 3);
            Assert.Equal(560, w.UpperBottom - w.LowerTop, 3);
        });
        Assert.True(waves.Select(w => w.LowerTop).Distinct().Count() > 3, "heights are random");
    }

    /// <summary>
    /// With the minimum and maximum both at 200 the random choice has a single outcome. The setting
    /// counts from the top of the land, so LAND_HEIGHT is added to compare it with a height above
    /// the canvas bottom.
    /// </summary>
    [Fact]
    public void Equal_height_bounds_give_every_wave_the_same_height()
    {
        using var play = StartedRun(DataManager.GAME_MODE.MODE_NORMAL, p =>
        {
            p.Data.mSettingDict["min_height_wall"] = JsonSerializer.SerializeToElement(200);
            p.Data.mSettingDict["max_height_wall"] = JsonSerializer.SerializeToElement(200);
        });
        var waves = RecordWaves(play, 12);
        Assert.True(waves.Count >= 4);
        Assert.All(waves, w => Assert.Equal(200 + GameScene.LAND_HEIGHT, w.LowerTop, 3));
    }

    [Fact]
    public void The_first_wave_comes_after_0_75_s_and_a_new_interval_applies_after_the_next_wave()
    {
        using var play = StartedRun(DataManager.GAME_MODE.MODE_NORMAL);
        var scene = play.Scene;
        // The ramp could change the interval as well, so it is stopped to leave the test's own
        // change as the only one.
        scene.StopCoroutine(scene._factorRoutine);
        float t0 = play.Runtime.Time.time - 2 / 60f; // the tap's frame
        var first = RecordWaves(play, 1.0);
        Assert.Single(first);
        Assert.InRange(first[0].Time - t0, 0.74, 0.80);

        // The new value and the flag are set while the spawner is already waiting for its second
        // wave. That wave still comes after the old interval, and only the third follows the
        // second by 1 s.
        scene.mIntervalWall.Value = 1.0f;
        scene.isIntervalChanged = true;
        var later = RecordWaves(play, 5);
        float interval = play.Data.getIntervalForWall();
        Assert.InRange(later[0].Time - first[0].Time, interval - 0.02, interval + 0.02); // the wait under way keeps the old interval
        Assert.InRange(later[1].Time - later[0].Time, 0.98, 1.02);
    }

    [Fact]
    public void A_death_during_the_first_delay_stops_the_spawning_at_once()
    {
        using var play = PlayHost.Start();
        play.TapAndStep();
        // The death falls well inside the 0.75 s before the first wave.
        play.RunFor(0.3);
        play.KillWithWall();
        // Takes away the wall that killed the shark, the only one in use, so that any wall found
        // after 2 s would have come from the spawner.
        play.Pools.ReleaseRecycleObject(play.Active<WallObject>().Single());
        Assert.True(play.Scene._objRoutine.IsNone);
        play.RunFor(2);
        Assert.Empty(play.Active<WallObject>());
    }

    [Fact]
    public void Objects_past_the_recycle_line_go_back_to_their_pools_at_the_next_wave()
    {
        using var play = StartedRun(DataManager.GAME_MODE.MODE_NORMAL);
        play.Scene._objAnimation = false; // nothing scrolls: positions stay where the test puts them
        var stays = play.PlaceAtShark<WallObject>(ObjectBase.ObjectType.Wall);
        var goes = play.PlaceAtShark<FoodObject>(ObjectBase.ObjectType.Food);
        // The two positions lie one unit on either side of the recycle line at -500: the wall at
        // -499 stays and the food at -501 goes.
        stays.transform.localPosition = new Vector3(-499, 900, 0);
        goes.transform.localPosition = new Vector3(-501, 900, 0);

        // The wall placed by the test counts as one, so more than one means that a wave has come,
        // and recycling takes place with it.
        Assert.True(play.RunUntil(() => play.Active<WallObject>().Count() > 1, 2), "a wave came");
        Assert.True(stays.sceneObject.activeSelf);
        Assert.False(goes.sceneObject.activeSelf);
        Assert.False(play.Pools.IsOccupiedObject(goes));
    }

    [Fact]
    public void The_built_in_space_fantasy_ramp_reaches_its_limits_at_the_stated_steps()
    {
        using var play = StartedRun(DataManager.GAME_MODE.MODE_FANTASY);
        var scene = play.Scene;
        var bySecond = new List<(int speed, int gap, int gravity, int tap, float interval)>();
        // The half second puts every sample midway between two steps, so a frame more or less
        // cannot change which step it sees.
        play.RunFor(0.5); // sample between steps
        for (int s = 0; s <= 24; s++)
        {
            bySecond.Add((scene.mHorizontalSpeed.Value, scene.mGapWall.Value, scene.mGravity.Value, scene.mVerticalSpeedOnTap.Value, scene.mIntervalWall.Value));
            play.RunFor(1);
        }
        // The ramp steps at 1 s, 2 s, ... after the first tap; the sample at s + 0.5 s shows s steps.
        Assert.Equal(-560, bySecond[5].speed);
        // The sixth step takes the speed to its limit of -610, where it stays. The gap shrinks by
        // 10 a step from 560: 560 - 22 * 10 = 340, then 330 at step 23, and no further.
        Assert.Equal(-610, bySecond[6].speed);
        Assert.Equal(-610, bySecond[24].speed);
        Assert.Equal(340, bySecond[22].gap);
        Assert.Equal(330, bySecond[23].gap);
        Assert.Equal(330, bySecond[24].gap);
        // Gravity, tap speed and interval must hold the same values in all 25 samples, so in this
        // mode the ramp leaves them alone.
        Assert.All(bySecond, v => Assert.Equal((3200, 834, 2.0f), (v.gravity, v.tap, v.interval)));
        Assert.Equal(3200, play.Shark.mGravity);
    }

    [Fact]
    public void No_ramp_without_a_positive_step_period()
    {
        using var play = StartedRun(DataManager.GAME_MODE.MODE_NORMAL,
            p => p.Data.mSettingDict["interval_increment"] = JsonSerializer.SerializeToElement(0));
        int speed = play.Scene.mHorizontalSpeed.Value;
        play.RunFor(10);
        // A period of 0 must keep the ramp from running at all, rather than let it step without a
        // pause.
        Assert.True(play.Scene._factorRoutine.IsNone);
        Assert.Equal(speed, play.Scene.mHorizontalSpeed.Value);
    }

    [Fact]
    public void A_value_beyond_its_limit_is_pulled_to_the_limit_at_the_first_step()
    {
        using var play = StartedRun(DataManager.GAME_MODE.MODE_NORMAL);
        // 100 is below the smallest allowed gap, so the first step has to raise it to the limit
        // even though the ramp otherwise narrows the gap.
        play.Scene.mGapWall.Value = 100;
        play.RunFor(play.Data.getIncrementInterval() + 0.1);
        Assert.Equal(play.Data.getMinGapBetweenWalls(), play.Scene.mGapWall.Value);
    }

    [Fact]
    public void The_stage_cycle_mirrors_flips_and_turns_in_its_fourteen_steps_and_starts_over()
    {
        using var play = StartedRun(DataManager.GAME_MODE.MODE_FANTASY);
        var scene = play.Scene;
        // Shark x scale, field x and y scale and field turn after each step k (the state accumulates).
        var expected = new (float shark, float fx, float fy, float turn)[]
        {
            (-1, 1, 1, 0), (-1, -1, 1, 0), (1, -1, 1, 0), (1, 1, 1, 0), (1, 1, -1, 0), (1, 1, 1, 0), (1, 1, 1, -45),
            (-1, 1, 1, -45), (-1, -1, 1, -45), (-1, -1, -1, -45), (1, -1, -1, -45), (1, 1, -1, -45), (1, 1, 1, -45), (1, 1, 1, 0),
        };
        // Steps come every 5 s, so starting 0.5 s late keeps each check clear of the moment of
        // change.
        play.RunFor(0.5);
        for (int step = 0; step < 15; step++)
        {
            play.RunFor(5);
            // Each row differs from the one before in a single value, and the last is back at the
            // starting state. The fifteenth check therefore compares with row 0 again, while
            // mFantasyIndex counts on to 15 without wrapping.
            var e = expected[step % 14];
            var field = scene.mObjectRoot!;
            var actual = (play.Shark.transform.localScale.X, field.localScale.X, field.localScale.Y, field.localEulerAngles.Z);
            Assert.True(e == actual, $"after step {step}: expected {e}, got {actual}");
        }
        Assert.Equal(15, scene.mFantasyIndex);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_space_fantasy_death_after_the_turn_leaves_the_field_turned_a_restart_straightens_it_and_a_revive_does_not(bool revive)
    {
        using var play = StartedRun(DataManager.GAME_MODE.MODE_FANTASY);
        play.Runtime.Platform.IsEditor = revive; // the editor's rewarded path revives at once
        // Steps fall at 5, 10, up to 35 s, so seven are done and mFantasyIndex stands at 7; the
        // next would come at 40 s.
        play.RunFor(37); // steps 0 to 6 done: the field turned, the shark mirrored since step 0
        play.Shark.setInvincible(false, 0);
        play.KillWithWall();
        Assert.True(play.RunUntil(() => play.Shark.isOnLand.Value, 3));
        var field = play.Scene.mObjectRoot!;
        Assert.Equal(-45f, field.localEulerAngles.Z);
        // Holds whatever X scale the shark died with; the revive has to keep that value.
        float mirrored = play.Shark.transform.localScale.X;

        if (revive)
        {
            play.WaitForResult();
            play.RunFor(0.3);
            Assert.True(play.Click("BtnRevive"));
            play.Step(2);
            Assert.False(play.Shark.isDead.Value);
            Assert.True(play.Shark.IsInvincible);
            Assert.Equal(-45f, field.localEulerAngles.Z);
            Assert.Equal(mirrored, play.Shark.transform.localScale.X);
            Assert.Equal(7, play.Scene.mFantasyIndex);
            return;
        }
        // A full restart clears the whole stage state: turn, field scale, shark scale and the step
        // index, so the next run begins the cycle from its first step.
        play.RestartFromResult();
        Assert.False(play.Shark.isDead.Value);
        Assert.Equal(0f, field.localEulerAngles.Z);
        Assert.Equal(new Vector2(1, 1), new Vector2(field.localScale.X, field.localScale.Y));
        Assert.Equal(1f, play.Shark.transform.localScale.X);
        Assert.Equal(0, play.Scene.mFantasyIndex);
    }
}
