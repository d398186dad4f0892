
namespace GameLogic.Tests.Menu;

/// <summary>A game-services client that records every call and answers score requests with a rank the test sets.</summary>
public sealed class RecordingGameServices : IGameServicesClient
{
    public List<string> Calls { get; } = new();
    /// <summary>The player's rank in answers to score requests; null answers with no score of the player.</summary>
    public int? Rank { get; set; }
    public bool Valid { get; set; } = true;

    public void Activate() => Calls.Add("activate");
    public void Authenticate(Action<SignInStatus> done) { Calls.Add("authenticate"); done(SignInStatus.Success); }
    public void RequestServerSideAccess(bool forceRefreshToken, Action<string> done) { Calls.Add("access"); done("code"); }
    public void ReportScore(long value, string leaderboardId, Action<bool> done) { Calls.Add($"score {leaderboardId} {value}"); done(true); }
    public void ReportProgress(string achievementId, double percent, Action<bool> done) { Calls.Add($"progress {achievementId}"); done(true); }
    public void IncrementAchievement(string achievementId, int steps, Action<bool> done) { Calls.Add($"increment {achievementId}"); done(true); }

    public void LoadScores(string leaderboardId, LeaderboardStart start, int rows, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> done)
    {
        Calls.Add($"load {leaderboardId} {start} {rows} {collection} {timeSpan}");
        var entry = Rank is int r ? new LeaderboardEntry(r, 1, DateTimeOffset.UnixEpoch) : null;
        // answered from a worker, as a real client may
        Task.Run(() => done(new LeaderboardScoreData(Valid, entry))).Wait();
    }

    public void ShowAchievementsUI() => Calls.Add("show achievements");
    public void ShowLeaderboardUI(string? leaderboardId) => Calls.Add("show leaderboard " + (leaderboardId ?? "all"));

    public IEnumerable<string> Scores => Calls.Where(c => c.StartsWith("score ", StringComparison.Ordinal));
}

/// <summary>A review flow that records its requests and launches, and completes each when the test says so.</summary>
public sealed class RecordingReview : IReviewService
{
    public int Requests { get; private set; }
    public int Launches { get; private set; }
    public bool RequestFails { get; set; }

    public Task<ReviewFlowRequest> RequestReviewFlowAsync()
    {
        Requests++;
        return Task.FromResult(new ReviewFlowRequest(RequestFails, RequestFails ? null : "info"));
    }

    public Task LaunchReviewFlowAsync(object reviewInfo)
    {
        Assert.Equal("info", reviewInfo);
        Launches++;
        return Task.CompletedTask;
    }
}
