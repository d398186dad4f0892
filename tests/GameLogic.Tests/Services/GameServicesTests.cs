/*
 * Runs the real scene with a RecordingGameServices client and compares the calls it recorded, as
 * text and in order, with what the game should have sent. Start builds the game in the main menu;
 * Settle then lets the sign-in and its follow-up calls finish. Tests about a single report first
 * call TakeReports to clear earlier ones, then cause the report and take again. Ids, distances,
 * coins and events are static, so a new Start has to come before a test reads or sets them.
 */
using GameLogic.Tests.Run;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Services;

/// <summary>Sign-in, ids and the reports the run makes, through the real scene and a recording client.</summary>
public class GameServicesTests
{
    /// <summary>
    /// Uses the caller's client when given, so that a test can preset its sign-in status or a
    /// report failure.
    /// </summary>
    private static (GameHarness game, RecordingGameServices client, MemoryLog log) Start(RecordingGameServices? client = null, Action<AppServices>? setUp = null, int seed = 1234)
    {
        client ??= new RecordingGameServices();
        var log = new MemoryLog();
        var app = new AppServices { GameServices = client, Log = log };
        // Must run before the harness is built, because the ids are taken from the settings as the
        // game starts.
        setUp?.Invoke(app);
        // in the main menu: no run has reported anything yet
        var game = new GameHarness(seed, app: app, startRun: false);
        return (game, client, log);
    }

    private static string Id(GooglePlayLA.AchieveLeadEvents e) => GooglePlayLA.AchieveLeadId((byte)e);

    private static void Settle(GameHarness game, RecordingGameServices client) => client.Settle(game);

    [Fact]
    public void A_granted_sign_in_asks_for_access_with_a_fresh_token_then_shows_the_buttons_and_loads_the_ranks_on_the_main_thread()
    {
        var (game, client, _) = Start();
        // The thread id is stored inside each handler, since it has to show where the event was
        // raised and not where the list is read.
        var raised = new List<(string, int)>();
        Events.Event.EvActivateBtAchieveLead += () => raised.Add(("buttons", Environment.CurrentManagedThreadId));
        Events.Event.EvLoadScoresAll += () => raised.Add(("ranks", Environment.CurrentManagedThreadId));

        Settle(game, client);

        // the menu then asks for the player's rank on both boards
        Assert.Equal(["activate", "authenticate", "access True", "load " + GooglePlayLA.TopCoins, "load " + GooglePlayLA.MaxDistance], client.Calls.ToArray());
        int main = Environment.CurrentManagedThreadId;
        Assert.Equal([("buttons", main), ("ranks", main)], raised);
        Assert.True(game.Main.Menu.leaderboard.ActiveSelf);
        Assert.True(game.Main.Menu.gpsAchieve.ActiveSelf);
    }

    [Theory]
    [InlineData(SignInStatus.Canceled)]
    [InlineData(SignInStatus.InternalError)]
    public void A_sign_in_that_is_not_granted_raises_neither_event_and_is_not_tried_again(SignInStatus status)
    {
        var (game, client, _) = Start(new RecordingGameServices { SignIn = status });
        int raised = 0;
        Events.Event.EvActivateBtAchieveLead += () => raised++;
        Events.Event.EvLoadScoresAll += () => raised++;

        Settle(game, client);
        // Two more seconds' worth of frames at 60 a second give a repeated sign-in the chance to
        // appear in the call list.
        game.Tick(120);

        Assert.Equal(0, raised);
        Assert.Equal(["activate", "authenticate"], client.Calls.ToArray());
        Assert.False(game.Main.Menu.leaderboard.ActiveSelf);
        Assert.False(game.Main.Menu.gpsAchieve.ActiveSelf);
    }

    public static TheoryData<byte, string> IdTable()
    {
        var data = new TheoryData<byte, string>();
        // Numbers 0 to 13 have a setting. 14 is the first past the table and 255 the largest byte;
        // their empty name marks that "error" is expected.
        for (byte i = 0; i < 14; i++) data.Add(i, GPGSIds.Names[i]);
        data.Add(14, "");
        data.Add(255, "");
        return data;
    }

    [Theory]
    [MemberData(nameof(IdTable))]
    public void Each_number_has_the_id_its_setting_gives_and_numbers_past_the_table_get_error(byte number, string setting)
    {
        // 3 + 2 + 13 characters make the 18 an id must have; number 6 gives "Set06abcdefghijklm".
        // The other settings get a different text of valid length, so reading the wrong one shows
        // up.
        string id = "Set" + number.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + "abcdefghijklm";
        Start(setUp: app =>
        {
            foreach (var name in GPGSIds.Names) app.Settings[name] = name == setting ? id : "Other" + "xxxxxxxxxxxxx";
        });
        Assert.Equal(setting.Length == 0 ? "error" : id, GooglePlayLA.AchieveLeadId(number));
    }

