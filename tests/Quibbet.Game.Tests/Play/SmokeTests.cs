/*
 * Boots the game, taps once and checks that the run starts, that the first wave is there after
 * 0.85 s and that no error was logged.
 */
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Play;

public class SmokeTests
{
    [Fact]
    public void Boots_and_a_tap_starts_the_run()
    {
        using var play = PlayHost.Start();
        Assert.Equal(20, play.Pools.GetRecycleObjectCount(ObjectBase.ObjectType.Wall));
        Assert.False(play.Data.DidStartGame);
        play.TapAndStep();
        Assert.True(play.Data.DidStartGame);
        play.RunFor(0.85);
        Assert.NotEmpty(play.Active<WallObject>());
        Assert.DoesNotContain(play.Log, l => l.StartsWith("error"));
    }
}
