/*
 * Drives the menus of a whole game in-process by tapping named elements, pressing keys and ticking
 * frames, then checks which screen shows, what was spent and what reached the recording services.
 * InMenu builds the game and ticks it until the menu accepts input; Screen reduces the visible
 * panels to one string that tests compare. Much of the state, such as coins, distance and repair
 * flags, is static and belongs to no harness object, so tests set it after the game is built and
 * usually right before the action it matters to. Tests about saving use a SaveFolder and start a
 * second game from it to see what was kept.
 */
using System.Globalization;
using Events;
using GameLogic.Tests.Run;
using GameLogic.Tests.Save;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Menu;

/// <summary>The menus through the engine's pointer and keys: starting, pausing, the panels, the back key and the offers.</summary>
public class MenuFlowTests
{
    /// <summary>The game in its main menu, past the start-up input blocker.</summary>
    private static GameHarness InMenu(RecordingGameServices? services = null, AppServices? app = null, RecordingReview? review = null)
    {
        // The fakes are put into the services before the harness is built, because the game
        // receives them at construction.
        app ??= new AppServices();
        if (services != null) app.GameServices = services;
        if (review != null) app.Review = review;
        var game = new GameHarness(app: app, startRun: false);
        // The menu ignores presses for its first 12 frames or so; 20 frames leaves a margin, so
        // the first tap of a test counts.
        game.Tick(20);
        return game;
    }

    /// <summary>What the player sees: the run, or which menu screen.</summary>
    private static string Screen(GameHarness game)
    {
        // Each visible part adds its name, so two panels open at once give "shop + settings" and
        // fail a comparison with either. Nothing visible gives an empty string.
        var m = game.Main.Menu;
        var shown = new List<string>();
        if (!MenuButton.MenuActive) shown.Add("run");
        if (m.mainMenu.ActiveSelf) shown.Add("main menu");
        if (m.shop.ActiveSelf) shown.Add("shop");
        if (m.adsBlockMenu.ActiveSelf) shown.Add("ads-off panel");
        if (m.settingsPanel.ActiveSelf) shown.Add("settings");
        if (m.gameCloseConfirm.ActiveSelf) shown.Add("quit confirmation");
        return string.Join(" + ", shown);
    }

    /// <summary>
    /// Coins are stored in masked form, so the amount is masked first, and LoadGold then makes Gold
    /// take it over. Setting the stored value alone would skip that second step.
    /// </summary>
    private static void SetCoins(uint coins)
    {
        SaveData.QuantityMoney = SaveData.MaskCoins(coins);
        Gold.LoadGold();
    }

    [Fact]
    public void The_game_waits_in_its_menu_play_starts_the_run_and_the_back_key_pauses_it_saving_and_reporting_both_boards()
    {
        using var folder = new SaveFolder();
        var services = new RecordingGameServices();
        var game = InMenu(services, SaveFolder.App(folder.Dir));
        Assert.Equal("main menu", Screen(game));
        Assert.False(game.Main.Menu.repair.ActiveSelf);
        Assert.False(game.Main.ShieldButton.ActiveSelf);
        // The ball's Z is its progress along the road. Exact equality after 120 frames shows that
        // the menu holds it completely still.
        float z = game.Ball.Position.Z;
        game.Tick(120);
        Assert.Equal(z, game.Ball.Position.Z);

        game.TapElement("ButtonPlay");
        Assert.Equal("run", Screen(game));
        Assert.True(game.Main.Menu.repair.ActiveSelf);
        Assert.True(game.Main.ShieldButton.ActiveSelf);
        // starting reports the coins only
        Assert.Equal([$"score {GooglePlayLA.TopCoins} 1000"], services.Scores);
        game.Tick(300);
        Assert.True(game.Ball.Position.Z > z + 1f, "the run did not move on");

        // Drops the coin score reported at the start, so the list compared below holds just the
        // two reports made on return to the menu.
        services.Calls.Clear();
        game.PressKey(Key.Escape);
        Assert.Equal("main menu", Screen(game));
        Assert.False(game.Main.Menu.repair.ActiveSelf);
        Assert.True(CreateMapMovePlayer.PlayerMainRigidbody!.IsKinematic);
        // The distance board takes whole tenths, so a distance of 57 is reported as 570. Dividing
        // by 10 gives back the distance shown in the menu text.
        int tenths = Distance.LeaderboardValue(SaveData.UnmaskDistance(Distance.GetMaxDistance()));
        Assert.True(tenths > 0);
        Assert.Equal([$"score {GooglePlayLA.TopCoins} 1000", $"score {GooglePlayLA.MaxDistance} {tenths}"], services.Scores);
        Assert.Equal(Distance.DistanceText(tenths / 10f), game.Main.Menus.BestDistanceText.Text);
        // The save is written in the background, so checking for the file without waiting could
        // look too early.
        SaveFolder.WaitForWrite();
        Assert.True(File.Exists(folder.FilePath), "returning to the menu saved nothing");

        // paused: nothing moves until play is pressed again
        z = game.Ball.Position.Z;
        game.Tick(60);
        Assert.Equal(z, game.Ball.Position.Z);

        // Escape opens the quit question and a second Escape takes it back, so it must be pressed
        // once more before the yes button can be tapped.
        game.PressKey(Key.Escape);
        Assert.Equal("quit confirmation", Screen(game));
        game.PressKey(Key.Escape);
        Assert.Equal("main menu", Screen(game));
        game.PressKey(Key.Escape);
        game.TapElement("ButtonQuitYes");
        Assert.True(game.Scene.App.QuitRequested);
    }

