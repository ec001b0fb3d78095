/*
 * Follows a run past its end and checks the state the next one starts from, after a full restart,
 * a revive or a trip home. A full restart must book the score once, clear the field and put up a
 * single tutorial, while a revive must keep the score and resume by itself. The trip through the
 * title checks that the new scene takes up the pooled objects of the old one.
 */
using Quibbet.Engine;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Play;

/// <summary>What follows a crash in this build (a full restart), a revive, and home from the pause dialog.</summary>
public class RestartAndHomeTests
{
    [Fact]
    public void After_the_fall_the_run_restarts_fresh_with_the_score_booked()
    {
        using var play = PlayHost.Start();
        play.TapAndStep();
        play.RunFor(1);
        play.Shark.addPoint(3);
        play.KillWithWall();
        play.RestartFromResult();
        Assert.False(play.Shark.isDead.Value);

        // The host starts with nothing booked, so the 3 points of this run are both the best and
        // the whole total.
        Assert.Equal(3, play.Data.getBestScore());
        Assert.Equal(3, play.Data.getUserPoint());
        // The run's own score goes back to 0 while the best label keeps 3.
        Assert.Equal(0, play.Shark.score.Value);
        Assert.Equal("0", play.Scene.mScoreLabel!.text);
        Assert.Equal("3", play.Scene.mBestScoreLabel!.text);
        Assert.Empty(play.Active<WallObject>());
        Assert.Equal(play.Shark.mInitPos, play.Shark.transform.localPosition);
        // Gravity ramps up during a run, so it must be back at the starting value.
        Assert.Equal(play.Data.getGravity(), play.Scene.mGravity.Value);
        Assert.Contains("TutorialDialog", play.DialogStack);
    }

    [Fact]
    public void A_fall_to_the_ground_is_one_death_and_one_restart()
    {
        using var play = PlayHost.Start();
        play.TapAndStep(); // no more taps: it sinks to the ground
        Assert.True(play.RunUntil(() => play.Shark.isOnLand.Value, 3));
        play.RestartFromResult();
        Assert.False(play.Shark.isDead.Value);
        // Two more seconds give a second death or a late restart time to show; the count, the
        // position and the dialog stack below would each give it away.
        play.RunFor(2);
        Assert.Equal(1, play.Data.PlayCount);
        Assert.False(play.Shark.isDead.Value);
        Assert.Equal(play.Shark.mInitPos, play.Shark.transform.localPosition);
        Assert.Equal(new[] { "TutorialDialog" }, play.DialogStack); // one tutorial, not one per death
        play.TapAndStep();
        Assert.True(play.Data.DidStartGame);
        Assert.Empty(play.DialogStack);
    }

    [Fact]
    public void A_revive_blinks_hangs_still_and_carries_on_by_itself_after_three_seconds_or_at_a_tap()
    {
        using var play = PlayHost.Start();
        play.TapAndStep();
        play.Shark.addPoint(2);
        play.KillWithWall();
        Assert.True(play.RunUntil(() => play.Shark.isOnLand.Value, 3));
        play.Scene.StopAllCoroutines(); // in place of the result dialog's revive: no restart of our own
        play.Scene.gameRestart(true);

        var at = play.SharkPosition;
        // The two waits bracket the three-second grace: at 2.9 s it must still hold, at 3.1 s it
        // must be over.
        play.RunFor(2.9);
        Assert.True(play.Shark.IsInvincible);
        Assert.False(play.Data.DidStartGame);
        Assert.Equal(at, play.SharkPosition);
        // A revive keeps the score, where a full restart sets it to 0.
        Assert.Equal(2, play.Shark.score.Value);
        play.RunFor(0.2);
        Assert.True(play.Data.DidStartGame);
        Assert.False(play.Shark.IsInvincible);
    }

    [Fact]
    public void Home_from_the_pause_dialog_and_a_new_run_from_the_title_reuse_the_same_pooled_objects()
    {
        using var play = PlayHost.Start();
        play.TapAndStep();
        // Nobody taps during the next three seconds, so the shield keeps a wall from ending the
        // run before there are walls to check.
        play.Shark.setInvincible(true, 100);
        play.RunFor(3);
        Assert.NotEmpty(play.Active<WallObject>());
        var walls = play.Pools.EnumerateObjectsByTypes(ObjectBase.ObjectType.Wall);

        play.Scene.OnBtnPause();
        play.Step();
        Assert.True(play.Click("BtnHome"));
        Assert.True(play.RunUntil(() => play.Runtime.Scenes.ActiveScene.name == "TitleScene", 2));
        play.Step(3);
        Assert.True(play.Click("BtnNormal"));
        play.WaitForGameScene();

        // A time scale left over from the pause would carry into the new run.
        Assert.Equal(1f, play.Runtime.Time.timeScale);
        Assert.False(play.Data.DidStartGame);
        Assert.Equal(walls, play.Pools.EnumerateObjectsByTypes(ObjectBase.ObjectType.Wall));
        Assert.All(walls, w => Assert.True(w != null, "a pooled wall went with the old scene"));
        // The total covers all pooled kinds, so a new scene that built a second set would raise
        // it.
        Assert.Equal(40, play.Pooled().Count);
        Assert.Empty(play.Scene.MovedObjects);
        play.TapAndStep();
        play.RunFor(1);
        Assert.NotEmpty(play.Active<WallObject>());
    }
}
