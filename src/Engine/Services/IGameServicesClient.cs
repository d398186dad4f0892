namespace Engine.Services;

/// <summary>
/// The game-services client: sign-in, leaderboards, achievements and their screens. Callbacks may arrive on
/// any thread.
/// </summary>
public interface IGameServicesClient
{
    /// <summary>Makes this client the active game-services platform.</summary>
    void Activate();
    void Authenticate(Action<SignInStatus> done);
    /// <summary>Asks for server-side access; the callback gets an auth code once access is granted.</summary>
    void RequestServerSideAccess(bool forceRefreshToken, Action<string> done);
    void ReportScore(long value, string leaderboardId, Action<bool> done);
    void ReportProgress(string achievementId, double percent, Action<bool> done);
    void IncrementAchievement(string achievementId, int steps, Action<bool> done);
    void LoadScores(string leaderboardId, LeaderboardStart start, int rows, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> done);
    void ShowAchievementsUI();
    /// <summary>Shows one leaderboard, or all of them when <paramref name="leaderboardId"/> is null.</summary>
    void ShowLeaderboardUI(string? leaderboardId);
}
