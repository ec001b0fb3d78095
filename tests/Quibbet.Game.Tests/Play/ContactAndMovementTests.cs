/*
 * Places pooled walls, food and effects at or beside the shark and steps the game by frames to see
 * how contacts are judged and how things move. PlaceAtShark takes an object from its pool, the
 * next step lets contact and movement happen, and the outcome is read from the shark, the scene's
 * list of moved objects or the pools. Tests that need the shark alive inside a wall make it
 * invincible first, and some also hold it in place. The drift and shade tests at the end read the
 * background layers.
 */
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Play;

/// <summary>What the shark's contacts do, and how the field and the backgrounds move.</summary>
public class ContactAndMovementTests
{
    // Before the first tap the shark hangs still, which makes contacts easy to set up.

    [Fact]
    public void Food_entered_and_stayed_in_gives_one_point_and_leaves_a_burst_that_scrolls_with_the_field()
    {
        using var play = PlayHost.Start();
        var food = play.PlaceAtShark<FoodObject>(ObjectBase.ObjectType.Food);
        // Kept before any frame runs, as the mark the burst is measured against.
        var at = food.transform.localPosition;
        play.Step(10);

        // Ten frames were stepped, so a point for each frame of contact would have shown here.
        Assert.Equal(1, play.Shark.score.Value);
        Assert.Equal("1", play.Scene.mScoreLabel!.text);
        Assert.False(food.sceneObject.activeSelf);
        Assert.Equal(1, play.EffectsPlayed("eat"));
        var burst = play.Active<FoodEffectObject>().Single();
        Assert.True(burst.transform.localPosition.X < at.X, "the burst scrolls off like food");
        Assert.Equal(at.Y, burst.transform.localPosition.Y, 3);
    }

    [Fact]
    public void Food_touched_in_the_same_step_as_a_wall_gives_no_point()
    {
        using var play = PlayHost.Start();
        play.TapAndStep();
        // The food is placed before the wall, so the missing point does not come from the wall
        // having been there first.
        play.PlaceAtShark<FoodObject>(ObjectBase.ObjectType.Food);
        play.PlaceAtShark<WallObject>(ObjectBase.ObjectType.Wall);
        play.Step();
        Assert.True(play.Shark.isDead.Value);
        Assert.Equal(0, play.Shark.score.Value);
    }

    [Fact]
    public void A_wall_touched_in_the_grace_period_kills_in_the_step_after_the_grace_ends()
    {
        using var play = PlayHost.Start();
        // The grace is made long on purpose: it ends by the call further down and not by running
        // out.
        play.Shark.setInvincible(true, 100);
        play.PlaceAtShark<WallObject>(ObjectBase.ObjectType.Wall);
        play.Step(10);
        Assert.False(play.Shark.isDead.Value);

        // The shark is already inside the wall, so no new entry happens after this. The death must
        // come from the contact that goes on.
        play.Shark.setInvincible(false, 0);
        play.Step();
        Assert.True(play.Shark.isDead.Value);
    }

    /// <summary>Entering a wall or still being inside one when the grace ends: either way the run ends and the dead shark stops under its physics.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wall_death_ends_the_run_whether_the_shark_enters_or_stays_in_the_wall(bool byStaying)
    {
        using var play = PlayHost.Start();
        play.TapAndStep();
        // In the staying case the shark goes into the wall unharmed, and the death comes only when
        // the grace is taken away below.
        if (byStaying) play.Shark.setInvincible(true, 100);
        play.PlaceAtShark<WallObject>(ObjectBase.ObjectType.Wall);
        play.Step(2);
        if (byStaying)
        {
            Assert.False(play.Shark.isDead.Value);
            play.Shark.setInvincible(false, 0);
            play.Step();
        }
        Assert.True(play.Shark.isDead.Value);
        Assert.False(play.Data.DidStartGame);
        var y = play.SharkPosition.Y;
        // Ten frames are about 0.17 s, still before the crash fall, so an unchanged height means
        // that the shark's own falling has stopped.
        play.Step(10); // the crash fall starts 0.25 s after the death
        Assert.Equal(y, play.SharkPosition.Y);
    }

