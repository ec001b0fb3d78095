using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Play;

/// <summary>What the ramp changes reaches the play: the shark's physics and the spawner's rhythm.</summary>
public class RampReachTests
{
    /// <summary>A run whose shark hangs still and cannot be killed by walls, so the ramp runs to its limits.</summary>
    private static PlayHost StartedRun(DataManager.GAME_MODE mode)
    {
        var play = PlayHost.Start(mode);
        play.TapAndStep();
        play.Shark.setInvincible(true, 10000);
        return play;
    }

    [Theory]
    [InlineData(DataManager.GAME_MODE.MODE_NORMAL)]
    [InlineData(DataManager.GAME_MODE.MODE_HELL)]
    public void The_ramped_gravity_and_stroke_reach_the_shark(DataManager.GAME_MODE mode)
    {
        using var play = StartedRun(mode);
        var d = play.Data;
        Assert.Equal((d.getGravity(), d.getVerticalSpeedOnTap()), (play.Shark.mGravity, play.Shark.mVertialSpeedOnTap));
        Assert.NotEqual(d.getGravity(), d.getMaxGravity());
        Assert.NotEqual(d.getVerticalSpeedOnTap(), d.getMaxVerticalSpeedOnTap());

        play.RunFor(120);
        Assert.Equal((d.getMaxGravity(), d.getMaxVerticalSpeedOnTap()), (play.Shark.mGravity, play.Shark.mVertialSpeedOnTap));
        play.TapAndStep();
        Assert.Equal(d.getMaxVerticalSpeedOnTap(), play.Shark.vy); // the stroke is the ramped one
    }

    [Theory]
    [InlineData(DataManager.GAME_MODE.MODE_NORMAL)]
    [InlineData(DataManager.GAME_MODE.MODE_HELL)]
    public void The_time_between_waves_shrinks_from_the_start_interval_to_its_limit(DataManager.GAME_MODE mode)
    {
        using var play = StartedRun(mode);
        var d = play.Data;
        var waves = new List<float>();
        var before = new HashSet<WallObject>();
        for (int frame = 0; frame < 120 * 60; frame++)
        {
            play.Step();
            var now = play.Active<WallObject>().ToHashSet();
            if (now.Except(before).Any()) waves.Add(play.Runtime.Time.time); // a wall that was not out last frame: a wave
            before = now;
        }
        var gaps = waves.Zip(waves.Skip(1), (a, b) => b - a).ToList();
        Assert.Equal(d.getIntervalForWall(), gaps[0], 0.02);
        Assert.Equal(d.getMinIntervalForWall(), gaps[^1], 0.02);
        Assert.True(d.getIntervalForWall() - d.getMinIntervalForWall() > 0.3f, "the tuning leaves room to shrink");
    }
}
