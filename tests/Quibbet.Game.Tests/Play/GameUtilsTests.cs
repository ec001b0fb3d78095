/*
 * Checks that GetUnixTimeStamp follows the host's clock; in whole seconds, a run of 61 may count
 * as 60.
 */
using Quibbet.Engine.Hosting;

namespace Quibbet.Game.Tests.Play;

public class GameUtilsTests
{
    [Fact]
    public void The_time_stamp_counts_the_runtime_clock_so_a_headless_minute_is_a_minute()
    {
        using var host = new HeadlessHost(1);
        int before = GameUtils.GetUnixTimeStamp();
        host.RunFor(61);
        Assert.InRange(GameUtils.GetUnixTimeStamp() - before, 60, 61);
    }
}