    /// <summary>
    /// Screen before the key and screen after it. With nothing shown the key has nothing to act on,
    /// and Screen stays empty.
    /// </summary>
    public static TheoryData<string, string> BackKeyCases => new()
    {
        { "repair mode", "main menu" },
        { "run", "main menu" },
        { "main menu", "quit confirmation" },
        { "shop", "main menu" },
        { "ads-off panel", "main menu" },
        { "settings", "main menu" },
        { "quit confirmation", "main menu" },
        { "nothing shown", "" },
    };

    [Theory]
    [MemberData(nameof(BackKeyCases))]
    public void The_back_key_does_the_first_thing_that_matches_the_screen(string before, string after)
    {
        var game = InMenu();
        switch (before)
        {
            case "repair mode":
                game.TapElement("ButtonPlay");
                game.Tick(240);
                game.TapElement("ButtonRepairUp");
                Assert.True(PlayerRepairMove.PlayerRepairActive);
                break;
            case "run": game.TapElement("ButtonPlay"); break;
            case "shop": game.TapElement("ButtonShop"); break;
            case "ads-off panel": game.TapElement("AdsBlockPanel"); break;
            case "settings": game.TapElement("ButtonSettings"); break;
            case "quit confirmation": game.PressKey(Key.Escape); break;
            case "nothing shown": game.Main.Menu.mainMenu.SetActive(false); break;
        }
        // Screen has no name for these two states, so they are left out of the check that the
        // setup reached the intended screen.
        if (before is not ("repair mode" or "nothing shown")) Assert.Equal(before, Screen(game));
        game.PressKey(Key.Escape);
        Assert.Equal(after, Screen(game));
    }

    [Fact]
    public void The_back_key_in_repair_mode_pauses_and_play_comes_back_to_the_ball_still_lifted()
    {
        var game = InMenu();
        game.TapElement("ButtonPlay");
        game.Tick(240);
        game.TapElement("ButtonRepairUp");
        // The click flag stays set while the ball is being lifted. Waiting for it to clear gives a
        // resting position that can be compared exactly after the pause.
        game.TickUntil(() => !PlayerRepairMove.PlayerRepairButtonClick, 600);
        Assert.True(PlayerRepairMove.PlayerRepairActive);
        var lifted = game.Ball.Position;
        game.PressKey(Key.Escape);
        Assert.Equal("main menu", Screen(game));
        // This flag would mean that setting the ball down had begun, which the back key must not
        // cause.
        Assert.False(PlayerRepairMove.PlayerRepairButtonClickOff, "the back key set the ball down");
        game.Tick(60);
        Assert.Equal(lifted, game.Ball.Position);

        game.TapElement("ButtonPlay");
        game.Tick(30);
        Assert.True(PlayerRepairMove.PlayerRepairActive);
        Assert.True(game.Main.SetDownButton.ActiveInHierarchy);
        // the shield stays away until the ball is set down, as it does before the pause
        Assert.False(game.Main.ShieldButton.ActiveSelf);
        // Space sets the lifted ball down, which takes a number of frames, so repair mode is
        // awaited instead of being checked at once.
        game.PressKey(Key.Space);
        game.TickUntil(() => !PlayerRepairMove.PlayerRepairActive, 600);
        Assert.False(PlayerRepairMove.PlayerRepairActive);
    }

