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
            maxScore = Math.Max(maxScore, play.Scene.mScore.Value);
        }
        _out.WriteLine($"{mode}: deaths {play.Data.PlayCount}, score {play.Scene.mScore.Value}, max {maxScore}, y {play.SharkPosition.Y}");
        Assert.Equal(0, play.Data.PlayCount);
        Assert.True(play.Scene.mScore.Value > 50);
    }
}
