namespace Quibbet.Engine.Platform;

/// <summary>The platform's game service: the local user's sign-in and leaderboards. Callbacks arrive on the main thread.</summary>
public interface ISocial
{
    /// <summary>Whether the local user is signed in.</summary>
    bool IsAuthenticated { get; }

    /// <summary>The signed-in user's display name ("" when not signed in).</summary>
    string UserName { get; }

    /// <summary>Signs the local user in; <paramref name="callback"/> gets whether it succeeded.</summary>
    void Authenticate(Action<bool> callback);

    /// <summary>Reports <paramref name="score"/> to the leaderboard <paramref name="leaderboardId"/>; the callback gets whether it was accepted.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool>? callback);

    /// <summary>Shows the leaderboards (one of them when an id is given).</summary>
    void ShowLeaderboardUI(string? leaderboardId = null);
}
