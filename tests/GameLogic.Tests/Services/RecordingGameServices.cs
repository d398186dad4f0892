using System.Collections.Concurrent;

namespace GameLogic.Tests.Services;

/// <summary>
/// A game-services client that keeps every call as a line ("increment ID 1", "score 570 ID") and answers the
/// sign-in on a thread of its own, as a real client may. <see cref="Answered"/> waits for those answers.
/// </summary>
internal sealed class RecordingGameServices : IGameServicesClient
{
    public SignInStatus SignIn { get; init; } = SignInStatus.Success;
    /// <summary>When set, every report throws it.</summary>
    public Exception? ReportFailure { get; init; }
    public readonly ConcurrentQueue<string> Calls = new();
    private readonly List<Thread> _answers = new();

    private void Answer(Action answer)
    {
        var thread = new Thread(() => answer()) { IsBackground = true };
        lock (_answers) _answers.Add(thread);
        thread.Start();
    }

    /// <summary>Waits until every answer given so far has been delivered.</summary>
    public void Answered()
    {
        Thread[] threads;
        lock (_answers) threads = _answers.ToArray();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(10)), "a client answer never came");
    }

    /// <summary>Ticks while the answers come in on their threads and are handed to the main thread.</summary>
    public void Settle(GameLogic.Tests.Support.GameHarness game)
    {
        for (int i = 0; i < 4; i++)
        {
            Answered();
            game.Tick();
        }
    }

    public void Activate() => Calls.Enqueue("activate");
    public void Authenticate(Action<SignInStatus> done)
    {
        Calls.Enqueue("authenticate");
        Answer(() => done(SignIn));
    }

    public void RequestServerSideAccess(bool forceRefreshToken, Action<string> done)
    {
        Calls.Enqueue($"access {forceRefreshToken}");
        Answer(() => done("code"));
    }

    public void ReportScore(long value, string leaderboardId, Action<bool> done)
    {
        if (ReportFailure != null) throw ReportFailure;
        Calls.Enqueue($"score {value} {leaderboardId}");
        done(true);
    }

    public void ReportProgress(string achievementId, double percent, Action<bool> done)
    {
        if (ReportFailure != null) throw ReportFailure;
        Calls.Enqueue(FormattableString.Invariant($"progress {achievementId} {percent}"));
        done(true);
    }

    public void IncrementAchievement(string achievementId, int steps, Action<bool> done)
    {
        if (ReportFailure != null) throw ReportFailure;
        Calls.Enqueue($"increment {achievementId} {steps}");
        done(true);
    }

    public void LoadScores(string leaderboardId, LeaderboardStart start, int rows, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> done) =>
        Calls.Enqueue($"load {leaderboardId}");

    public void ShowAchievementsUI() => Calls.Enqueue("show achievements");
    public void ShowLeaderboardUI(string? leaderboardId) => Calls.Enqueue($"show leaderboard {leaderboardId}");

    /// <summary>The reports so far (increments, scores, progress), oldest first, and forgets them.</summary>
    public List<string> TakeReports()
    {
        var list = new List<string>();
        while (Calls.TryDequeue(out var c))
            if (c.StartsWith("increment", StringComparison.Ordinal) || c.StartsWith("score", StringComparison.Ordinal) || c.StartsWith("progress", StringComparison.Ordinal))
                list.Add(c);
        return list;
    }
}
