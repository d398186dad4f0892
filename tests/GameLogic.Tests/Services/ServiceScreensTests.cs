/*
 * Drives the achievements, leaderboard and review screens of the local services in a headless
 * scene. Start builds a signed-in game on a temporary data directory and a fake clock; the tests
 * then open a screen through the client or the review service, tick a frame, and tap elements or
 * press keys by name. Text and Find read back what the screen shows. The review tests attach their
 * own LocalReviewService, whose launch task stands for the open card.
 */
using Desktop.GameServices;
using GameLogic.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace GameLogic.Tests.Services;

/// <summary>The local services' screens and the review card, pressed headlessly as a pointer would.</summary>
public sealed class ServiceScreensTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees scores or progress
    /// kept by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rolling-ball-screens-").FullName;
    /// <summary>
    /// Moves only when a test calls Advance, which makes the dates on scores predictable.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 21, 9, 12, 0, TimeSpan.Zero));

    public void Dispose()
    {
        // A directory that cannot be deleted, for example because a file in it is still open, must
        // not fail the test.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <param name="run">The run is on (it has reported the coins); false stays in the main menu.</param>
    private (GameHarness game, LocalGameServices client) Start(bool run = true)
    {
        var app = new AppServices { PersistentDataPath = _dir };
        // answered inline: the sign-in and then the access each reach the game in a frame, never late on a busy machine
        var client = new LocalGameServices(app, _time, playerName: () => "sam") { AnswerInline = true };
        // The client is built from app, so it can be set only afterwards, but it must be there
        // before the harness starts the scene.
        app.GameServices = client;
        var game = new GameHarness(app: app, startRun: run);
        client.Attach(game.Scene);
        var achieve = game.Scene.FindObject("ButtonAchieve")!;
        // Gives the sign-in and the access up to three frames to reach the menu, and stops as soon
        // as the button shows.
        for (int frame = 0; frame < 3 && !achieve.ActiveSelf; frame++) game.Tick();
        Assert.True(client.SignedIn);
        Assert.True(achieve.ActiveSelf, "the access was granted but the menu never showed its service buttons");
        return (game, client);
    }

    /// <summary>
    /// Asserts first that the task has already finished, so GetResult cannot block the test.
    /// </summary>
    private static T Done<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Searches below the named parent, because child names such as "State" or "Value" repeat from
    /// row to row.
    /// </summary>
    private static string Text(GameHarness game, string parent, string child)
    {
        var obj = game.Scene.FindObject(parent)!;
        return Find(obj, child)!.GetComponent<UIText>()!.Text;
    }

    /// <summary>
    /// Depth-first search that starts with root itself and returns the first match, or null when
    /// nothing below has the name.
    /// </summary>
    private static SceneObject? Find(SceneObject root, string name)
    {
        if (root.Name == name) return root;
        for (int i = 0; i < root.Transform.ChildCount; i++)
            if (Find(root.Transform.GetChild(i).Object, name) is { } found) return found;
        return null;
    }

    [Fact]
    public void The_achievements_screen_shows_all_twelve_with_their_progress_and_closes_with_its_button()
    {
        var (game, client) = Start();
        // One coin counts towards more than one achievement: these 12 calls show as 12 / 40 on one
        // row and 12 / 5,000 on another.
        for (int i = 0; i < 12; i++) GooglePlayLA.IncrementCoinHunter();
        // The one achievement unlocked here, which gives "1 of 12 unlocked" and the first row's
        // state.
        GooglePlayLA.AchievementsReportProgress((byte)GooglePlayLA.AchieveLeadEvents.Traveler100);

        client.ShowAchievementsUI();
        game.Tick();

        var screen = game.Scene.FindObject("AchievementsScreen")!;
        Assert.True(screen.ActiveInHierarchy);
        Assert.Equal("1 of 12 unlocked", Text(game, "AchievementsScreen", "Summary"));
        Assert.Contains("sam", Text(game, "AchievementsScreen", "Player"));
        Assert.Equal("UNLOCKED", Text(game, "Achievement0", "State"));
        Assert.Equal("LOCKED", Text(game, "Achievement1", "State"));
        Assert.Equal("12 / 40", Text(game, "Achievement4", "State"));
        Assert.Equal("12 / 5,000", Text(game, "Achievement7", "State"));
        Assert.Equal("0 / 10", Text(game, "Achievement8", "State"));
        // The bar is filled by the same share as the text: 12 of 40 is 0.3.
        Assert.Equal(12f / 40f, Find(game.Scene.FindObject("Achievement4")!, "Fill")!.GetComponent<UIImage>()!.FillAmount, 4);

        game.TapElement("AchievementsScreenClose");
        Assert.False(screen.ActiveInHierarchy);
    }

    [Fact]
    public void An_open_screen_takes_the_presses_meant_for_the_game_behind_it()
    {
        var (game, client) = Start();
        client.ShowLeaderboardUI(null);
        game.Tick();
        // Kept to show that the blocked tap neither raised the shield nor spent coins.
        uint coins = Gold.Coins;
        game.TapElement("ShieldButton");
        Assert.False(Shield.ShieldActive);
        Assert.Equal(coins, Gold.Coins);
        game.TapElement("LeaderboardsScreenClose");
        // The same tap now works, so it was the open screen that held it back and not a lack of
        // coins.
        game.TapElement("ShieldButton");
        Assert.True(Shield.ShieldActive);
    }

    [Fact]
    public void A_leaderboard_shows_the_players_best_entries_with_their_dates_and_the_list_opens_each_board()
    {
        var (game, client) = Start(run: false);
        // Distances are reported in tenths: 570 shows as 57.0 and 1234 as 123.4. The better score
        // comes second, so the order on the board must come from the value and not from the time
        // of arrival.
        client.ReportScore(570, GooglePlayLA.MaxDistance, _ => { });
        _time.Advance(TimeSpan.FromDays(1));
        client.ReportScore(1234, GooglePlayLA.MaxDistance, _ => { });

        client.ShowLeaderboardUI(null);
        game.Tick();
        Assert.Equal("Your best: 123.4", Text(game, "Leaderboard1", "Best"));
        Assert.Equal("#1", Text(game, "Leaderboard1", "Rank"));
        Assert.Equal("No score yet", Text(game, "Leaderboard0", "Best"));

        game.TapElement("Leaderboard1");
        var board = game.Scene.FindObject("LeaderboardScreen")!;
        Assert.True(board.ActiveInHierarchy);
        Assert.Equal("BEST DISTANCE", Text(game, "LeaderboardScreen", "Title"));
        Assert.Equal(["123.4", "57.0"], new[] { Text(game, "Score0", "Value"), Text(game, "Score1", "Value") });
        // The clock has not moved since the second report, so its time is the date of the top
        // entry. The conversion to local time lets the check hold in any time zone.
        Assert.Equal(_time.GetUtcNow().ToLocalTime().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture), Text(game, "Score0", "Date"));
        // Two scores fill rows 0 and 1; the next row is hidden, and so is the note for an empty
        // board.
        Assert.False(game.Scene.FindObject("Score2")!.ActiveSelf);
        Assert.False(game.Scene.FindObject("Empty")!.ActiveSelf);

        // closing the board goes back to the list
        game.TapElement("LeaderboardScreenClose");
        Assert.False(board.ActiveInHierarchy);
        Assert.True(game.Scene.FindObject("LeaderboardsScreen")!.ActiveInHierarchy);

        // With an id the client opens that board directly; null opened the list. Nothing was
        // reported to this board, so the empty note takes the place of the rows.
        client.ShowLeaderboardUI(GooglePlayLA.TopCoins);
        game.Tick();
        Assert.Equal("TOP COINS", Text(game, "LeaderboardScreen", "Title"));
        Assert.True(game.Scene.FindObject("Empty")!.ActiveSelf);
        Assert.False(game.Scene.FindObject("Score0")!.ActiveSelf);
    }

    [Fact]
    public void The_back_key_closes_the_top_screen_first()
    {
        var (game, client) = Start();
        client.ShowLeaderboardUI(null);
        game.Tick();
        game.TapElement("Leaderboard0");
        var list = game.Scene.FindObject("LeaderboardsScreen")!;
        var board = game.Scene.FindObject("LeaderboardScreen")!;
        Assert.True(board.ActiveInHierarchy);

        // The board lies over the list, so it takes two presses to close both, one screen for
        // each.
        game.PressKey(Key.Escape);
        Assert.False(board.ActiveInHierarchy);
        Assert.True(list.ActiveInHierarchy);
        game.PressKey(Key.Escape);
        Assert.False(list.ActiveInHierarchy);

        var review = new LocalReviewService(game.Scene.App);
        review.Attach(game.Scene);
        // The task completes when the card closes, which here the back key does without any choice
        // made.
        var flow = review.LaunchReviewFlowAsync(Done(review.RequestReviewFlowAsync()).ReviewInfo!);
        game.Tick();
        game.PressKey(Key.Escape);
        Assert.True(flow.IsCompletedSuccessfully);
        Assert.False(review.Dialog!.ActiveInHierarchy);
    }

    [Fact]
    public void The_review_flow_lasts_until_its_card_is_closed_whatever_was_chosen()
    {
        var (game, _) = Start();
        var review = new LocalReviewService(game.Scene.App);
        review.Attach(game.Scene);
        var request = review.RequestReviewFlowAsync();
        Assert.True(request.IsCompletedSuccessfully);
        Assert.False(Done(request).HasError);

        var flow = review.LaunchReviewFlowAsync(Done(request).ReviewInfo!);
        game.Tick();
        Assert.True(review.Dialog!.ActiveInHierarchy);
        Assert.False(flow.IsCompleted);
        // Choosing a star only changes the button's caption to DONE; the flow stays open until
        // that button is pressed.
        game.TapElement("ReviewStar4");
        Assert.False(flow.IsCompleted);
        Assert.Equal("DONE", Text(game, "ReviewNotNow", "Caption"));
        game.TapElement("ReviewNotNow");
        Assert.True(flow.IsCompletedSuccessfully);
        Assert.False(review.Dialog.ActiveInHierarchy);

        // asked again: the card starts over, and "not now" ends it as well
        var again = review.LaunchReviewFlowAsync(Done(review.RequestReviewFlowAsync()).ReviewInfo!);
        game.Tick();
        // The caption is back to NOT NOW, so the earlier star was not carried over into the new
        // card.
        Assert.Equal("NOT NOW", Text(game, "ReviewNotNow", "Caption"));
        game.TapElement("ReviewNotNow");
        Assert.True(again.IsCompletedSuccessfully);
    }

    [Fact]
    public void Without_a_scene_to_draw_in_the_review_flow_ends_at_once()
    {
        // Attach is not called, so there is no card anyone could close. The launch must complete
        // by itself, or its caller would wait forever; this holds even for an info object that did
        // not come from a request.
        var review = new LocalReviewService(new AppServices());
        var info = Done(review.RequestReviewFlowAsync()).ReviewInfo!;
        Assert.True(review.LaunchReviewFlowAsync(info).IsCompleted);
        Assert.True(review.LaunchReviewFlowAsync(new object()).IsCompleted);
    }

    [Fact]
    public void The_keys_reach_the_screens_from_the_menu_and_hand_the_focus_back_when_they_close()
    {
        var (game, _) = Start(run: false);
        game.Tick();
        var nav = game.Scene.Navigation;
        Assert.Equal("ButtonPlay", nav.Focused?.Object.Name);
        // from play: down to the daily road, to the tiles, to the service buttons, right to the achievements
        game.PressKey(Key.Down);
        game.PressKey(Key.Down);
        game.PressKey(Key.Down);
        game.PressKey(Key.Down);
        game.PressKey(Key.Right);
        Assert.Equal("ButtonAchieve", nav.Focused?.Object.Name);
        game.PressKey(Key.Enter);
        var screen = game.Scene.FindObject("AchievementsScreen")!;
        Assert.True(screen.ActiveInHierarchy);
        Assert.Equal("AchievementsScreenClose", nav.Focused?.Object.Name);
        // the back key closes the screen, not the menu behind it
        game.PressKey(Key.Escape);
        Assert.False(screen.ActiveInHierarchy);
        Assert.True(game.Main.Menu.mainMenu.ActiveSelf);
        Assert.False(game.Main.Menu.gameCloseConfirm.ActiveSelf);
        // Closing returns the focus to the button that opened the screen, so the next Enter opens
        // it again.
        Assert.Equal("ButtonAchieve", nav.Focused?.Object.Name);
        game.PressKey(Key.Enter);
        Assert.True(screen.ActiveInHierarchy);
        // Opening moved the focus to the close button, so a second Enter closes the screen.
        game.PressKey(Key.Enter);
        Assert.False(screen.ActiveInHierarchy);
    }
}
