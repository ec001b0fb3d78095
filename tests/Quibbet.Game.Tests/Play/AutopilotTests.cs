/*
 * Lets the autopilot play a headless game and checks that it stays alive in each mode and gets
 * itself back into play after a death. The tests never tap while it is on, so every start, closed
 * box and restart is its own doing. PlayCount serves as the count of deaths.
 */
using Quibbet.Game.Tests.TestSupport;
using Xunit.Abstractions;

namespace Quibbet.Game.Tests.Play;

public class AutopilotTests
{
    private readonly ITestOutputHelper _out;
    public AutopilotTests(ITestOutputHelper output) { _out = output; }

    [Theory]
    [InlineData(DataManager.GAME_MODE.MODE_NORMAL)]
    [InlineData(DataManager.GAME_MODE.MODE_HELL)]
    [InlineData(DataManager.GAME_MODE.MODE_FANTASY)]
    public void The_pilot_survives_and_scores(DataManager.GAME_MODE mode)
    {
        using var play = PlayHost.Start(mode);
        Autopilot.SetOn(play.Runtime, true);
        int maxScore = 0;
        for (int s = 0; s < 180; s++)
        {
            play.RunFor(1);
            // The score is sampled once a second and the peak goes only to the output, where it
            // helps to explain a failed run.
            maxScore = Math.Max(maxScore, play.Scene.mScore.Value);
        }
        _out.WriteLine($"{mode}: deaths {play.Data.PlayCount}, score {play.Scene.mScore.Value}, max {maxScore}, y {play.SharkPosition.Y}");
        Assert.Equal(0, play.Data.PlayCount);
        Assert.True(play.Scene.mScore.Value > 50);
    }

    [Theory]
    [InlineData(2, "ad")]     // this death brings the interstitial
    [InlineData(4, "msgbox")] // this one the review request
    public void After_a_death_the_pilot_closes_what_comes_up_and_the_result_and_plays_on(int deathsBefore, string box)
    {
        using var play = PlayHost.Start(device: PlayHost.Ads());
        Autopilot.SetOn(play.Runtime, true);
        // Set before the kill, so that this death becomes the third or the fifth, the ones that
        // bring up the box named in the row.
        play.Data.PlayCount = deathsBefore;
        play.RunFor(1);
        Assert.True(play.Data.DidStartGame);
        play.KillWithWall();
        // The waits follow the order on screen: the box, the result behind it, then a new run,
        // with up to five seconds for each.
        Assert.True(play.RunUntil(() => play.Modal?.Kind == box, 5));
        Assert.True(play.RunUntil(() => play.Result != null, 5));
        Assert.True(play.RunUntil(() => play.Data.DidStartGame, 5));
        Assert.Equal(deathsBefore + 1, play.Data.PlayCount);
        Assert.Empty(play.DialogStack);
        Assert.Null(play.Modal);
        play.RunFor(5);
        Assert.Equal(deathsBefore + 1, play.Data.PlayCount);
    }
}