    [Fact]
    public void An_id_setting_of_the_wrong_shape_keeps_its_placeholder_and_says_so()
    {
        var (_, _, log) = Start(setUp: app =>
        {
            // The first value fails on length, with 9 characters. The second has the right 18 but
            // contains spaces, so length alone is not enough to be accepted.
            app.Settings["achievement_juice_40"] = "too-short";
            app.Settings["leaderboard_top_coins"] = "CgkI-has space-and";
        });
        Assert.Equal(GPGSIds.DefaultId(11), Id(GooglePlayLA.AchieveLeadEvents.Juice40));
        Assert.Equal(GPGSIds.DefaultId(0), GooglePlayLA.TopCoins);
        Assert.Equal(18, GooglePlayLA.TopCoins.Length);
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("error: setting ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_shipped_settings_give_every_id_with_eighteen_characters()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "settings.json");
        var values = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
        // The indexer throws when a name is missing from the settings, so a forgotten id fails
        // here before its length is looked at.
        var ids = GPGSIds.Names.Select(n => values[n]).ToList();
        Assert.All(ids, id => Assert.Equal(GPGSIds.IdLength, id.Length));
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void A_best_of_57_0_is_reported_to_the_distance_board_as_570()
    {
        var (_, client, _) = Start();
        client.TakeReports();
        // Both distances are held masked, so plain floats must go through MaskDistance. This run's
        // 12.3 is below the best of 57.0, and the board must get the best in tenths: 570, not 123.
        Distance.MaxDistance = SaveData.MaskDistance(57.0f);
        Distance.GameDistance = SaveData.MaskDistance(12.3f);

        Assert.Equal(570, Distance.UpdateMaxDistance());

        Assert.Equal(["score 570 " + GooglePlayLA.MaxDistance], client.TakeReports());
    }

    [Fact]
    public void A_report_that_throws_goes_to_the_debug_log_and_the_game_goes_on()
    {
        var (game, _, log) = Start(new RecordingGameServices { ReportFailure = new InvalidOperationException("client gone") });
        // One call for each kind of report: score, progress and increment. Each must leave its own
        // log line, which makes three.
        GooglePlayLA.LeaderboardReportScore(0, 10);
        GooglePlayLA.AchievementsReportProgress(2);
        GooglePlayLA.AchievementsIncrement(6);
        game.Tick(10);
        Assert.Equal(3, log.Lines.Count(l => l.StartsWith("game services: ", StringComparison.Ordinal) && l.Contains("client gone", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The four coin achievements, numbers 6 to 9, in the order the game must report them.
    /// </summary>
    private static readonly string[] CoinHunters =
    [
        "increment " + GPGSIds.DefaultId(6) + " 1", "increment " + GPGSIds.DefaultId(7) + " 1",
        "increment " + GPGSIds.DefaultId(8) + " 1", "increment " + GPGSIds.DefaultId(9) + " 1",
    ];

    [Fact]
    public void A_coin_picked_up_on_the_road_sends_one_step_to_each_coin_achievement_in_order()
    {
        var (game, client, _) = Start(seed: 7);
        game.InRun();
        Settle(game, client);
        // Drops what starting the run and signing in have reported, so the final comparison sees
        // the coin alone.
        client.TakeReports();
        uint coins = Gold.Coins;
        // the shield keeps obstacles off, so the ball lives until it reaches a coin
        for (int frame = 0; frame < 20000 && Gold.Coins == coins; frame++)
        {
            if (!Shield.ShieldActive) Events.Event.StartEvShieldOn();
            SteerToGold(game);
            game.Tick();
        }
        Assert.True(Gold.Coins > coins, "no coin was picked up");

        Assert.Equal(CoinHunters, client.TakeReports());
    }

    [Fact]
    public void A_ball_destroyed_after_more_than_one_distance_unit_counts_once_on_each_destruction_achievement()
    {
        var (game, client, _) = Start();
        game.InRun();
        // Waiting for 1.5 leaves a margin over the one unit the ball must have covered. The 2000
        // limits how long the wait may last.
        game.TickUntil(() => SaveData.UnmaskDistance(Distance.GameDistance) > 1.5f, 2000);
        client.TakeReports();

        BrokenBall.Destroy(game);

        // Only increments are compared, since the end of a run may send other reports, such as
        // scores.
        Assert.Equal(
            [
                "increment " + GPGSIds.DefaultId(10) + " 1", "increment " + GPGSIds.DefaultId(11) + " 1",
                "increment " + GPGSIds.DefaultId(12) + " 1", "increment " + GPGSIds.DefaultId(13) + " 1",
            ],
            client.TakeReports().Where(r => r.StartsWith("increment", StringComparison.Ordinal)));
    }

    /// <summary>Holds Left or Right towards the nearest coin ahead.</summary>
    private static void SteerToGold(GameHarness game)
    {
        var ball = game.Ball.Position;
        // With no coin ahead the target stays at the ball's own X, so both keys end up released.
        float bestZ = float.MaxValue, targetX = ball.X;
        foreach (var slot in Obstacle.PickupSlots)
        {
            if (slot == null || !slot.ActiveInHierarchy || slot.Tag != Obstacle.TagGold) continue;
            var p = slot.Transform.Position;
            // A coin up to 0.1 behind the ball's centre still counts, so steering is not dropped
            // while the two are about to touch. Of the rest, the smallest Z wins.
            if (p.Z > ball.Z - 0.1f && p.Z < bestZ) { bestZ = p.Z; targetX = p.X; }
        }
        // A dead zone of 0.02 to either side stops the keys from flickering: a ball at 0.50 with a
        // coin at 0.51 holds neither.
        bool right = targetX > ball.X + 0.02f, left = targetX < ball.X - 0.02f;
        // A key is touched only when its wanted state differs from the current one, so a held key
        // is not pressed anew each frame.
        if (right != game.Input.GetKey(Key.Right)) { if (right) game.HoldKey(Key.Right); else game.ReleaseKey(Key.Right); }
        if (left != game.Input.GetKey(Key.Left)) { if (left) game.HoldKey(Key.Left); else game.ReleaseKey(Key.Left); }
    }
}