    [Fact]
    public void Closing_the_window_with_the_settings_open_keeps_what_was_changed_there()
    {
        using var folder = new SaveFolder();
        var game = InMenu(app: SaveFolder.App(folder.Dir));
        bool before = MenuSettings.VibStatus;
        game.TapElement("ButtonSettings");
        game.TapElement("VibrationToggle");
        Assert.Equal(!before, MenuSettings.VibStatus);
        Assert.True(game.Main.Settings.Shown);
        // The panel is still open here, so its close button has had no chance to save. The closing
        // itself must store the change.
        game.Main.ApplicationClosing(TimeSpan.FromSeconds(10));

        // A new game on the same folder reads the setting back from disk, so the check no longer
        // rests on the value the first game left in memory.
        folder.Start();
        Assert.Equal(!before, MenuSettings.VibStatus);
    }

    [Fact]
    public void Leaving_the_settings_by_its_close_button_goes_back_to_the_main_menu_and_saves()
    {
        using var folder = new SaveFolder();
        var game = InMenu(app: SaveFolder.App(folder.Dir));
        game.TapElement("ButtonSettings");
        Assert.Equal("settings", Screen(game));
        game.TapElement("ButtonSettingsExit");
        Assert.Equal("main menu", Screen(game));
        SaveFolder.WaitForWrite();
        Assert.True(File.Exists(folder.FilePath));
    }

    /// <summary>
    /// Exactly the price is enough and one coin less is not: 200 leaves 0, 199 stays 199, and 5000
    /// leaves 4800.
    /// </summary>
    public static TheoryData<uint, bool> RepairPrices => new() { { 200, true }, { 199, false }, { 5000, true } };

    [Theory]
    [MemberData(nameof(RepairPrices))]
    public void A_damaged_ball_is_repaired_for_200_coins_and_short_of_them_the_coin_panel_shakes(uint coins, bool repaired)
    {
        var game = InMenu();
        game.TapElement("ButtonPlay");
        game.Tick(240);
        // Knocks out each of the first 40 triangles that is still there. The mesh event that
        // follows is what makes the game notice the damage.
        for (int t = 0; t < 40; t++) if (CreatePlayer.CheckTrianglesActive(t)) CreatePlayer.UpdateTriangles(t);
        Event.StartEvUpdateSphereMesh();
        Assert.True(MenuButton.PlayerDamage);
        game.TapElement("ButtonRepairUp");
        game.TickUntil(() => !PlayerRepairMove.PlayerRepairButtonClick, 600);
        Assert.True(game.Main.RepairCoins.ActiveInHierarchy, "the damaged ball was offered no repair");
        // Set after the run and the lift, so the balance at the moment of the tap is exactly the
        // one in the test data.
        SetCoins(coins);

        game.TapElement("RepairCoins");
        Assert.Equal(repaired ? coins - 200 : coins, Gold.Coins);
        // Triangle 0 was knocked out above, so finding it active again proves the repair. The
        // offer goes away with it, and stays when the coins fall short.
        Assert.Equal(repaired, CreatePlayer.CheckTrianglesActive(0));
        Assert.Equal(!repaired, game.Main.RepairCoins.ActiveSelf);
        Assert.Equal(!repaired, CoinPanelShakes(game));
    }

