namespace Quibbet.Game;

/// <summary>Small helpers of the play code: the leaderboard ids (from the configuration) and the Unix time stamp.</summary>
public static class GameUtils
{
    public static string LEADER_BOARD_ID_NORMAL => GameConfig.Current.LeaderboardNormal;
    public static string LEADER_BOARD_ID_HELL => GameConfig.Current.LeaderboardHell;
    public static string LEADER_BOARD_ID_FANTASY => GameConfig.Current.LeaderboardFantasy;

    /// <summary>Whole seconds since 1970-01-01, from local time as the scene base's background timer expects.</summary>
    public static int GetUnixTimeStamp()
    {
        var epochLocal = DateTime.SpecifyKind(new DateTime(1970, 1, 1, 0, 0, 0), DateTimeKind.Utc).ToLocalTime();
        return (int)(DateTime.Now - epochLocal).TotalSeconds;
    }
}
