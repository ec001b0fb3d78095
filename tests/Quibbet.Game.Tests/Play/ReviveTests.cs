/*
 * Checks the result dialog's revive button from the click to the resumed or restarted run.
 * DieAndWaitForResult brings a run to an open result, and Way names the outcomes compared. The
 * scene's approveReviveCnt is the state to watch: it is 1 while a revive is left, drops to 0 only
 * when a reward is granted, and returns to 1 with a full restart. Where the video itself does not
 * matter, IsEditor is set so that the reward comes at once.
 */
using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Play;

/// <summary>Revive from the result dialog through a rewarded video, with its grace period, and where each failure leads.</summary>
public class ReviveTests
{
    private static ResultDialog DieAndWaitForResult(PlayHost play, int score)
    {
        play.TapAndStep();
        play.Shark.addPoint(score);
        play.KillWithWall();
        var result = play.WaitForResult();
        play.RunFor(0.3);
        return result;
    }

    /// <summary>
    /// Sorted by X, then Y, so two snapshots can be compared index by index whatever order the pool
    /// gives. The array holds copied numbers, which stay put while the walls scroll on.
    /// </summary>
    private static (float X, float Y)[] Walls(PlayHost play) =>
        play.Active<WallObject>().Select(w => (w.rectTransform!.anchoredPosition.X, w.rectTransform!.anchoredPosition.Y)).OrderBy(p => p).ToArray();

    [Fact]
    public void A_watched_video_revives_in_place_with_the_score_and_the_next_death_offers_no_revive()
    {
        using var play = PlayHost.Start(device: PlayHost.Ads());
        // The shield only lets walls gather on the field; it is taken off again before the crash.
        play.Shark.setInvincible(true, 1000);
        play.TapAndStep();
        play.RunFor(3); // some walls on the field
        play.Shark.setInvincible(false, 0);
        play.Shark.addPoint(12);
        play.KillWithWall();
        play.WaitForResult();
        play.RunFor(0.3);
        var walls = Walls(play);
        Assert.NotEmpty(walls);

        Assert.True(play.Click("BtnRevive"));
        play.Step(2);
        Assert.Empty(play.DialogStack);
        Assert.True(play.RunUntil(() => play.Modal is { Kind: "ad" }, 2));
        Assert.Null(Loading.Current); // the video is up: the wait is over
        // Long enough for the video to play out and close by itself, which is what earns the
        // reward.
        play.RunFor(5.2);
        Assert.Null(play.Modal);

        Assert.False(play.Shark.isDead.Value);
        Assert.True(play.Shark.IsInvincible);
        Assert.Equal("12", play.Scene.mScoreLabel!.text);
        // The one revive of this run is now spent.
        Assert.Equal(0, play.Scene.approveReviveCnt);
        var after = Walls(play);
        // Equal heights in the same order show that no wall was cleared or added; the smaller X of
        // the first shows that they already move, though the shark still hangs.
        Assert.Equal(walls.Select(w => w.Y), after.Select(w => w.Y)); // the same walls, scrolling on at once
        Assert.True(after[0].X < walls[0].X);
        Assert.Equal(play.Shark.mInitPos, play.Shark.transform.localPosition);
        // PlayCount counts deaths: the revive adds none, and the second death below makes it 2.
        Assert.Equal(1, play.Data.PlayCount);
        Assert.Empty(play.DialogStack); // no tutorial: the run goes on

        play.RunFor(3.1); // no tap: the grace ends and the run goes on by itself
        Assert.True(play.Data.DidStartGame);
        Assert.False(play.Shark.IsInvincible);
        Assert.NotNull(SoundManager.instance.PlayingMusicClip);

        play.KillWithWall();
        var second = play.WaitForResult();
        Assert.False(second.mRevive!.sceneObject.activeSelf);
        Assert.Equal("12", second.mScore!.text);
        Assert.Equal(2, play.Data.PlayCount);
        Assert.Equal(1, (int)StateDump.Build(play.Runtime)["ads"]!["rewarded"]!);
    }

    /// <summary>
    /// ClosedEarly dismisses a running video, NoVideo has an ad device with nothing to show,
    /// NoDevice has none, and Editor grants the reward without a video.
    /// </summary>
    public enum Way { ClosedEarly, NoVideo, NoDevice, Editor }

