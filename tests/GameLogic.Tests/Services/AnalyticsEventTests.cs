/*
 * Checks which analytics events reach the SDK, when, and with which parameters, using a recording
 * SDK in a scene built at the main menu. Start builds that scene, and the SDK's dependency check
 * then has to end and a frame has to run before logging turns on and the login goes out.
 * WaitForCheck does both steps; tests of the gap between them call Finished and Tick separately.
 * Take hands over the recorded events and empties the record, so tests call it to drop earlier
 * events before the one they look at. GameAnalytics is static and belongs to the scene built last.
 */
using Analytics;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Services;

/// <summary>The game's analytics events as the SDK receives them, through the real scene.</summary>
public class AnalyticsEventTests
{
    private const string Device = "5e0f-hashed-device";
    private const string Model = "Test Model 3";

    /// <summary>
    /// Without an argument the SDK's check can pass at once; tests that need it pending or failing
    /// pass their own and complete its Check later. The SDK comes back in the tuple so that both
    /// kinds of test read events the same way.
    /// </summary>
    private static (GameHarness game, RecordingAnalytics sdk, MemoryLog log) Start(RecordingAnalytics? sdk = null)
    {
        sdk ??= RecordingAnalytics.Available();
        var log = new MemoryLog();
        var app = new AppServices { Analytics = sdk, DeviceUniqueIdentifier = Device, DeviceModel = Model, Log = log };
        // in the main menu: no run has started (and logged its start) yet
        var game = new GameHarness(app: app, startRun: false);
        return (game, sdk, log);
    }

    /// <summary>Waits for the check, then lets a frame run, in which the login is logged.</summary>
    private static void WaitForCheck(GameHarness game)
    {
        Finished(GameAnalytics.DependencyCheck);
        game.Tick();
    }