    [Fact]
    public void A_wall_the_shark_stays_in_judges_it_by_its_type_of_the_moment()
    {
        using var play = PlayHost.Start();
        play.TapAndStep();
        // Held in place, the shark stays inside the wall through all the steps; falling out would
        // end the contact under test.
        play.HoldShark();
        play.Shark.setInvincible(true, 100);
        play.PlaceAtShark<WallObject>(ObjectBase.ObjectType.Wall);
        play.Step(2); // the wall has met the shark and goes on meeting it
        // The type changes before the grace ends. The other way round, a step in between would
        // kill the shark as the player.
        play.Shark.Type = ObjectBase.ObjectType.None;
        play.Shark.setInvincible(false, 0);
        play.Step(2);
        Assert.False(play.Shark.isDead.Value, "no longer the player: the wall leaves it be");
        // The same contact goes on and now kills, so the type is read in each step and not
        // remembered from the entry.
        play.Shark.Type = ObjectBase.ObjectType.Player;
        play.Step();
        Assert.True(play.Shark.isDead.Value);
    }

    [Fact]
    public void The_ground_kills_also_in_the_grace_period_and_the_shark_lies_on_it_at_once()
    {
        using var play = PlayHost.Start();
        play.TapAndStep();
        play.Shark.setInvincible(true, 100);
        var shark = play.Shark.mMain!;
        // Only the height changes: the shark is set down at the ground by hand, so a single step
        // has to bring both the death and the landing.
        shark.anchoredPosition = new Vector2(shark.anchoredPosition.X, -560);
        play.Step();
        Assert.True(play.Shark.isDead.Value);
        Assert.True(play.Shark.isOnLand.Value);
        Assert.False(play.Data.DidStartGame);
        // Dying and landing fall together here, yet the crash sound is played once.
        Assert.Equal(1, play.EffectsPlayed("crash"));
    }

    [Fact]
    public void A_pooled_object_runs_its_enter_hook_once_for_all_its_uses()
    {
        using var play = PlayHost.Start();
        var burst = play.PlaceAtShark<FoodEffectObject>(ObjectBase.ObjectType.FoodEffect);
        // These frames let the enter hook run, which sets the flag checked next.
        play.Step(2);
        Assert.True(burst.isEnterEffect);
        play.Pools.ReleaseRecycleObject(burst);
        var again = play.PlaceAtShark<FoodEffectObject>(ObjectBase.ObjectType.FoodEffect);
        // The pool must hand out the same object again; with a new one the flag would say nothing
        // about reuse.
        Assert.Same(burst, again);
        Assert.True(again.isEnterEffect, "the flag is never cleared, so the hook does not run again");
        Assert.NotNull(again.mMain);
    }

    [Fact]
    public void Active_objects_move_by_the_current_speed_each_frame_and_parked_ones_stay()
    {
        using var play = PlayHost.Start(DataManager.GAME_MODE.MODE_FANTASY);
        var wall = play.PlaceAtShark<WallObject>(ObjectBase.ObjectType.Wall, dx: 300);
        var parked = play.PlaceAtShark<WallObject>(ObjectBase.ObjectType.Wall, dx: 400);
        // Released before its position is read, so the release itself does not count as movement.
        play.Pools.ReleaseRecycleObject(parked);
        var parkedAt = parked.transform.localPosition;
        float x = wall.transform.localPosition.X;

        play.Step();
        // Fantasy moves at 310 units a second, so one frame of 1/60 s takes the wall about 5.17
        // units to the left. No tap has been made: the field scrolls before the run starts.
        Assert.Equal(-310f / 60f, wall.transform.localPosition.X - x, 2);
        Assert.Equal(parkedAt, parked.transform.localPosition);
    }