    [Theory]
    [InlineData(Way.ClosedEarly)]
    [InlineData(Way.NoVideo)]
    [InlineData(Way.NoDevice)]
    [InlineData(Way.Editor)]
    public void Each_way_a_revive_can_go_leads_on_and_only_a_reward_uses_it_up(Way way)
    {
        using var play = way switch
        {
            Way.ClosedEarly => PlayHost.Start(device: PlayHost.Ads()),
            Way.NoVideo => PlayHost.Start(device: PlayHost.Ads(fill: 0)),
            _ => PlayHost.Start(),
        };
        // NoDevice and Editor share the same plain host; this flag alone separates them.
        play.Runtime.Platform.IsEditor = way == Way.Editor;
        DieAndWaitForResult(play, 10);
        Assert.True(play.Click("BtnRevive"));
        play.Step(2);

        switch (way)
        {
            case Way.ClosedEarly:
                Assert.True(play.RunUntil(() => play.Modal is { Kind: "ad" }, 2));
                // One second is well short of the video's end, so closing it now earns nothing.
                play.RunFor(1);
                play.Modal!.Choose(0);
                break;
            case Way.NoVideo:
                Assert.NotNull(Loading.Current);
                // The wait for a video gives up after about ten seconds: nothing may show at 9.5,
                // and the message must come within the next one.
                play.RunFor(9.5);
                Assert.Null(play.Modal); // still waiting for a video
                Assert.True(play.RunUntil(() => play.Modal != null, 1));
                Assert.Null(Loading.Current);
                Assert.Equal(-1, play.Modal!.Tag);
                Assert.Equal(play.Data.getLocalizedString("msg_ads_unavailable"), play.Modal.Message);
                Assert.False(play.Scene.reservedShowAd);
                // The restart hangs on the player's answer, so no tutorial may appear before the
                // message is closed.
                play.RunFor(2);
                Assert.Empty(play.DialogStack); // the run waits for the message
                play.Modal.Choose(0);
                break;
        }
        play.Step(2);

        Assert.Null(Loading.Current);
        Assert.False(play.Scene.reservedShowAd);
        Assert.False(play.Shark.isDead.Value);
        // Only the editor case got a reward: it keeps its 10 points and uses up the revive. The
        // others restart from 0 with the revive still to be had.
        if (way == Way.Editor)
        {
            Assert.Equal(0, play.Scene.approveReviveCnt);
            Assert.Equal("10", play.Scene.mScoreLabel!.text);
            Assert.True(play.Shark.IsInvincible);
        }
        else
        {
            Assert.Equal(1, play.Scene.approveReviveCnt);
            Assert.Equal("0", play.Scene.mScoreLabel!.text);
            Assert.Equal(new[] { "TutorialDialog" }, play.DialogStack);
        }
        // Twelve seconds outlast the ten-second wait for a video, so a late answer from it would
        // show. The revived run is left out of the last check because it goes on untapped and may
        // well die.
        play.RunFor(12); // nothing late lands on the new run
        Assert.Null(play.Modal);
        if (way != Way.Editor) Assert.False(play.Shark.isDead.Value); // a full restart waits for its first tap
    }

    [Fact]
    public void A_full_restart_after_a_used_revive_offers_the_revive_again()
    {
        using var play = PlayHost.Start();
        play.Runtime.Platform.IsEditor = true; // the reward at once
        DieAndWaitForResult(play, 10);
        Assert.True(play.Click("BtnRevive"));
        play.Step(2);
        Assert.Equal(0, play.Scene.approveReviveCnt);
        play.KillWithWall();
        // The death after a used revive must not offer another.
        Assert.False(play.WaitForResult().mRevive!.sceneObject.activeSelf);

        play.RestartFromResult();
        var next = DieAndWaitForResult(play, 10);
        // The full restart, not the death, has given the revive back.
        Assert.Equal(1, play.Scene.approveReviveCnt);
        Assert.True(next.mRevive!.sceneObject.activeSelf);
    }

    [Fact]
    public void A_tap_in_the_grace_starts_at_once_and_a_death_before_its_end_leaves_the_end_doing_nothing()
    {
        using var play = PlayHost.Start();
        play.Runtime.Platform.IsEditor = true;
        DieAndWaitForResult(play, 10);
        Assert.True(play.Click("BtnRevive"));
        play.Step(2);
        play.RunFor(0.5);
        Assert.True(play.Shark.IsInvincible);

        // The tap ends the grace about half a second in, well before its three seconds are up.
        play.TapAndStep();
        Assert.True(play.Data.DidStartGame);
        Assert.False(play.Shark.IsInvincible);
        play.RunFor(0.5);
        play.KillWithWall();
        Assert.True(play.Shark.isDead.Value);
        // 0.5 + 0.5 + 2.5 s is past the three seconds since the revive. Were the grace's end still
        // pending, it would start the run and the music again over a dead shark.
        play.RunFor(2.5); // past the grace's end
        Assert.False(play.Data.DidStartGame);
        Assert.Null(SoundManager.instance.PlayingMusicClip);
        Assert.False(play.Scene._objRoutine.IsRunning);
        Assert.NotNull(play.WaitForResult());
        Assert.False(play.Result!.mRevive!.sceneObject.activeSelf);
    }
}
