/*
 * Drives LocalAnalytics against a temporary folder, alone and behind a running game, and reads
 * back the JSON lines it wrote. Logging and writing run apart, so a test must first let the
 * dependency check finish, then log, then call Drain, and only then read the file. Checked does
 * the first step for tests that use the SDK alone; tests with a game call Attach and then
 * WaitForCheck on the static GameAnalytics. The failure tests put a file where a folder is needed,
 * or a folder where the file is needed, and expect one error line while the ball keeps moving.
 */
using System.Text.Json;
using Analytics;
using Desktop.Analytics;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Services;

/// <summary>The desktop's analytics SDK: JSON lines in the data folder, written off the game's thread.</summary>
public sealed class DesktopAnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a folder
    /// or a log file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rolling-ball-analytics-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind, so clean-up
        // does not turn a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private string LogPath => Path.Combine(_dir, LocalAnalytics.FileName);

    /// <summary>
    /// Returns an SDK whose check has passed, which is what makes sdk.File usable in Drain. Only
    /// the size test passes maxBytes.
    /// </summary>
    private static LocalAnalytics Checked(AppServices app, long maxBytes = AnalyticsLogFile.DefaultMaxBytes)
    {
        var sdk = new LocalAnalytics(app, maxBytes: maxBytes);
        Assert.Equal(DependencyStatus.Available, Wait(sdk.CheckAndFixDependenciesAsync()));
        return sdk;
    }

    private static T Wait<T>(Task<T> task)
    {
        // The wait is bounded, so a check that hangs fails the test after ten seconds. Reading
        // Result afterwards cannot block.
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "never finished");
        return task.Result;
    }

    private static void WaitForCheck() => Assert.True(GameAnalytics.DependencyCheck.Wait(TimeSpan.FromSeconds(10)), "the check never finished");

    /// <summary>
    /// File is null until a check has succeeded, so this may only follow a passed check. After it
    /// returns, the events logged before it can be read from disk.
    /// </summary>
    private static void Drain(LocalAnalytics sdk) => Assert.True(sdk.File!.Drained.Wait(TimeSpan.FromSeconds(10)), "the writer never finished");

    private static List<JsonElement> Lines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void An_event_is_one_line_of_JSON_with_its_name_and_its_parameters_in_the_order_given()
    {
        var sdk = Checked(new AppServices { PersistentDataPath = _dir });
        // Mixes quotes, a line feed, a backslash, a tab, non-ASCII letters and a Unicode line
        // separator. An unescaped line feed would split the event and give three lines below
        // instead of two.
        string awkward = "say \"hi\"\n\\ back\tslash \u00E9\u263A \u2028";
        sdk.LogEvent("feedback_message", [sdk.Parameter("device_id", "d"), sdk.Parameter("feedback_message", awkward), sdk.Parameter("vibValue", 7)]);
        sdk.LogEvent("restart", [sdk.Parameter("money", "1234")]);
        Drain(sdk);

        Assert.Equal(2, File.ReadAllLines(LogPath).Length);
        var first = Lines(LogPath)[0];
        Assert.Equal("feedback_message", first.GetProperty("event").GetString());
        Assert.True(first.TryGetProperty("time", out _));
        var parameters = first.GetProperty("parameters").EnumerateObject().ToList();
        Assert.Equal(["device_id", "feedback_message", "vibValue"], parameters.Select(p => p.Name));
        Assert.Equal(awkward, parameters[1].Value.GetString());
        // The integer must stay a JSON number; a quoted "7" would fail here.
        Assert.Equal(JsonValueKind.Number, parameters[2].Value.ValueKind);
        Assert.Equal(7, parameters[2].Value.GetInt64());
    }

    [Fact]
    public void Events_logged_from_two_threads_at_once_come_out_as_whole_lines()
    {
        var sdk = Checked(new AppServices { PersistentDataPath = _dir });
        const int each = 400;
        // Both threads block on this gate until Set, so their loops overlap as far as possible.
        // The 200-character padding makes each line long enough for a torn write to show up as
        // broken JSON.
        using var go = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < each; i++)
                sdk.LogEvent("thread" + t, [sdk.Parameter("n", i), sdk.Parameter("pad", new string('x', 200))]);
        })).ToList();
        threads.ForEach(t => t.Start());
        go.Set();
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
        Drain(sdk);

        var lines = Lines(LogPath);
        Assert.Equal(2 * each, lines.Count);
        for (int t = 0; t < 2; t++)
        {
            // each thread's own events keep their order
            var mine = lines.Where(l => l.GetProperty("event").GetString() == "thread" + t).Select(l => l.GetProperty("parameters").GetProperty("n").GetInt64());
            // Only the order within one thread is fixed. How the two threads' lines interleave is
            // left open.
            Assert.Equal(Enumerable.Range(0, each).Select(i => (long)i), mine);
        }
    }

    [Fact]
    public void Past_the_size_limit_the_log_moves_to_one_old_copy_and_starts_again()
    {
        const long limit = 2000;
        var sdk = Checked(new AppServices { PersistentDataPath = _dir }, limit);
        for (int i = 0; i < 60; i++)
        {
            sdk.LogEvent("restart", [sdk.Parameter("n", i)]);
            // Drains at n = 0, 7, 14 up to 56, so the limit is passed over several separate writes
            // and not in one large batch.
            if (i % 7 == 0) Drain(sdk);
        }
        Drain(sdk);

        string old = LogPath + AnalyticsLogFile.OldSuffix;
        Assert.True(File.Exists(old));
        // The lower bound of 1 also demands that the current file is not left empty after a move.
        Assert.InRange(new FileInfo(LogPath).Length, 1, limit);
        Assert.InRange(new FileInfo(old).Length, 1, limit);
        // the newest events are in the current file, in order, and every line of both files is whole
        var current = Lines(LogPath).Select(l => l.GetProperty("parameters").GetProperty("n").GetInt64()).ToList();
        Assert.Equal(59, current[^1]);
        // Where the current file begins depends on line lengths, so the expected run starts at its
        // first number. If that were 45, the fifteen values 45 to 59 must follow without a gap.
        Assert.Equal(Enumerable.Range((int)current[0], current.Count).Select(i => (long)i), current);
        Assert.All(Lines(old), l => Assert.Equal("restart", l.GetProperty("event").GetString()));
    }

    [Fact]
    public void The_check_fails_without_a_writable_data_folder()
    {
        // A path below an ordinary file can never become a directory, whatever rights the user
        // has. That gives UnavailablePermission, while services with no data path set give
        // UnavailableMissing.
        string file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        Assert.Equal(DependencyStatus.UnavailablePermission, Wait(new LocalAnalytics(new AppServices { PersistentDataPath = Path.Combine(file, "data") }).CheckAndFixDependenciesAsync()));
        Assert.Equal(DependencyStatus.UnavailableMissing, Wait(new LocalAnalytics(new AppServices()).CheckAndFixDependenciesAsync()));
    }

    /// <summary>
    /// The real SDK behind the real scene, its log file made unwritable after the check passed (a folder stands
    /// where the file would go, which stops the owner and root alike): the game plays on and says so once.
    /// </summary>
    [Fact]
    public void A_log_file_that_cannot_be_written_never_stops_the_game_and_is_reported_once()
    {
        var log = new MemoryLog();
        var app = new AppServices { PersistentDataPath = _dir, Log = log };
        var sdk = new LocalAnalytics(app);
        app.Analytics = sdk;
        var game = new GameHarness(app: app, startRun: false).InRun();
        sdk.Attach(game.Scene);
        WaitForCheck();
        game.Tick(); // the login
        // The folder is prepared under another name and the writer drained first, so swapping it
        // for the log is just a delete and a rename with no pending write in between.
        Directory.CreateDirectory(LogPath + ".blocked");
        Drain(sdk);
        Assert.Single(File.ReadAllLines(LogPath));
        File.Delete(LogPath);
        Directory.Move(LogPath + ".blocked", LogPath);

        for (int round = 0; round < 3; round++)
        {
            GameAnalytics.StartGameEvent();
            GameAnalytics.ShieldEvent();
            Drain(sdk);
            game.Tick(30);
        }
        float z = game.Ball.Position.Z;
        game.Tick(60);
        Assert.True(game.Ball.Position.Z > z, "the run stopped");
        Assert.Single(log.Lines, l => l.StartsWith("error: analytics: ", StringComparison.Ordinal));
        // Three rounds of two events make six that cannot be written. Further events from the game
        // itself may raise the count, hence a lower bound.
        Assert.True(sdk.File!.Dropped >= 6);
    }

    [Fact]
    public void A_game_on_a_folder_it_cannot_write_says_so_once_and_plays_on()
    {
        string file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        var log = new MemoryLog();
        var app = new AppServices { PersistentDataPath = Path.Combine(file, "data"), Log = log };
        var sdk = new LocalAnalytics(app);
        app.Analytics = sdk;
        var game = new GameHarness(app: app, startRun: false).InRun();
        sdk.Attach(game.Scene);
        WaitForCheck();
        GameAnalytics.StartGameEvent();
        float z = game.Ball.Position.Z;
        game.Tick(60);
        Assert.True(game.Ball.Position.Z > z, "the run stopped");
        // The filter takes any line that mentions analytics, so a second message from the writer
        // would fail this too.
        Assert.Equal(["error: analytics dependencies unresolved: UnavailablePermission"], log.Lines.Where(l => l.Contains("analytics", StringComparison.Ordinal)));
        // A failed check opens no log file, which is why this test never calls Drain.
        Assert.Null(sdk.File);
    }
}