    [Fact]
    public void Walls_a_pool_makes_during_the_run_scroll_and_go_back_like_the_warmed_ones()
    {
        using var play = PlayHost.Start();
        play.TapAndStep();
        play.HoldShark();
        play.Shark.setInvincible(true, 1000); // the spawned walls must not end the run while we watch
        // More walls out at once than the 20 warmed: the pool makes the rest now. Far below the field, out of the shark's way.
        var walls = Enumerable.Range(0, 24).Select(i => play.PlaceAtShark<WallObject>(ObjectBase.ObjectType.Wall, dx: 200 + i, dy: -3000)).ToList();
        // The last of the 24 lies past the 20 warmed ones, so it is one the pool had to make
        // during the run.
        var late = walls[^1];
        Assert.Equal(24, play.Pools.GetRecycleObjectCount(ObjectBase.ObjectType.Wall));
        float x = late.transform.localPosition.X;

        play.Step();
        Assert.True(late.transform.localPosition.X < x, "a wall made mid-run is moved");
        Assert.True(play.RunUntil(() => !late.sceneObject.activeInHierarchy, 10), "and goes back to its pool past the left edge");
        // Going back to the pool also takes the wall off the scene's list, so it is not moved
        // while parked.
        Assert.DoesNotContain(late, play.Scene.MovedObjects);
    }

    [Theory]
    [InlineData(DataManager.GAME_MODE.MODE_HELL)]
    [InlineData(DataManager.GAME_MODE.MODE_FANTASY)]
    public void The_mirror_ball_is_drawn_behind_the_walls(DataManager.GAME_MODE mode)
    {
        using var play = PlayHost.Start(mode);
        var ball = play.Scene.mMirrorBallRoot!.transform;
        // An empty root would pass the order check below without any ball to draw.
        Assert.True(ball.childCount > 0, "the mirror ball is hung");
        var wall = play.PlaceAtShark<WallObject>(ObjectBase.ObjectType.Wall);
        // Climbs to the topmost parent and reads the sorting order of the canvas there, so each
        // root must carry a Canvas.
        static int Order(Transform t)
        {
            while (t.parent != null) t = t.parent;
            return t.sceneObject.GetComponent<Canvas>()!.sortingOrder;
        }
        // The order must be strictly lower; equal values do not pass.
        Assert.True(Order(ball) < Order(wall.transform), "the ball's canvas draws before the walls' one");
    }

    /// <summary>What the pools hold that can move: alive and active walls, food and effects, in the pools' order.</summary>
    private static List<ObjectBase> Moving(IEnumerable<ObjectBase?> objs) =>
        objs.Where(o => o != null && o.sceneObject.activeInHierarchy).Select(o => o!).ToList();

    [Theory]
    [InlineData(DataManager.GAME_MODE.MODE_NORMAL)]
    [InlineData(DataManager.GAME_MODE.MODE_HELL)]
    [InlineData(DataManager.GAME_MODE.MODE_FANTASY)]
    public void The_moved_list_holds_every_active_pooled_object_in_the_pools_order_through_runs_deaths_and_restarts(DataManager.GAME_MODE mode)
    {
        using var play = PlayHost.Start(mode);
        Autopilot.SetOn(play.Runtime, true);
        int frames = 0, busiest = 0;
        var faults = new List<string>();
        // Returning false each time keeps RunUntil going for its full time, so the condition
        // serves as a check made while the game runs.
        bool Check()
        {
            frames++;
            // Both sides pass through the same filter, so parked objects left in either one do not
            // matter, while SequenceEqual still compares the order.
            var expected = Moving(play.Pooled());
            var moved = Moving(play.Scene.MovedObjects);
            busiest = Math.Max(busiest, expected.Count);
            // Only the first five faults are kept, so a lasting mismatch does not flood the
            // message.
            if (!expected.SequenceEqual(moved) && faults.Count < 5)
                faults.Add($"frame {frames}: pools {expected.Count}, list {moved.Count}");
            return false;
        }
        play.RunUntil(Check, 15);
        play.KillWithWall(); // a death, the result, and the pilot's restart
        play.RunUntil(Check, 15);
        Assert.Empty(faults);
        // Two empty lists would always agree; this makes sure the comparison had something to
        // compare.
        Assert.True(busiest >= 6, $"walls and food came out (at most {busiest} at once)");
        Assert.True(play.Data.DidStartGame, "the pilot started a new run after the death");
    }