    /// <summary>
    /// Wait rethrows the exception of a faulted task. DependencyCheck must therefore end normally
    /// even when the SDK's own check throws, as the "thrown" case below requires. The time limit
    /// turns a hang into a failed test.
    /// </summary>
    private static void Finished(Task task) => Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "the dependency check never finished");

    /// <summary>
    /// The save holds coins masked, so the plain number is masked first and Gold then loads it. An
    /// event sent after SetCoins(1234) reports "1234".
    /// </summary>
    private static void SetCoins(uint plain)
    {
        SaveData.QuantityMoney = SaveData.MaskCoins(plain);
        Gold.LoadGold();
    }

    /// <summary>
    /// These lists are compared as sequences, so the order of the names counts as well as their
    /// presence.
    /// </summary>
    private static readonly string[] Plain = ["device_id", "money", "distance"];
    private static readonly string[] WithSpeed = ["device_id", "money", "distance", "speed"];
    private static readonly string[] Ad = ["ads_type", "device_id", "money", "distance"];

    /// <summary>
    /// Lets theory rows name a call by text. A row whose name has no entry here fails with
    /// KeyNotFoundException, so a new event needs both an entry and a row. Feedback takes an
    /// argument and is wrapped in a lambda.
    /// </summary>
    private static readonly Dictionary<string, Action> Operations = new()
    {
        ["LoginEvent"] = GameAnalytics.LoginEvent,
        ["StartGameEvent"] = GameAnalytics.StartGameEvent,
        ["EndGameEvent"] = GameAnalytics.EndGameEvent,
        ["DestroyPlayerEvent"] = GameAnalytics.DestroyPlayerEvent,
        ["RestartEvent"] = GameAnalytics.RestartEvent,
        ["PlayerUpEvent"] = GameAnalytics.PlayerUpEvent,
        ["RepairPlayerGoldEvent"] = GameAnalytics.RepairPlayerGoldEvent,
        ["RepairDestroyPlayerGoldEvent"] = GameAnalytics.RepairDestroyPlayerGoldEvent,
        ["RepairPlayerAdsEvent"] = GameAnalytics.RepairPlayerAdsEvent,
        ["RepairDestroyPlayerAdsEvent"] = GameAnalytics.RepairDestroyPlayerAdsEvent,
        ["ShieldEvent"] = GameAnalytics.ShieldEvent,
        ["OpenShopEvent"] = GameAnalytics.OpenShopEvent,
        ["ShopGetFreeGoldEvent"] = GameAnalytics.ShopGetFreeGoldEvent,
        ["ShopAdsEvent"] = GameAnalytics.ShopAdsEvent,
        ["OpenAdsOffMenuEvent"] = GameAnalytics.OpenAdsOffMenuEvent,
        ["AdsOffGoldEvent"] = GameAnalytics.AdsOffGoldEvent,
        ["SettingsEvent"] = GameAnalytics.SettingsEvent,
        ["FeedBackEvent"] = () => GameAnalytics.FeedBackEvent("nice game"),
        ["AchieveOpenEvent"] = GameAnalytics.AchieveOpenEvent,
        ["LeaderboardOpenEvent"] = GameAnalytics.LeaderboardOpenEvent,
        ["LeaderboardMoneyOpenEvent"] = GameAnalytics.LeaderboardMoneyOpenEvent,
        ["LeaderboardDistanceOpenEvent"] = GameAnalytics.LeaderboardDistanceOpenEvent,
        ["InterstitialAdsEvent"] = GameAnalytics.InterstitialAdsEvent,
        ["RewardedAdsEvent"] = GameAnalytics.RewardedAdsEvent,
        ["BannerAdEvent"] = GameAnalytics.BannerAdEvent,
    };

    /// <summary>
    /// Each row holds the operation, the event name and the parameters in order. The three ad
    /// operations share one event name and differ just in ads_type, which AdTypes checks.
    /// </summary>
    public static TheoryData<string, string, string[]> Events() => new()
    {
        { "LoginEvent", "sdk_login", ["device_id", "device_model", "money", "distance"] },
        { "StartGameEvent", "sdk_level_start", Plain },
        { "EndGameEvent", "sdk_level_end", WithSpeed },
        { "DestroyPlayerEvent", "destroy", WithSpeed },
        { "RestartEvent", "restart", Plain },
        { "PlayerUpEvent", "player_up", WithSpeed },
        { "RepairPlayerGoldEvent", "repair_gold", Plain },
        { "RepairDestroyPlayerGoldEvent", "repair_destroy_gold", Plain },
        { "RepairPlayerAdsEvent", "repair_ads", Plain },
        { "RepairDestroyPlayerAdsEvent", "repair_destroy_ads", Plain },
        { "ShieldEvent", "shield", WithSpeed },
        { "OpenShopEvent", "shop", Plain },
        { "ShopGetFreeGoldEvent", "shop_gold", Plain },
        { "ShopAdsEvent", "shop_ads", Plain },
        { "OpenAdsOffMenuEvent", "open_ads_off_menu", Plain },
        { "AdsOffGoldEvent", "ads_off_gold", Plain },
        { "SettingsEvent", "settings", ["device_id", "vibStatus", "vibValue", "money", "distance"] },
        { "FeedBackEvent", "feedback_message", ["device_id", "feedback_message", "money", "distance"] },
        { "AchieveOpenEvent", "achieve_open", Plain },
        { "LeaderboardOpenEvent", "leaderboard_open", Plain },
        { "LeaderboardMoneyOpenEvent", "leaderboard_money_open", Plain },
        { "LeaderboardDistanceOpenEvent", "leaderboard_distance_open", Plain },
        { "InterstitialAdsEvent", "sdk_ad_impression", Ad },
        { "RewardedAdsEvent", "sdk_ad_impression", Ad },
        { "BannerAdEvent", "sdk_ad_impression", Ad },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_goes_out_once_with_its_name_and_its_parameters_in_order(string operation, string name, string[] parameters)
    {
        var (game, sdk, _) = Start();
        WaitForCheck(game);
        // Drops the login logged during the wait; otherwise Assert.Single would find two events.
        sdk.Take();
        SetCoins(1234);
        // No tick runs between setting these values and the call, so the game cannot move the
        // distance away from 57.3 or change the speed level.
        Distance.GameDistance = SaveData.MaskDistance(57.3f);
        CreateMapMovePlayer.SpeedLevel = 4;

        Operations[operation]();

        var logged = Assert.Single(sdk.Take());
        Assert.Equal(name, logged.Name);
        Assert.Equal(parameters, logged.ParameterNames);
        Assert.Equal(Device, logged.Text("device_id"));
        Assert.Equal("1234", logged.Text("money"));
        Assert.Equal("57.3", logged.Text("distance"));
        if (parameters.Contains("speed")) Assert.Equal("4", logged.Text("speed"));
        if (parameters.Contains("device_model")) Assert.Equal(Model, logged.Text("device_model"));
        // every value is a text except the vibration strength
        Assert.All(logged.Parameters, p => Assert.Equal(p.Name == "vibValue", p.IsInteger));
    }

    public static TheoryData<string, string> AdTypes() => new()
    {
        { "InterstitialAdsEvent", "interstitial_ads" },
        { "RewardedAdsEvent", "rewarded_ads" },
        { "BannerAdEvent", "banner_ads" },
    };

    [Theory]
    [MemberData(nameof(AdTypes))]
    public void Ad_impressions_say_which_kind_of_ad(string operation, string adsType)
    {
        var (game, sdk, _) = Start();
        WaitForCheck(game);
        sdk.Take();
        // No coins or distance are set here, because just the kind of ad is read from the event.
        Operations[operation]();
        Assert.Equal(adsType, Assert.Single(sdk.Take()).Text("ads_type"));
    }

    [Fact]
    public void A_settings_event_with_vibration_off_says_Off_and_carries_the_strength_as_an_integer()
    {
        var (game, sdk, _) = Start();
        WaitForCheck(game);
        game.Main.Settings.Show();
        game.Tick();
        // The tap flips the switch, so it gives "Off" only from a start at on.
        Assert.True(MenuSettings.VibStatus, "vibration starts on");
        game.TapElement("VibrationToggle");
        Assert.False(MenuSettings.VibStatus);
        // Clears what opening the panel and tapping may have logged, along with the login, so the
        // direct call below stands alone.
        sdk.Take();

        GameAnalytics.SettingsEvent();

        var logged = Assert.Single(sdk.Take());
        Assert.Equal("Off", logged.Text("vibStatus"));
        var strength = logged.Parameter("vibValue");
        Assert.True(strength.IsInteger);
        // Turning vibration off leaves the slider's strength in place, and the event still sends
        // it.
        Assert.Equal(MenuSettings.VibValueSlider, strength.Integer);
    }

    [Fact]
    public void Once_the_check_passed_the_login_is_logged_first_at_the_start_of_the_next_frame_on_the_main_thread()
    {
        var (game, sdk, _) = Start();
        // Waits without a tick, which WaitForCheck would add, to look at the moment when the check
        // is over but no frame has taken its result.
        Finished(GameAnalytics.DependencyCheck);
        // until the frame hands the check over, logging stays off: a run started now logs no start before the login
        Assert.False(GameAnalytics._canUseAnalytics);
        GameAnalytics.StartGameEvent();
        Assert.Empty(sdk.Take());
        game.Tick();
        Assert.True(GameAnalytics._canUseAnalytics);
        // Single also shows that the start event refused a moment ago was not held back and sent
        // after the login.
        var login = Assert.Single(sdk.Take());
        Assert.Equal("sdk_login", login.Name);
        // The tick runs on the test's thread, so equal ids mean the login was logged from the
        // frame and not from the thread on which the check ended.
        Assert.Equal(Environment.CurrentManagedThreadId, login.Thread);
    }

    [Fact]
    public void Nothing_is_logged_while_the_check_is_pending_not_even_a_run_starting_and_nothing_of_that_is_sent_later()
    {
        // Its check stays unanswered until SetResult below, so the 120 ticks and the events before
        // that all fall in the pending time.
        var pending = new RecordingAnalytics();
        var (game, sdk, _) = Start(pending);
        // a run starts and goes on while the check has not answered
        GameAnalytics.StartGameEvent();
        game.Tick(120);
        GameAnalytics.ShieldEvent();
        GameAnalytics.DestroyPlayerEvent();
        GameAnalytics.FeedBackEvent("early");
        Assert.False(GameAnalytics._canUseAnalytics);
        Assert.Empty(sdk.Take());

        pending.Check.SetResult(DependencyStatus.Available);
        WaitForCheck(game);
        // dropped, not queued: only the login arrives
        Assert.Equal(["sdk_login"], sdk.Take().Select(e => e.Name));
        GameAnalytics.RestartEvent();
        Assert.Equal(["restart"], sdk.Take().Select(e => e.Name));
    }

    public static TheoryData<string> FailedChecks() => new() { "unavailable", "thrown" };

    [Theory]
    [MemberData(nameof(FailedChecks))]
    public void A_failed_check_writes_one_error_line_and_logging_stays_off(string how)
    {
        var failing = new RecordingAnalytics();
        var (game, sdk, log) = Start(failing);
        // Two ways to fail: the check answers with a bad status, or it throws. Both must lead to
        // the same kind of log line.
        if (how == "unavailable") failing.Check.SetResult(DependencyStatus.UnavailablePermission);
        else failing.Check.SetException(new InvalidOperationException("no services"));
        WaitForCheck(game);

        // The line ends in the status name or the exception's type name; the exception's message,
        // "no services", is not part of it. Comparing the whole filtered list also rules out a
        // second line.
        string expected = how == "unavailable" ? "UnavailablePermission" : "InvalidOperationException";
        Assert.Equal(["error: analytics dependencies unresolved: " + expected], log.Lines.Where(l => l.Contains("analytics", StringComparison.Ordinal)));
        GameAnalytics.StartGameEvent();
        // Even a direct login call sends nothing, so the block covers all logging and not just
        // events of a run.
        GameAnalytics.LoginEvent();
        Assert.Empty(sdk.Take());
    }

    [Fact]
    public void A_check_that_ends_after_a_new_scene_was_built_turns_nothing_on_in_it()
    {
        var old = new RecordingAnalytics();
        Start(old);
        // Must be taken before the second Start, which puts the new scene's check in this static
        // property.
        var oldCheck = GameAnalytics.DependencyCheck;
        // The new scene's own check is left unanswered, so if logging came on, the old check would
        // be the cause.
        var (_, current, _) = Start(new RecordingAnalytics());
        old.Check.SetResult(DependencyStatus.Available);
        Finished(oldCheck);
        Assert.False(GameAnalytics._canUseAnalytics);
        GameAnalytics.RestartEvent();
        Assert.Empty(old.Take());
        Assert.Empty(current.Take());
    }

    [Fact]
    public void Feedback_typed_over_several_lines_reaches_the_event_as_one_line()
    {
        var (game, sdk, _) = Start();
        WaitForCheck(game);
        game.Main.Settings.Show();
        game.Tick();
        game.TapElement("ButtonFeedBack");
        game.TapElement("FeedBackText");
        // Typed one character at a time, with both a lone line feed and a carriage return with
        // line feed, so both kinds of line break are covered.
        foreach (char c in "good\ngame\r\nthanks") game.Input.TextTyped(c);
        game.Tick();
        sdk.Take();

        game.TapElement("ButtonFeedBackSend");

        // The filter lets other events pass if sending logs them, while a second feedback event
        // would still fail.
        var logged = Assert.Single(sdk.Take(), e => e.Name == "feedback_message");
        string text = logged.Text("feedback_message");
        Assert.DoesNotContain('\n', text);
        Assert.DoesNotContain('\r', text);
        // Empty pieces are dropped, so the pair of break characters may become one space or two;
        // the words must stay apart and in order.
        Assert.Equal(["good", "game", "thanks"], text.Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }
}
