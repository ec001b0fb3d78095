/*
 * Plays runs to a death through PlayHost and checks what the player gets afterwards: the booked
 * best and points, the review request and ads on the way, and the result dialog with its ways out.
 * DieWith starts and ends a run; a test then uses WaitForResult, or ThroughToResult when device
 * boxes should be answered and recorded. A death raises PlayCount by one, and that count decides
 * which boxes come up, so tests that need a certain death set PlayCount to one less beforehand.
 */
using KorvGameLib;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Play;

/// <summary>A death as the player meets it: the books closed, the ads between runs, the result dialog.</summary>
public class GameOverTests
{
    /// <summary>
    /// The tap comes first because it starts the run. Points are added straight to the shark rather
    /// than earned at walls, so the score is exact; a score of 0 makes no addPoint call at all.
    /// </summary>
    private static void DieWith(PlayHost play, int score)
    {
        play.TapAndStep();
        if (score > 0) play.Shark.addPoint(score);
        play.KillWithWall();
    }

    /// <summary>Until the result shows, pressing button 0 of each device box on the way; what was pressed, in order.</summary>
    private static List<string> ThroughToResult(PlayHost play)
    {
        var seen = new List<string>();
        Assert.True(play.RunUntil(() =>
        {
            // The condition has a side effect: it answers whatever box is up each time it is
            // checked. The box is noted before Choose, while it is still the current one. A
            // message box carries its tag, so the review request can be told from another message;
            // an ad is noted as plain "ad".
            if (play.Modal is { } m) { seen.Add(m.Kind == "msgbox" ? "msgbox " + m.Tag : m.Kind); m.Choose(0); }
            return play.Result != null;
        }, 15), "no result dialog");
        return seen;
    }

    /// <summary>
    /// Only the normal mode turns the score into points: 3 gives 3 there, while 4 in hell and 2 in
    /// fantasy leave 0. A record needs a score strictly above the old best, so 3 over 2 is one and
    /// 5 over 5 is not.
    /// </summary>
    public static TheoryData<DataManager.GAME_MODE, int, int, int, int, bool> Books => new()
    {
        // mode, best before, score, best after, points after, new record
        { DataManager.GAME_MODE.MODE_NORMAL, 5, 3, 5, 3, false },
        { DataManager.GAME_MODE.MODE_NORMAL, 5, 5, 5, 5, false }, // equal is no new best; the points still count
        { DataManager.GAME_MODE.MODE_NORMAL, 5, 0, 5, 0, false },
        { DataManager.GAME_MODE.MODE_NORMAL, 2, 3, 3, 3, true },
        { DataManager.GAME_MODE.MODE_HELL, 0, 4, 4, 0, true },
        { DataManager.GAME_MODE.MODE_FANTASY, 6, 2, 6, 0, false },
    };

    [Theory]
    [MemberData(nameof(Books))]
    public void A_death_books_the_best_and_the_points_and_the_result_shows_them(DataManager.GAME_MODE mode, int bestBefore, int score, int bestAfter, int pointsAfter, bool newRecord)
    {
        using var play = PlayHost.Start(mode, character: 1);
        bool fantasy = mode == DataManager.GAME_MODE.MODE_FANTASY;
        // Fantasy's best is set and read through its own pair of methods, so the seed here and the
        // check after the death must pick the same pair.
        if (fantasy) play.Data.setBestScoreForSpaceFantasy(bestBefore); else play.Data.setBestScore(bestBefore);
        // The best was changed after the scene came up, so its label has to be refreshed by hand.
        play.Scene.RefreshBestScoreText();

        DieWith(play, score);
        var result = play.WaitForResult();

        Assert.Equal(bestAfter, fantasy ? play.Data.getBestScoreForSpaceFantasy() : play.Data.getBestScore());
        Assert.Equal(pointsAfter, play.Data.getUserPoint());
        Assert.Equal(score.ToString(), result.mScore!.text);
        Assert.Equal(bestAfter.ToString(), result.mBest!.text);
        Assert.Equal(newRecord, result.mNewIcon!.sceneObject.activeSelf);
        // The hard icon stands for both hell and fantasy, not for hell alone.
        Assert.Equal(mode != DataManager.GAME_MODE.MODE_NORMAL, result.mHardIcon!.sceneObject.activeSelf);
        // A record has two possible pictures and an ordinary result four; the pattern accepts any
        // of the right group, so the test does not depend on which is picked.
        Assert.Matches(newRecord ? @"^Img/newrecord_father_0[12]$" : @"^Img/gameover_father_0[1-4]$", result.BgPath);
        Assert.Equal(1, play.EffectsPlayed(newRecord ? "sound_003" : "sound_012"));
        Assert.Equal(0, play.EffectsPlayed(newRecord ? "sound_012" : "sound_003"));
        Assert.Equal(1, play.EffectsPlayed("crash"));
        Assert.Equal(1, play.EffectsPlayed("die"));

        string level = fantasy ? "spacefantasy" : mode == DataManager.GAME_MODE.MODE_HELL ? "hell" : "normal";
        Assert.Equal(score, KorvGameProperty.Instance.GetInt(GameScene.PREF_LAST_PLAY_SCORE));
        Assert.Equal(level, KorvGameProperty.Instance.GetString(GameScene.PREF_LAST_PLAY_LEVEL_NAME));
        // Fantasy is logged as hell too; only its event name differs. Its row must give
        // "KorvGameWebLog.Log(gameover_spacefantasy, {score=2, isHell=True})".
        string isHell = mode == DataManager.GAME_MODE.MODE_NORMAL ? "False" : "True";
        Assert.Contains(play.Log, l => l == $"KorvGameWebLog.Log({(fantasy ? "gameover_spacefantasy" : "gameover")}, {{score={score}, isHell={isHell}}})");
    }