    [Theory]
    [MemberData(nameof(RepairPrices))]
    public void A_destroyed_ball_is_revived_for_200_coins_and_short_of_them_the_coin_panel_shakes(uint coins, bool revived)
    {
        var game = InMenu();
        game.TapElement("ButtonPlay");
        game.Tick(240);
        // Coins are again set after the destruction and just before the tap, so what the run
        // earned cannot tip the 199 case over the price.
        BrokenBall.Destroy(game);
        Assert.True(game.Main.RepairCoinsDestroy.ActiveInHierarchy);
        SetCoins(coins);

        game.TapElement("RepairCoinsDestroy");
        Assert.Equal(revived ? coins - 200 : coins, Gold.Coins);
        Assert.Equal(!revived, RayFromPlayer.PlayerDestroyed);
        Assert.Equal(revived, game.Main.ShieldButton.ActiveSelf);
        Assert.Equal(!revived, CoinPanelShakes(game));
    }

    public static TheoryData<uint, bool> BannerPrices => new() { { 30000, true }, { 29999, false } };

    [Theory]
    [MemberData(nameof(BannerPrices))]
    public void The_banner_goes_for_30000_coins_and_short_of_them_the_coin_panel_shakes(uint coins, bool removed)
    {
        using var folder = new SaveFolder();
        var game = InMenu(app: SaveFolder.App(folder.Dir));
        SetCoins(coins);
        game.TapElement("AdsBlockPanel");
        Assert.Equal("ads-off panel", Screen(game));
        game.TapElement("ButtonAdsOffMoney");
        Assert.Equal(removed, MenuSettings.RemoveAdsBanner);
        // The successful case holds exactly the price and ends at 0; 29999 is left untouched and
        // the panel stays open for another try.
        Assert.Equal(removed ? 0u : coins, Gold.Coins);
        Assert.Equal(removed ? "main menu" : "ads-off panel", Screen(game));
        Assert.Equal(!removed, game.Main.Menu.adsBlockPanel.ActiveSelf);
        Assert.Equal(!removed, CoinPanelShakes(game));
        if (!removed) return;
        // the choice survives a fresh start: the entry to the panel stays away
        SaveFolder.WaitForWrite();
        // A second game from the same folder, started once the write has finished, shows that the
        // purchase was saved.
        var again = folder.Start();
        Assert.True(MenuSettings.RemoveAdsBanner);
        Assert.False(again.Main.Menu.adsBlockPanel.ActiveSelf);
    }

    /// <summary>Whether the coin display moves sideways over the next frames.</summary>
    private static bool CoinPanelShakes(GameHarness game)
    {
        // Call this right after the press: the panel's present place is taken as home, and a shift
        // of more than 1 within 20 frames counts as shaking. It advances the game, so checks of
        // the state at the press belong before it.
        var panel = game.Main.GoldPanelAnimator.Object.Transform;
        float home = panel.LocalPosition.X;
        for (int i = 0; i < 20; i++)
        {
            game.Tick();
            if (MathF.Abs(panel.LocalPosition.X - home) > 1f) return true;
        }
        return false;
    }

    /// <summary>
    /// The limit itself does not count: 120 asks for nothing and 120.1 does. A destroyed ball
    /// blocks the request even at 500.
    /// </summary>
    public static TheoryData<float, bool, bool> ReviewCases => new()
    {
        { 120f, false, false },
        { 120.1f, false, true },
        { 500f, true, false },
    };

    [Theory]
    [MemberData(nameof(ReviewCases))]
    public void The_review_is_asked_for_once_and_only_beyond_120_with_the_ball_whole(float best, bool destroyed, bool asked)
    {
        var review = new RecordingReview();
        var game = InMenu(review: review);
        game.TapElement("ButtonPlay");
        game.Tick(30);
        Distance.MaxDistance = SaveData.MaskDistance(best);
        if (destroyed) BrokenBall.Destroy(game);
        // The event is raised three times, with frames between for the request to run its course,
        // yet one request and one launch are the most allowed.
        for (int i = 0; i < 3; i++)
        {
            Event.StartEvReview();
            game.Tick(5);
        }
        Assert.Equal(asked ? 1 : 0, review.Requests);
        Assert.Equal(asked ? 1 : 0, review.Launches);
        Assert.Equal(asked, game.Main.Menu.ReviewShown);
    }

