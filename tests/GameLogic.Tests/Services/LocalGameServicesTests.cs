/*
 * Checks LocalGameServices on a temporary folder with a fake clock. Client stands for a new
 * process: it builds a client over the same folder, so calling it again shows what the store kept
 * on disk. Reports change the store in memory at once and the file is written later, so a test
 * calls Written before it reads the file or makes a second client. Reports answer during the call,
 * sign-in answers on another thread, and score requests answer on the main thread in the next
 * frame, which is why each has its own way of waiting.
 */
using System.Text.Json;
using Desktop.GameServices;
using GameLogic.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace GameLogic.Tests.Services;

/// <summary>The desktop's local game services: the store in the data folder, the console, sign-in and answers.</summary>
public sealed class LocalGameServicesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rolling-ball-services-").FullName;
    /// <summary>
    /// Time moves only through Advance, so the dates in the store can be compared exactly. The
    /// start at 18:30 UTC matters to the test that steps into the next day.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 20, 18, 30, 0, TimeSpan.Zero));
    private MemoryLog _log = new();

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private string StorePath => Path.Combine(_dir, GameServicesStore.FileName);

    private static string Id(int index) => GPGSIds.DefaultId(index);

    /// <summary>A start of the client on the folder, as a new process makes it.</summary>
    private LocalGameServices Client(string player = "sam")
    {
        // Each start gets an empty log, so counts of log lines cover the latest client only.
        _log = new MemoryLog();
        var client = new LocalGameServices(new AppServices { PersistentDataPath = _dir, Log = _log }, _time, ServiceCatalog.FromGameIds(), () => player);
        client.Activate();
        return client;
    }

    /// <summary>
    /// The store keeps its progress in memory whether or not the write works, so this says only
    /// that the write has ended, not that a file exists.
    /// </summary>
    private static void Written(LocalGameServices client) =>
        Assert.True(client.Store.PendingWrite.Wait(TimeSpan.FromSeconds(10)), "the store was never written");

    private static SignInStatus SignIn(LocalGameServices client)
    {
        var done = new TaskCompletionSource<(SignInStatus, int)>();
        // Notes the thread inside the callback. SetResult throws if it is called a second time, so
        // the sign-in is expected to answer once.
        client.Authenticate(s => done.SetResult((s, Environment.CurrentManagedThreadId)));
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(10)));
        // The answer must come from another thread, so code that handles it may not assume it is
        // on the main one.
        Assert.NotEqual(Environment.CurrentManagedThreadId, done.Task.Result.Item2);
        return done.Task.Result.Item1;
    }

    private static bool Report(Action<Action<bool>> call)
    {
        // Stays null unless the callback runs before the call returns, so a late answer fails the
        // assertion below.
        bool? result = null;
        call(r => result = r);
        return Assert.NotNull(result);
    }

    /// <summary>
    /// Pairs of id number and steps needed. Zero marks an achievement that is unlocked in one go
    /// and takes no steps.
    /// </summary>
    public static TheoryData<int, int> Targets() => new()
    {
        { 2, 0 }, { 3, 0 }, { 4, 0 }, { 5, 0 },
        { 6, 40 }, { 7, 200 }, { 8, 1000 }, { 9, 5000 },
        { 10, 10 }, { 11, 40 }, { 12, 200 }, { 13, 500 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Each_achievement_takes_the_steps_its_name_ends_in_and_unlocks_exactly_there(int index, int target)
    {
        var client = Client();
        var info = client.Catalog.Achievement(Id(index))!;
        Assert.Equal(target, info.TargetSteps);
        if (target == 0)
        {
            // unlocked whole, never by steps
            Assert.False(Report(d => client.IncrementAchievement(Id(index), 1, d)));
            Assert.True(Report(d => client.ReportProgress(Id(index), 100.0, d)));
            Assert.True(client.Store.Achievement(Id(index)).Unlocked);
            return;
        }
        // One step short must leave it locked. With a target of 40, 39 steps keep it locked, the
        // next unlocks it, and five more leave the count at 40 instead of 45.
        Assert.True(Report(d => client.IncrementAchievement(Id(index), target - 1, d)));
        Assert.False(client.Store.Achievement(Id(index)).Unlocked);
        client.IncrementAchievement(Id(index), 1, _ => { });
        Assert.True(client.Store.Achievement(Id(index)).Unlocked);
        client.IncrementAchievement(Id(index), 5, _ => { });
        Assert.Equal(target, client.Store.Achievement(Id(index)).Steps);
    }

    [Fact]
    public void The_console_has_the_two_leaderboards_and_twelve_achievements()
    {
        var client = Client();
        Assert.Equal([Id(0), Id(1)], client.Catalog.Leaderboards.Select(b => b.Id));
        // Range takes a start and a count, so this is numbers 2 to 13.
        Assert.Equal(Enumerable.Range(2, 12).Select(Id), client.Catalog.Achievements.Select(a => a.Id));
        // Distance scores are whole tenths, so 570 reads "57.0"; coin scores are shown as they
        // are.
        Assert.Equal("57.0", client.Catalog.Leaderboard(Id(1))!.FormatValue(570));
        Assert.Equal("2450", client.Catalog.Leaderboard(Id(0))!.FormatValue(2450));
    }

    [Fact]
    public void Ids_the_console_does_not_have_are_refused()
    {
        var client = Client();
        Assert.False(Report(d => client.ReportScore(5, GooglePlayLA.ErrorId, d)));
        Assert.False(Report(d => client.ReportProgress(GooglePlayLA.ErrorId, 100.0, d)));
        Assert.False(Report(d => client.IncrementAchievement(GooglePlayLA.ErrorId, 1, d)));
        // Here the id is known, but an increment of zero steps is refused too.
        Assert.False(Report(d => client.IncrementAchievement(Id(6), 0, d)));
        // A refused report must not cause a write, so no store file has appeared.
        Assert.False(File.Exists(StorePath));
    }

    [Fact]
    public void Achievements_and_scores_survive_a_restart_of_the_game()
    {
        var first = Client();
        // Forty single steps reach the target of number 6 exactly, while the same forty leave
        // number 7 far from its 200.
        for (int i = 0; i < 40; i++) first.IncrementAchievement(Id(6), 1, _ => { });
        first.IncrementAchievement(Id(7), 40, _ => { });
        first.ReportProgress(Id(2), 100.0, _ => { });
        var day1 = _time.GetUtcNow();
        first.ReportScore(1234, Id(1), _ => { });
        first.ReportScore(570, Id(1), _ => { });
        // Moves from 18:30 on the 20th to 20:30 on the 21st, so the scores that follow belong to
        // another day.
        _time.Advance(TimeSpan.FromHours(26));
        first.ReportScore(300, Id(1), _ => { });
        first.ReportScore(2450, Id(0), _ => { });
        Written(first);
        // The store is written to a .tmp file first, and none may remain once the write is done.
        Assert.False(File.Exists(StorePath + ".tmp"));

        var again = Client();
        // Records compare by value, so this checks steps, unlocked state and date together. The
        // date is that of the unlocking, not of the restart.
        Assert.Equal(new AchievementRecord(40, true, day1), again.Store.Achievement(Id(6)));
        Assert.Equal(40, again.Store.Achievement(Id(7)).Steps);
        Assert.False(again.Store.Achievement(Id(7)).Unlocked);
        Assert.True(again.Store.Achievement(Id(2)).Unlocked);
        Assert.False(again.Store.Achievement(Id(3)).Unlocked);
        // Scores come back highest first, not in the order reported. The two from the first day
        // share one date because the clock had not moved.
        Assert.Equal([1234L, 570L, 300L], again.Store.Scores(Id(1)).Select(s => s.Value));
        Assert.Equal([day1, day1, _time.GetUtcNow()], again.Store.Scores(Id(1)).Select(s => s.Date));
        Assert.Equal([2450L], again.Store.Scores(Id(0)).Select(s => s.Value));

        Assert.Equal(SignInStatus.Success, SignIn(again));
        var best = again.Answer(Id(1), LeaderboardTimeSpan.AllTime);
        Assert.True(best.Valid);
        Assert.Equal(new LeaderboardEntry(1, 1234, day1), best.PlayerScore);
        // the day's best counts today's scores only
        Assert.Equal(300, again.Answer(Id(1), LeaderboardTimeSpan.Daily).PlayerScore!.Value);
    }

    [Fact]
    public void A_board_keeps_its_ten_best_once_each_with_the_date_each_was_first_reached()
    {
        var client = Client();
        // Reports 10, 20 up to 150, a minute apart, so each value has its own date and five too
        // many are offered.
        for (int v = 1; v <= 15; v++)
        {
            client.ReportScore(v * 10, Id(0), _ => { });
            _time.Advance(TimeSpan.FromMinutes(1));
        }
        var firstDate = client.Store.Scores(Id(0))[0].Date;
        // A repeat of the best must neither take a second place nor renew the date, and 5 is too
        // low to enter a full board.
        client.ReportScore(150, Id(0), _ => { });
        client.ReportScore(5, Id(0), _ => { });
        var scores = client.Store.Scores(Id(0));
        // Gives 15 down to 6, times ten: 150 to 60.
        Assert.Equal(Enumerable.Range(6, 10).Reverse().Select(v => v * 10L), scores.Select(s => s.Value));
        Assert.Equal(firstDate, scores[0].Date);
    }

    /// <summary>
    /// Covers bytes that do not parse as well as valid JSON of the wrong shape: a list, a bare null
    /// and text where numbers belong.
    /// </summary>
    public static TheoryData<string, byte[]> Corruptions() => new()
    {
        { "not JSON", "this is not a store"u8.ToArray() },
        { "cut short", "{\"version\":1,\"leaderboards\":{\"x\":[{\"value\":"u8.ToArray() },
        { "a list", "[1,2,3]"u8.ToArray() },
        { "null", "null"u8.ToArray() },
        { "wrong types", "{\"version\":\"one\",\"achievements\":{\"a\":{\"steps\":\"many\"}}}"u8.ToArray() },
        { "binary", new byte[] { 0, 255, 17, 3, 0, 0, 128 } },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_corrupted_store_gives_an_empty_store_a_log_line_and_keeps_the_bad_file_aside(string what, byte[] contents)
    {
        // The name only labels the case in the test results; the discard marks it as used.
        _ = what;
        // Has to be in place before Client, which reads the store as it starts.
        File.WriteAllBytes(StorePath, contents);
        var client = Client();

        Assert.Empty(client.Store.Scores(Id(1)));
        Assert.Equal(0, client.Store.Achievement(Id(6)).Steps);
        Assert.Single(_log.Lines, l => l.StartsWith("error: game services: ", StringComparison.Ordinal) && l.Contains("not a store", StringComparison.Ordinal));
        // The bad file is kept byte for byte under another name, so its contents can still be
        // examined.
        Assert.Equal(contents, File.ReadAllBytes(StorePath + GameServicesStore.UnreadableSuffix));

        // the next report starts a sound file again
        client.IncrementAchievement(Id(6), 3, _ => { });
        Written(client);
        // A fresh client must find the 3 steps, which shows that the new file can be read back and
        // not merely that it exists.
        Assert.Equal(3, Client().Store.Achievement(Id(6)).Steps);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(StorePath));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
    }

    [Fact]
    public void Entries_that_cannot_be_right_are_dropped_and_the_rest_kept()
    {
        // Written with single quotes to avoid escapes; they are turned into double quotes before
        // the ids replace BOARD, A6 and A7.
        string json = "{'version':1,'leaderboards':{'BOARD':[{'value':50,'date':'2026-12-01T10:00:00+00:00'},null]},"
            + "'achievements':{'A6':{'steps':-4,'unlocked':false},'A7':{'steps':12,'unlocked':false}}}";
        json = json.Replace('\'', '"');
        File.WriteAllText(StorePath, json.Replace("BOARD", Id(1)).Replace("A6", Id(6)).Replace("A7", Id(7)));
        var client = Client();
        Assert.Equal([50L], client.Store.Scores(Id(1)).Select(s => s.Value));
        // The negative count is dropped, leaving the default of 0, while its neighbour keeps 12.
        // One bad entry does not make the whole file unreadable, so no error is logged.
        Assert.Equal(0, client.Store.Achievement(Id(6)).Steps);
        Assert.Equal(12, client.Store.Achievement(Id(7)).Steps);
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_store_that_cannot_be_written_keeps_the_progress_in_memory_and_says_so_once()
    {
        // Opening a file fails where a directory has that name, so both writes below fail while
        // the rest of the folder stays usable.
        Directory.CreateDirectory(StorePath + ".tmp"); // where the write goes, a folder stands
        var client = Client();
        client.IncrementAchievement(Id(6), 1, _ => { });
        Written(client);
        client.IncrementAchievement(Id(6), 1, _ => { });
        Written(client);
        Assert.Equal(2, client.Store.Achievement(Id(6)).Steps);
        // Two failed writes give one line, so a lasting fault does not fill the log.
        Assert.Single(_log.Lines, l => l.Contains("not written", StringComparison.Ordinal));
    }

    [Fact]
    public void The_local_player_signs_in_by_name_and_without_a_name_the_sign_in_fails()
    {
        var client = Client("  alex  ");
        // Spaces around the name are trimmed, so "  alex  " becomes "alex".
        Assert.Equal(SignInStatus.Success, SignIn(client));
        Assert.Equal("alex", client.PlayerName);

        var nobody = Client("");
        Assert.Equal(SignInStatus.InternalError, SignIn(nobody));
        bool granted = false;
        nobody.RequestServerSideAccess(true, _ => granted = true);
        // The callback must not come at all, so a short wait gives a late one time to arrive
        // before the check.
        Thread.Sleep(50);
        Assert.False(granted);
        Assert.False(nobody.Answer(Id(0), LeaderboardTimeSpan.AllTime).Valid);
    }

    [Fact]
    public void A_score_request_is_answered_on_the_main_thread_in_the_next_frame_with_rank_one_or_no_score()
    {
        var game = new GameHarness();
        var client = Client();
        // Ties the client to the scene, whose frames then deliver the score answers.
        client.Attach(game.Scene);
        SignIn(client);
        client.ReportScore(570, Id(1), _ => { });
        var answers = new List<(LeaderboardScoreData, int)>();
        // Three cases in one go: a board with a score, a board without one and an id that is not
        // known.
        foreach (string id in new[] { Id(1), Id(0), "unknown" })
            client.LoadScores(id, LeaderboardStart.PlayerCentered, 1, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, a => answers.Add((a, Environment.CurrentManagedThreadId)));
        // Nothing may be delivered inside LoadScores itself; the single Tick below must bring all
        // three.
        Assert.Empty(answers);
        game.Tick();

        Assert.Equal(3, answers.Count);
        Assert.All(answers, a => Assert.Equal(Environment.CurrentManagedThreadId, a.Item2));
        Assert.Equal(new LeaderboardScoreData(true, new LeaderboardEntry(1, 570, _time.GetUtcNow())), answers[0].Item1);
        // An empty board is a valid answer with no entry, whereas the unknown id gives an invalid
        // one. Callers must tell the two apart by Valid.
        Assert.Equal(new LeaderboardScoreData(true, null), answers[1].Item1);
        Assert.False(answers[2].Item1.Valid);
    }
}
