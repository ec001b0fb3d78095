namespace Quibbet.Game.Play;

/// <summary>Static helpers of the play code, a file for each: the leaderboard ids, the Unix time stamp.</summary>
public static partial class GameUtils
{
    /// <summary>The platform game service's leaderboard of each mode, from the configuration.</summary>
    public static string LEADER_BOARD_ID_NORMAL => GameConfig.Current.Leaderboard(PlayModes.Normal)!;
    public static string LEADER_BOARD_ID_HELL => GameConfig.Current.Leaderboard(PlayModes.Hell)!;
    public static string LEADER_BOARD_ID_FANTASY => GameConfig.Current.Leaderboard(PlayModes.Fantasy)!;
}