    [Fact]
    public void A_review_request_that_fails_ends_quietly_without_a_launch()
    {
        var review = new RecordingReview { RequestFails = true };
        var game = InMenu(review: review);
        game.TapElement("ButtonPlay");
        // 300 is well past the limit of 120, so the request is really made and the missing launch
        // is due to its failure alone.
        Distance.MaxDistance = SaveData.MaskDistance(300f);
        Event.StartEvReview();
        game.Tick(5);
        Assert.Equal(1, review.Requests);
        Assert.Equal(0, review.Launches);
    }

    /// <summary>
    /// Validity, rank, expected text, button shown. An invalid answer is ignored even when it
    /// carries rank 7, and a rank of 0 is written out but gets no button.
    /// </summary>
    public static TheoryData<bool, int?, string, bool> RankCases => new()
    {
        { true, 7, "7", true },
        { true, 0, "0", false },
        { true, null, "", false },
        { false, 7, "", false },
    };

    [Theory]
    [MemberData(nameof(RankCases))]
    public void A_rank_answer_fills_the_rank_text_and_shows_its_button_only_above_0(bool valid, int? rank, string text, bool shown)
    {
        var services = new RecordingGameServices { Rank = rank, Valid = valid };
        var game = InMenu(services);
        // The first event brings up the two service buttons, and the second asks for the player's
        // rank on both boards. The fake gives both the same answer, so one expected text serves
        // for each.
        Event.StartEvActivateBtAchieveLead();
        Event.StartEvLoadScoresAll();
        game.Tick(2);
        var menu = game.Main.Menu;
        Assert.True(menu.leaderboard.ActiveSelf);
        Assert.True(menu.gpsAchieve.ActiveSelf);
        Assert.Contains($"load {GooglePlayLA.TopCoins} PlayerCentered 1 Public AllTime", services.Calls);
        Assert.Contains($"load {GooglePlayLA.MaxDistance} PlayerCentered 1 Public AllTime", services.Calls);
        Assert.Equal(text, menu.leadQuantityMoneyText.Text);
        Assert.Equal(text, menu.leadBestDistanceText.Text);
        Assert.Equal(shown, menu.leadQuantityMoneyButton.ActiveSelf);
        Assert.Equal(shown, menu.leadBestDistanceButton.ActiveSelf);
    }

    [Fact]
    public void The_game_service_buttons_open_their_screens_and_ask_for_the_ranks_a_second_later()
    {
        var services = new RecordingGameServices { Rank = 2 };
        var game = InMenu(services);
        Event.StartEvActivateBtAchieveLead();
        game.Tick();
        // Forgets the calls made so far, so that a load found below can only come from the button.
        services.Calls.Clear();
        game.TapElement("ButtonLeaderboard");
        Assert.Contains("show leaderboard all", services.Calls);
        Assert.DoesNotContain(services.Calls, c => c.StartsWith("load", StringComparison.Ordinal));
        // At 60 frames a second, 65 frames is just over the one-second delay. Two loads are then
        // expected, one for each board.
        game.Tick(65);
        Assert.Equal(2, services.Calls.Count(c => c.StartsWith("load", StringComparison.Ordinal)));
        game.TapElement("ButtonAchieve");
        Assert.Contains("show achievements", services.Calls);
        game.TapElement("LeadBestDistanceButton");
        Assert.Contains($"show leaderboard {GooglePlayLA.MaxDistance}", services.Calls);
    }