    [Fact]
    public void Every_third_death_shows_an_interstitial_first_and_the_fifth_asks_for_a_review_once()
    {
        using var play = PlayHost.Start(device: PlayHost.Ads());
        // Ten slots let the index be the death's number; slot 0 stays unused.
        var before = new List<string>[10];
        for (int death = 1; death <= 9; death++)
        {
            DieWith(play, 1);
            before[death] = ThroughToResult(play);
            Assert.Equal(death, play.Data.PlayCount);
            play.RestartFromResult();
        }
        for (int death = 1; death <= 9; death++)
        {
            // Deaths 3, 6 and 9 expect one ad, death 5 the review request, the others nothing.
            // Whole lists are compared, so an extra box fails as surely as a missing one.
            var expected = new List<string>();
            if (death == 5) expected.Add("msgbox " + GameScene.TAG_ALERT_REVIEW);
            if (death % 3 == 0) expected.Add("ad");
            Assert.True(expected.SequenceEqual(before[death]), $"death {death}: {string.Join(", ", before[death])}");
        }
        var ads = StateDump.Build(play.Runtime)["ads"]!;
        // Three matches deaths 3, 6 and 9. The rewarded count stays 0 because those videos belong
        // to the revive, which this test does not use.
        Assert.Equal(3, (int)ads["interstitials"]!);
        Assert.Equal(0, (int)ads["rewarded"]!);
        Assert.True(KorvGameProperty.Instance.GetBool(GameScene.PREF_DID_SHOW_REVIEW_ALERT));
    }

