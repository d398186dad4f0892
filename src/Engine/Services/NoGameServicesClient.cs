/*
 * Holds no state and answers callbacks synchronously, before the call returns, so a caller must
 * set up whatever its callback uses beforehand.
 */
namespace Engine.Services;

/// <summary>A platform without game services: sign-in is cancelled, reports go nowhere, scores are never valid.</summary>
public sealed class NoGameServicesClient : IGameServicesClient
{
    public void Activate() { }
    public void Authenticate(Action<SignInStatus> done) => done(SignInStatus.Canceled);
    /// <summary>
    /// The exception among the callback methods: done is never invoked, so nothing may wait on it.
    /// </summary>
    public void RequestServerSideAccess(bool forceRefreshToken, Action<string> done) { }
    public void ReportScore(long value, string leaderboardId, Action<bool> done) => done(false);
    public void ReportProgress(string achievementId, double percent, Action<bool> done) => done(false);
    public void IncrementAchievement(string achievementId, int steps, Action<bool> done) => done(false);
    /// <summary>
    /// Row count, range and time span are ignored; done gets false with null, so it must handle the
    /// null.
    /// </summary>
    public void LoadScores(string leaderboardId, LeaderboardStart start, int rows, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> done) =>
        done(new LeaderboardScoreData(false, null));
    public void ShowAchievementsUI() { }
    public void ShowLeaderboardUI(string? leaderboardId) { }
}