    [Fact]
    public void A_take_or_a_return_shows_in_the_moved_list_at_once()
    {
        using var play = PlayHost.Start();
        // Both are placed 3000 units below the shark, out of its reach, and the wall is taken
        // first although the food is expected first in the list.
        var wall = play.PlaceAtShark<WallObject>(ObjectBase.ObjectType.Wall, dy: -3000);
        var food = play.PlaceAtShark<FoodObject>(ObjectBase.ObjectType.Food, dy: -3000);
        Assert.Equal(new ObjectBase[] { food, wall }, play.Scene.MovedObjects); // food's pool comes first
        var list = play.Scene.MovedObjects;
        // No frame is stepped between the release and the check, so the list has to be up to date
        // as soon as the call returns.
        play.Pools.ReleaseRecycleObject(food);
        Assert.Equal(new ObjectBase[] { wall }, play.Scene.MovedObjects);
        // The list is changed in place and not rebuilt as a new object, so a reference taken
        // earlier stays valid.
        Assert.Same(list, play.Scene.MovedObjects);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_backgrounds_drift_stop_at_a_crash_and_start_over_at_the_restart_or_go_on_after_a_revive(bool revive)
    {
        using var play = PlayHost.Start();
        play.Runtime.Platform.IsEditor = revive; // a revive is rewarded at once
        var cave = play.Scene.mFarBg!._bgCave!.transform;
        var land = play.Scene.mNearBg!._bgLand!.transform;
        var start = cave.localPosition;
        play.TapAndStep();
        play.RunFor(0.5);
        // The drift goes to the left, so x gets smaller.
        Assert.True(cave.localPosition.X < start.X);

        play.KillWithWall();
        // Both positions are taken right after the death and must then stay exactly the same for
        // 0.3 s.
        var (caveStopped, landStopped) = (cave.localPosition, land.localPosition);
        play.RunFor(0.3);
        Assert.Equal(caveStopped, cave.localPosition);
        Assert.Equal(landStopped, land.localPosition);

        if (!revive)
        {
            play.RestartFromResult();
            Assert.False(play.Shark.isDead.Value);
            // The cave is back at its first place, less at most one unit that it may have drifted
            // in the frames since the restart.
            Assert.InRange(cave.localPosition.X, play.Scene.mFarBg._bgCave._initPosition.X - 1, play.Scene.mFarBg._bgCave._initPosition.X);
            return;
        }
        play.WaitForResult();
        play.RunFor(0.3);
        Assert.True(play.Click("BtnRevive"));
        play.Step(2);
        Assert.False(play.Shark.isDead.Value);
        // The two stepped frames may have moved it up to 2 units to the left. A layer put back to
        // its start would stand to the right of this range.
        Assert.InRange(cave.localPosition.X, caveStopped.X - 2, caveStopped.X); // from where it stopped
        var (caveRevived, landRevived) = (cave.localPosition, land.localPosition);
        play.RunFor(0.5); // still in the grace, before any tap
        Assert.True(cave.localPosition.X < caveRevived.X, "the far layer's drift did not resume");
        Assert.NotEqual(landRevived, land.localPosition);
    }

    /// <summary>
    /// A shade of 1 leaves a layer's colour as it is; hell and fantasy share one darker value.
    /// </summary>
    [Theory]
    [InlineData(DataManager.GAME_MODE.MODE_NORMAL, 1f)]
    [InlineData(DataManager.GAME_MODE.MODE_HELL, 0.569f)]
    [InlineData(DataManager.GAME_MODE.MODE_FANTASY, 0.569f)]
    public void Hell_and_space_fantasy_darken_the_backgrounds(DataManager.GAME_MODE mode, float shade)
    {
        using var play = PlayHost.Start(mode);
        var far = play.Scene.mFarBg!;
        // Layers from the far and the near background are checked, with every renderer under them,
        // so one copy left bright would fail. The red channel stands for the shade, to three
        // decimals.
        foreach (var layer in new[] { far._bgCave!.sceneObject, SceneObject.Find("bg_base")!, play.Scene.mNearBg!._bgLand!.sceneObject })
            Assert.All(layer.GetComponentsInChildren<SpriteRenderer>(), r => Assert.Equal(shade, r.color.r, 3));
        // The second fish layer has colours of its own instead of the common shade. A shade below
        // 1 picks the hell colour, so fantasy is expected to use that one too.
        var fish2 = far._bgFish2!.GetComponentsInChildren<SpriteRenderer>()[0].color;
        Assert.Equal(shade < 1 ? far._HELL_FISH2_COLOR : far._NORMAL_FISH2_COLOR, fish2);
    }
}