    [Theory]
    [InlineData(0, false)] // "Not now"
    [InlineData(1, true)]  // "Write a review"
    public void The_review_request_offers_not_now_then_write_a_review_and_only_the_second_opens_the_store(int button, bool opensStore)
    {
        using var play = PlayHost.Start(device: PlayHost.Ads());
        // The coming death becomes the fifth, the one that asks for a review.
        play.Data.PlayCount = 4;
        DieWith(play, 1);
        Assert.True(play.RunUntil(() => play.Modal != null, 3));
        var box = play.Modal!;
        Assert.Equal(GameScene.TAG_ALERT_REVIEW, box.Tag);
        // Order matters: Choose takes a button's position, so swapping the two would send "not
        // now" to the store.
        Assert.Equal(new[] { play.Data.getLocalizedString("btn_cancel_review"), play.Data.getLocalizedString("btn_go_review") }, box.Buttons);

        box.Choose(button);
        play.Step(2);
        string store = "https://play.google.com/store/apps/details?id=" + GameConfig.Of(play.Runtime).ThisApp.packageId;
        Assert.Equal(opensStore ? new[] { store } : Array.Empty<string>(), play.Runtime.Platform.OpenedUrls);
        // Either answer must still lead on to the result.
        Assert.NotNull(play.WaitForResult());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_result_opens_a_quarter_second_after_the_fall_ends(bool onTheGround)
    {
        using var play = PlayHost.Start();
        play.TapAndStep();
        // Both deaths are covered because they reach the ground differently: one dies by touching
        // it, the other dies at a wall and falls first.
        if (onTheGround) Assert.True(play.RunUntil(() => play.Shark.isDead.Value, 3)); // no more taps: it sinks
        else play.KillWithWall();
        // The fall counts as over only when the shark is on land and its death animation has
        // ended, so the clock starts once both hold.
        Assert.True(play.RunUntil(() => play.Shark.isOnLand.Value && !play.Shark.deadAnimation, 3));
        float landed = play.Runtime.Time.time;
        Assert.Null(play.Result);
        play.WaitForResult();
        // Allows half a frame early and two and a half late at 60 Hz, about 0.242 to 0.292 s.
        Assert.InRange(play.Runtime.Time.time - landed, 0.25f - 0.5f / 60, 0.25f + 2.5f / 60); // the wait's frames
    }

    [Fact]
    public void A_review_asked_for_in_an_earlier_launch_is_not_asked_again()
    {
        using var play = PlayHost.Start(device: PlayHost.Ads());
        // Setting the stored flag stands for the earlier launch. The fifth death would otherwise
        // ask, and as 5 is no multiple of 3 no ad is due either, so the list must be empty.
        KorvGameProperty.Instance.SetBool(GameScene.PREF_DID_SHOW_REVIEW_ALERT, true);
        play.Data.PlayCount = 4;
        DieWith(play, 1);
        Assert.Empty(ThroughToResult(play));
    }

    [Fact]
    public void With_the_ad_network_empty_the_third_death_goes_to_the_result_after_the_network_says_no()
    {
        using var play = PlayHost.Start(device: PlayHost.Ads(fill: 0));
        play.Data.PlayCount = 2;
        DieWith(play, 1);
        // While the network is being asked, the loading cover is up and reservedShowAd is set.
        // Both must be cleared by the time the result shows.
        Assert.True(play.RunUntil(() => Loading.Current != null, 3));
        Assert.True(play.Scene.reservedShowAd);
        var result = play.WaitForResult(3);
        Assert.Null(Loading.Current);
        Assert.False(play.Scene.reservedShowAd);
        // An interstitial that cannot be had is passed over without a message, unlike a missing
        // revive video.
        Assert.Null(play.Modal);
        Assert.True(result.sceneObject.activeInHierarchy);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("back")]
    public void Closing_the_result_restarts_once_with_a_fresh_tutorial(string how)
    {
        using var play = PlayHost.Start();
        DieWith(play, 4);
        play.WaitForResult();
        play.RunFor(0.5);
        Assert.Equal(new[] { "ResultDialog" }, play.DialogStack);
        play.TapAndStep(); // a tap on the field does nothing while the result is up
        Assert.False(play.Data.DidStartGame);

        if (how == "click") Assert.True(play.Click("BtnClose"));
        else play.Press(Key.Escape);
        play.Step(3);
        Assert.Equal(new[] { "TutorialDialog" }, play.DialogStack);
        Assert.Equal("0", play.Scene.mScoreLabel!.text);
        // Closing the result books no further death.
        Assert.Equal(1, play.Data.PlayCount);
        Assert.Equal(2, play.Log.Count(l => l == "Regist Back-button.TutorialDialog")); // set-up's and the restart's
        Assert.Equal(1, play.EffectsPlayed("drelly"));
        play.TapAndStep();
        Assert.True(play.Data.DidStartGame);
    }

    [Fact]
    public void Home_leaves_for_the_title_with_the_pooled_objects_handed_back()
    {
        using var play = PlayHost.Start();
        DieWith(play, 2);
        play.WaitForResult();
        play.RunFor(0.5);
        Assert.True(play.Click("BtnHome"));
        play.Step(3);
        Assert.True(play.RunUntil(() => play.Runtime.Scenes.ActiveScene.name == "TitleScene", 5));
        Assert.Equal(1, play.EffectsPlayed("drelly"));
        // The pool outlives the game scene, so a wall still active here would be one the run
        // failed to hand back. Empty entries are skipped.
        Assert.DoesNotContain(play.Pools.EnumerateObjectsByTypes(ObjectBase.ObjectType.Wall), w => w != null && w.sceneObject.activeInHierarchy);
    }
}
