using Quibbet.Engine;

namespace KorvGameLib;

/// <summary>Sign-in to the platform's game service and leaderboard scores, through the engine's social facility on every platform.</summary>
public sealed class KorvGameCenter : KorvSingleton<KorvGameCenter>
{
    public delegate void deleOnLoginResult(bool isSucc);

    private sealed class Flags { public bool EnableSavedGame = true; }

    /// <summary>Set by the start-up before sign-in; nothing in the SDK reads it.</summary>
    public static bool EnableSavedGame
    {
        get => FlagsOf(Runtime.Current).EnableSavedGame;
        set => FlagsOf(Runtime.Current).EnableSavedGame = value;
    }

    private static Flags FlagsOf(Runtime rt) => rt.GetOrAdd(static _ => new Flags());

    public deleOnLoginResult? SetOnLoginResult;
    public bool mAuthenticationCompleted;

    private static ISocial? Social => Runtime.Current.Platform.Social;

    public void Login()
    {
        var social = Social;
        if (social == null)
        {
            // No game service on this platform: the sign-in fails, as a phone without one would answer.
            KorvNative.Debug("KorvGameCenter.Login(): no social facility");
            Finish(false);
            return;
        }
        social.Authenticate(Finish);
    }

    private void Finish(bool result)
    {
        mAuthenticationCompleted = result;
        SetOnLoginResult?.Invoke(result);
    }

    public void Logout() { }

    public bool DidGameCenterAuthenticationComplete() => Social?.IsAuthenticated ?? false;

    public void SetLeaderboardScore(string leaderboardId, long score)
    {
        if (!DidGameCenterAuthenticationComplete()) return;
        Social!.ReportScore(score, leaderboardId, null);
    }

    public void ReportAchievementProgress(string achievementID, double progress) { }
}