    [Fact]
    public void Damage_while_the_offer_shows_or_a_menu_is_open_changes_nothing()
    {
        var game = InMenu();
        // Raised in the menu, the event must not mark the ball as damaged. Raised again after play
        // starts, it does.
        Event.StartEvRepair();
        Assert.False(MenuButton.PlayerDamage);
        Assert.False(game.Main.Menu.repair.ActiveSelf);
        game.TapElement("ButtonPlay");
        Event.StartEvRepair();
        Assert.True(MenuButton.PlayerDamage);
        // The offer is hidden by hand so that a second event which acted again would show itself
        // by bringing it back.
        game.Main.RepairCoins.SetActive(false);
        Event.StartEvRepair();
        Assert.False(game.Main.RepairCoins.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_ball_paused_in_the_menu_goes_on_falling_when_play_resumes_and_gets_no_shield_button()
    {
        var game = InMenu();
        game.TapElement("ButtonPlay");
        game.Tick(240);
        BrokenBall.Destroy(game);
        game.PressKey(Key.Escape);
        // Kinematic means physics does not move the ball, which is how the pause holds it.
        // Resuming must undo that but leave the collider off, so the destroyed ball falls on
        // through the road.
        Assert.True(CreateMapMovePlayer.PlayerMainRigidbody!.IsKinematic);
        game.TapElement("ButtonPlay");
        Assert.False(CreateMapMovePlayer.PlayerMainRigidbody.IsKinematic);
        Assert.False(CreateMapMovePlayer.PlayerMainMeshCollider!.Enabled);
        Assert.False(game.Main.ShieldButton.ActiveSelf);
    }

    [Fact]
    public void Closing_the_window_during_a_run_keeps_its_coins_and_distance_and_pauses_on_a_lost_focus()
    {
        using var folder = new SaveFolder();
        var game = InMenu(app: SaveFolder.App(folder.Dir));
        game.TapElement("ButtonPlay");
        game.Tick(300);
        Gold.AddGold();
        Gold.AddGold();
        // Rounded to a tenth, the precision shown to the player, so the distance can be compared
        // after it has been masked, saved and loaded.
        float run = Distance.RoundTenth(SaveData.UnmaskDistance(Distance.GameDistance));
        Assert.True(run > 0f);
        // a save still running when the window closes must not swallow the last one
        SaveData.CreateFile();
        game.Main.ApplicationClosing(TimeSpan.FromSeconds(10));
        Assert.True(MenuButton.MenuActive);

        var again = folder.Start();
        // The 1000 coins of a new game plus the 10 that the two AddGold calls brought in.
        Assert.Equal(1010u, Gold.Coins);
        Assert.Equal(run, Distance.RoundTenth(SaveData.LoadDistance));
        Assert.Equal(Distance.DistanceText(run), again.Main.Menus.BestDistanceText.Text);

        // the focus lost in a run pauses it; in the menu it changes nothing
        again.Tick(20);
        again.Main.PauseRun();
        Assert.Equal("main menu", Screen(again));
        again.TapElement("ButtonPlay");
        again.Main.PauseRun();
        Assert.Equal("main menu", Screen(again));
        Assert.Equal(1010u.ToString(CultureInfo.InvariantCulture), again.Main.GoldText.Text);
    }

    [Fact]
    public void The_keyboard_alone_plays_pauses_and_walks_every_menu_screen()
    {
        var game = InMenu();
        var nav = game.Scene.Navigation;
        Assert.Equal("ButtonPlay", nav.Focused?.Object.Name);
        // the first arrow only shows where the focus is
        game.PressKey(Key.Down);
        // Focus sits on the play button from the start but is not drawn, so the first Down reveals
        // it and the second one moves it.
        Assert.True(nav.FocusVisible);
        Assert.Equal("ButtonPlay", nav.Focused?.Object.Name);
        // under play, the day's road
        game.PressKey(Key.Down);
        Assert.Equal("ButtonDaily", nav.Focused?.Object.Name);
        game.PressKey(Key.Down);
        Assert.Equal("AdsBlockPanel", nav.Focused?.Object.Name);
        game.PressKey(Key.Left);
        Assert.Equal("ButtonShop", nav.Focused?.Object.Name);
        game.PressKey(Key.Enter);
        Assert.Equal("shop", Screen(game));
        game.PressKey(Key.Escape);
        Assert.Equal("main menu", Screen(game));
        game.PressKey(Key.Right);
        game.PressKey(Key.Right);
        Assert.Equal("ButtonSettings", nav.Focused?.Object.Name);
        game.PressKey(Key.Enter);
        Assert.Equal("settings", Screen(game));
        game.PressKey(Key.Escape);
        // back in the main menu the focus starts over on play
        Assert.Equal("main menu", Screen(game));
        Assert.Equal("ButtonPlay", nav.Focused?.Object.Name);
        game.PressKey(Key.Escape);
        Assert.Equal("quit confirmation", Screen(game));
        // The focus starts on the no button, so an Enter pressed by habit returns to the menu and
        // does not quit.
        Assert.Equal("ButtonQuitNo", nav.Focused?.Object.Name);
        game.PressKey(Key.Enter);
        Assert.Equal("main menu", Screen(game));

        game.PressKey(Key.Enter);
        Assert.Equal("run", Screen(game));
        // With no owner, navigation has no screen to walk, which leaves the arrow keys to the
        // ball.
        Assert.Null(nav.Owner);
        // in the run the arrows steer again
        float x = game.Ball.Position.X;
        // Steering needs the key held over many frames; a single press might move the ball too
        // little to tell.
        game.HoldKey(Key.Right);
        game.Tick(40);
        game.ReleaseKey(Key.Right);
        Assert.True(game.Ball.Position.X > x + 0.05f, "the arrows did not steer in the run");
    }

    [Fact]
    public void In_the_run_keys_reach_the_shield_the_lift_the_coin_repair_and_the_restart_hold()
    {
        var game = InMenu();
        // Enter presses the focused play button, so this test uses no pointer at all.
        game.PressKey(Key.Enter);
        game.Tick(240);
        SetCoins(1000);
        game.PressKey(Key.E);
        Assert.True(Shield.ShieldActive);
        Assert.Equal(1000u - Gold.ShieldPrice, Gold.Coins);

        // The ball has to be damaged before it is lifted, or there would be nothing for the coin
        // repair to restore.
        for (int t = 0; t < 40; t++) if (CreatePlayer.CheckTrianglesActive(t)) CreatePlayer.UpdateTriangles(t);
        Event.StartEvUpdateSphereMesh();
        game.PressKey(Key.Space);
        Assert.True(PlayerRepairMove.PlayerRepairActive);
        game.TickUntil(() => !PlayerRepairMove.PlayerRepairButtonClick, 600);
        // Read after the lift, because the shield has already been paid for and the repair price
        // must be measured on its own.
        uint before = Gold.Coins;
        game.PressKey(Key.F);
        Assert.Equal(before - Gold.RepairPrice, Gold.Coins);
        Assert.True(CreatePlayer.CheckTrianglesActive(0));

        // a short hold runs back; a long one starts the run over
        game.HoldKey(Key.R);
        // Ten frames is too short to restart. Once released, the hold must run backwards without
        // the restart having begun.
        game.Tick(10);
        game.ReleaseKey(Key.R);
        game.Tick();
        Assert.True(ButtonRestartGameHoldDown.GameHoldBack);
        Assert.False(PlayerRepairMove.GameRestartActive);
        // The hold time runs down to 0 first, so the second hold has to fill the whole time itself
        // and gets no head start from the first.
        game.TickUntil(() => ButtonRestartGameHoldDown.HoldTime == 0f, 120);
        game.HoldKey(Key.R);
        game.TickUntil(() => PlayerRepairMove.GameRestartActive, 120);
        game.ReleaseKey(Key.R);
        Assert.Equal("0.0", game.Main.DistanceText.Text);
    }

    [Fact]
    public void For_the_first_fifth_of_a_second_the_menu_takes_no_press()
    {
        // Not settled and not ticked, so the first tap arrives at the very start of the menu.
        // Twelve frames at 60 a second are the fifth of a second.
        var game = new GameHarness(startRun: false, settled: false);
        game.TapElement("ButtonPlay");
        Assert.Equal("main menu", Screen(game));
        game.Tick(12);
        game.TapElement("ButtonPlay");
        Assert.Equal("run", Screen(game));
    }

    [Fact]
    public void Returning_to_the_menu_with_a_best_of_57_reports_570_to_the_distance_board()
    {
        var services = new RecordingGameServices();
        var game = InMenu(services);
        game.TapElement("ButtonPlay");
        game.Tick(30);
        // The best is set by hand after a run of just 30 frames, so that the run's own distance
        // does not exceed it and the report is known in advance: 57 in tenths is 570.
        Distance.MaxDistance = SaveData.MaskDistance(57f);
        services.Calls.Clear();
        game.PressKey(Key.Escape);
        Assert.Contains($"score {GooglePlayLA.MaxDistance} 570", services.Scores);
        Assert.Equal("57.0", game.Main.Menus.BestDistanceText.Text);
    }
}
