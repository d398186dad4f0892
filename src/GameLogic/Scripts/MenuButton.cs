using GameLogic;
using System.Collections;
using System.Globalization;
using Analytics;
using Events;

/// <summary>
/// The game's screens: the main menu and its side panels, starting and pausing a run, the back key, the repair and
/// revive offers for coins, banner off for coins, the leaderboards and achievements, and the review prompt.
/// </summary>
public class MenuButton : Component
{
    // run state that other components read; ResetClassWide puts it back with the rest
    /// <summary>A menu is shown and the run is paused. The menu's creation step sets it.</summary>
    /// <remarks>Plain flag; only a menu writes it (the scene has none yet, so it stays false) besides the reset.</remarks>
    public static bool MenuActive;
    /// <summary>The offer to repair a damaged ball is showing.</summary>
    /// <remarks>Plain flag; only the menu's repair offer writes it (not in the scene yet) besides the reset.</remarks>
    public static bool PlayerDamage;

    /// <summary>The coin panel's shake when the coins are short.</summary>
    public static readonly int ShakeMoney = Animator.StringToHash("ShakeMoney");

    /// <summary>How long the input blocker stays up at the start, seconds.</summary>
    public const float BlockControlSeconds = 0.2f;
    /// <summary>When the in-game backdrop comes on after the start, seconds.</summary>
    public const float GamePlayBackgroundSeconds = 0.5f;
    /// <summary>Seconds after a game-service screen opens before the ranks are asked for again.</summary>
    public const float ScoresReloadSeconds = 1f;
    /// <summary>The best distance must be beyond this for the review prompt.</summary>
    public const float ReviewDistance = 120f;

    // the distance achievements already reported in this run of the application
    private static bool _traveler100Active, _traveler500Active, _traveler3000Active, _traveler15000Active;

    private object? _reviewManager;
    private bool _reviewShow;

    public SceneObject blockControl = null!;
    public SceneObject menuBackgroundPanel = null!;
    public SceneObject mainMenu = null!;
    public SceneObject gameRestart = null!;
    public SceneObject gameCloseConfirm = null!;
    public SceneObject repair = null!;
    public SceneObject repairAds = null!, repairCoins = null!;
    public SceneObject shieldButton = null!;
    public SceneObject adsBlockMenu = null!;
    public SceneObject adsBlockPanel = null!;
    public SceneObject settingsPanel = null!;
    public SceneObject shop = null!;
    public SceneObject versionPanel = null!, feedBackInput = null!;
    public UIText bestDistanceText = null!;
    public Animator goldPanel = null!;
    public SceneObject gpsAchieve = null!, leaderboard = null!;
    public SceneObject leadQuantityMoneyButton = null!;
    public UIText leadQuantityMoneyText = null!;
    public SceneObject leadBestDistanceButton = null!;
    public UIText leadBestDistanceText = null!;
    public SceneObject gamePlayBackground = null!;

    /// <summary>Whether the review flow has been started in this run of the application.</summary>
    public bool ReviewShown => _reviewShow;

    protected override void Create()
    {
        MenuActive = true;
        menuBackgroundPanel.SetActive(true);
        mainMenu.SetActive(true);
        adsBlockPanel.SetActive(true);

        gameRestart.SetActive(false);
        gameCloseConfirm.SetActive(false);
        repair.SetActive(false);
        shieldButton.SetActive(false);
        adsBlockMenu.SetActive(false);
        settingsPanel.SetActive(false);
        shop.SetActive(false);
        gpsAchieve.SetActive(false);
        leaderboard.SetActive(false);
        leadBestDistanceButton.SetActive(false);
        leadQuantityMoneyButton.SetActive(false);

        Event.EvRepair += PlayerRepair;
        Event.EvRepairOff += PlayerRepairOff;
        Event.EvBestDistanceText += UpdateBestDistance;
        Event.EvBannerCheckOff += AdsBlockPanelOff;
        Event.EvGamePlayerRepairDestroy += GamePlayerRepairDestroy;
        Event.EvGamePlayerRepair += GamePlayerRepair;
        Event.EvReview += ReviewManagerCanShow;
        Event.EvLoadScoresAll += GpgLoadScoresAll;
        Event.EvActivateBtAchieveLead += ActivateButtonAchieveLeaderboard;
        Event.EvAdsBannerOff += AdsBannerOff;

        UpdateBestDistance();
        GameSound.Music(Cue.MusicMenu);
        Invoke(BlockControlOff, BlockControlSeconds);
        Invoke(GamePlayBackgroundOn, GamePlayBackgroundSeconds);
    }

    private void BlockControlOff() => blockControl.SetActive(false);

    private void GamePlayBackgroundOn() => gamePlayBackground.SetActive(true);

    protected override void Update()
    {
        if (!Scene.Input.BackPressed || DialogInFront()) return;
        BackKey();
    }

    /// <summary>A dialog that is none of the menus' screens (an advertisement, a question) has the keys.</summary>
    private bool DialogInFront()
    {
        var owner = Scene.Navigation.Owner;
        if (owner == null) return false;
        for (var o = owner.Object; o != null; o = o.Parent)
            if (o == mainMenu || o == shop || o == adsBlockMenu || o == settingsPanel || o == gameCloseConfirm) return false;
        return true;
    }

    /// <summary>What the back key does now: the first case that matches.</summary>
    public void BackKey()
    {
        // in repair mode too it pauses, as everywhere else in a run; the ball stays lifted for the return
        if (!MenuActive) ExitGame();
        else if (mainMenu.ActiveSelf) GameCloseConfirm();
        else if (shop.ActiveSelf) ShopExit();
        else if (adsBlockMenu.ActiveSelf) AdOffPanelExit();
        else if (settingsPanel.ActiveSelf) SettingsExit();
        else if (gameCloseConfirm.ActiveSelf) GameCloseBack();
    }

    // ---- starting and leaving a run ----

    /// <summary>The play button: starts or resumes the run.</summary>
    public void GamePlay()
    {
        if (!MenuActive) return;
        // the scene's first play begins its first run; later ones resume it
        if (RunSeed.Runs == 0) RunSeed.BeginRun(Scene);
        menuBackgroundPanel.SetActive(false);
        mainMenu.SetActive(false);
        Event.StartEvButtonSpeedOn();
        repair.SetActive(true);
        if (RayFromPlayer.PlayerDestroyed)
        {
            // the destroyed ball's own motion goes on where it stopped; one held up for repair stays held, as the
            // repair moves it (let loose, it would fall out of the repair's hands)
            if (PlayerRepairMove.PlayerRepairActive) CreateMapMovePlayer.HoldPlayerBody();
            else
            {
                if (CreateMapMovePlayer.PlayerMainRigidbody != null) CreateMapMovePlayer.PlayerMainRigidbody.IsKinematic = false;
                if (CreateMapMovePlayer.PlayerMainMeshCollider != null) CreateMapMovePlayer.PlayerMainMeshCollider.Enabled = false;
            }
        }
        // repair mode keeps the shield hidden until the ball is set down
        else if (!PlayerRepairMove.PlayerRepairActive) shieldButton.SetActive(true);
        MenuActive = false;
        GameSound.Music(Cue.MusicRun);
        AdMob.ShowBannerView();
        LeaderboardGold();
        GameAnalytics.StartGameEvent();
    }

    /// <summary>Back to the main menu from a run: the run pauses and what it gathered is saved.</summary>
    public void ExitGame()
    {
        if (MenuActive) return;
        MenuActive = true;
        // the run's music waits where it was; the menu's goes on
        GameSound.Music(Cue.MusicMenu);
        GameSound.Play(Cue.MenuOpen);
        menuBackgroundPanel.SetActive(true);
        mainMenu.SetActive(true);
        repair.SetActive(false);
        shieldButton.SetActive(false);
        Event.StartEvButtonSpeedOff();
        if (CreateMapMovePlayer.PlayerMainRigidbody != null) CreateMapMovePlayer.PlayerMainRigidbody.IsKinematic = true;
        if (CreateMapMovePlayer.PlayerMainMeshCollider != null) CreateMapMovePlayer.PlayerMainMeshCollider.Enabled = true;
        UpdateBestDistance();
        LeaderboardGold();
        LeaderboardDistance();
        AchieveDistanceActivate();
        SaveData.CreateFile();
        PlayerRepairMove.Clicked = 0;
        AdMob.HideBannerView();
        GameAnalytics.EndGameEvent();
    }

    /// <summary>Quits the application (from the quit confirmation; nothing is saved here).</summary>
    public void GameClose() => Scene.App.Quit();

    public void GameCloseConfirm()
    {
        GameSound.Play(Cue.MenuOpen);
        gameCloseConfirm.SetActive(true);
        mainMenu.SetActive(false);
    }

    public void GameCloseBack()
    {
        gameCloseConfirm.SetActive(false);
        mainMenu.SetActive(true);
    }

    // ---- side panels ----

    public void Shop()
    {
        ShopMoney.Timer = 2f;
        GameSound.Play(Cue.MenuOpen);
        mainMenu.SetActive(false);
        shop.SetActive(true);
        GameAnalytics.OpenShopEvent();
    }

    public void ShopExit()
    {
        mainMenu.SetActive(true);
        shop.SetActive(false);
        SaveData.CreateFile();
    }

    public void AdOffPanel()
    {
        GameSound.Play(Cue.MenuOpen);
        mainMenu.SetActive(false);
        adsBlockMenu.SetActive(true);
        GameAnalytics.OpenAdsOffMenuEvent();
    }

    public void AdOffPanelExit()
    {
        mainMenu.SetActive(true);
        adsBlockMenu.SetActive(false);
        SaveData.CreateFile();
    }

    public void Settings()
    {
        GameSound.Play(Cue.MenuOpen);
        mainMenu.SetActive(false);
        settingsPanel.SetActive(true);
    }

    public void SettingsExit()
    {
        MenuSettings.QuaFpsClickOn = 0;
        feedBackInput.SetActive(false);
        versionPanel.SetActive(true);
        mainMenu.SetActive(true);
        settingsPanel.SetActive(false);
        SaveData.CreateFile();
        GameAnalytics.SettingsEvent();
    }

    // ---- banner off ----

    /// <summary>Switches the banner off for coins.</summary>
    public void AdsBannerOffMoney()
    {
        if (Gold.Coins < Gold.AdsOffPrice)
        {
            goldPanel.SetTrigger(ShakeMoney);
            return;
        }
        Gold.AdsOffCost();
        AdsBannerOff();
        GameAnalytics.AdsOffGoldEvent();
    }

    public void AdsBannerOff()
    {
        MenuSettings.RemoveAdsBanner = true;
        AdOffPanelExit();
        SaveData.CreateFile();
        AdsBlockPanelOff();
    }

    public void AdsBlockPanelOff()
    {
        if (!MenuSettings.RemoveAdsBanner) return;
        adsBlockPanel.SetActive(false);
        AdMob.DestroyBannerView();
    }

    // ---- repair offers ----

    public void PlayerRepair()
    {
        if (MenuActive || PlayerDamage) return;
        repair.SetActive(true);
        repairAds.SetActive(true);
        repairCoins.SetActive(true);
        PlayerDamage = true;
    }

    public static void PlayerRepairOff() => PlayerDamage = false;

    /// <summary>The lift and set-down buttons; ignored while a hold-to-restart is under way.</summary>
    public static void PlayerRepairButton()
    {
        if (ButtonRestartGameHoldDown.HoldTime == 0f) Event.StartEvRepairButton();
    }

    /// <summary>Repairs the damaged ball for coins.</summary>
    public void GamePlayerRepairCoins()
    {
        PlayerRepairMove.Clicked = 0;
        if (Gold.Coins < Gold.RepairPrice)
        {
            goldPanel.SetTrigger(ShakeMoney);
            return;
        }
        Gold.RepairCost();
        GamePlayerRepair();
        GameAnalytics.RepairPlayerGoldEvent();
    }

    public void GamePlayerRepair()
    {
        GameSound.Play(Cue.Revive);
        repairAds.SetActive(false);
        repairCoins.SetActive(false);
        PlayerRepairMove.RestartPosPlayer();
        PlayerRepairMove.PlayerRepairOn = true;
        CreatePlayer.GamePlayerRestart();
    }

    /// <summary>Revives the destroyed ball for coins.</summary>
    public void GamePlayerRepairDestroyCoins()
    {
        PlayerRepairMove.Clicked = 0;
        if (Gold.Coins < Gold.RepairPrice)
        {
            goldPanel.SetTrigger(ShakeMoney);
            return;
        }
        Gold.RepairCost();
        GamePlayerRepairDestroy();
        GameAnalytics.RepairDestroyPlayerGoldEvent();
    }

    public void GamePlayerRepairDestroy()
    {
        GameSound.Play(Cue.Revive);
        shieldButton.SetActive(true);
        Event.StartEvPlayerDestroyedOff();
        PlayerRepairOff();
        CreatePlayer.GamePlayerRestart();
        CreateMapMovePlayer.SpeedPlayerRestart();
    }

    /// <summary>The shield button: buy a shield; the press does not count towards a double tap.</summary>
    public static void ShieldActivate()
    {
        Event.StartEvShieldOnCost();
        PlayerRepairMove.Clicked = 0;
    }

    // ---- best distance, leaderboards and achievements ----

    /// <summary>Shows the best distance and makes it the one to beat; run after the save is loaded.</summary>
    public static void LoadBestDistance()
    {
        Event.StartEvBestDistanceText();
        Distance.MaxDistanceLastGame = Distance.GetMaxDistance();
    }

    public void UpdateBestDistance() => bestDistanceText.Text = Distance.DistanceText(SaveData.UnmaskDistance(Distance.GetMaxDistance()));

    public static void LeaderboardGold() =>
        GooglePlayLA.LeaderboardReportScore((byte)GooglePlayLA.AchieveLeadEvents.TopCoins, Gold.Coins);

    public static void LeaderboardDistance()
    {
        // the day's road has a board of its own
        if (SaveData.DailyRun) return;
        GooglePlayLA.LeaderboardReportScore((byte)GooglePlayLA.AchieveLeadEvents.MaxDistance,
            Distance.LeaderboardValue(SaveData.UnmaskDistance(Distance.GetMaxDistance())));
    }

    /// <summary>Unlocks the distance achievements the best distance has reached, each once per run of the application.</summary>
    public static void AchieveDistanceActivate()
    {
        float best = SaveData.UnmaskDistance(Distance.GetMaxDistance());
        if (!_traveler100Active && best >= 100f)
        {
            GooglePlayLA.AchievementsReportProgress((byte)GooglePlayLA.AchieveLeadEvents.Traveler100);
            _traveler100Active = true;
        }
        if (!_traveler500Active && best >= 500f)
        {
            GooglePlayLA.AchievementsReportProgress((byte)GooglePlayLA.AchieveLeadEvents.Traveler500);
            _traveler500Active = true;
        }
        if (!_traveler3000Active && best >= 3000f)
        {
            GooglePlayLA.AchievementsReportProgress((byte)GooglePlayLA.AchieveLeadEvents.Traveler3000);
            _traveler3000Active = true;
        }
        if (!_traveler15000Active && best >= 15000f)
        {
            GooglePlayLA.AchievementsReportProgress((byte)GooglePlayLA.AchieveLeadEvents.Traveler15000);
            _traveler15000Active = true;
        }
    }

    public void GpgLoadScoresAll()
    {
        GpgLoadScoresTopCoins();
        GpgLoadScoresTopDistance();
    }

    public void GpgLoadScoresTopCoins() => LoadRank(GooglePlayLA.TopCoins, leadQuantityMoneyButton, leadQuantityMoneyText);

    public void GpgLoadScoresTopDistance() => LoadRank(GooglePlayLA.MaxDistance, leadBestDistanceButton, leadBestDistanceText);

    private void LoadRank(string leaderboardId, SceneObject button, UIText text)
    {
        // the answer may come on another thread; the screen is touched on the main thread only
        Scene.App.GameServices.LoadScores(leaderboardId, LeaderboardStart.PlayerCentered, 1, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime,
            data => Scene.RunOnMainThread(() => ShowRank(data, button, text)));
    }

    private static void ShowRank(LeaderboardScoreData data, SceneObject button, UIText text)
    {
        if (!data.Valid || data.PlayerScore == null) return;
        int rank = data.PlayerScore.Rank;
        text.Text = rank.ToString(CultureInfo.InvariantCulture);
        if (rank > 0 && !button.ActiveSelf) button.SetActive(true);
    }

    public void ActivateButtonAchieveLeaderboard()
    {
        gpsAchieve.SetActive(true);
        leaderboard.SetActive(true);
    }

    public void GpgAchieveOpen()
    {
        Scene.App.GameServices.ShowAchievementsUI();
        GameAnalytics.AchieveOpenEvent();
    }

    public void GpgLeaderboardOpen()
    {
        Scene.App.GameServices.ShowLeaderboardUI(null);
        Invoke(GpgLoadScoresAll, ScoresReloadSeconds);
        GameAnalytics.LeaderboardOpenEvent();
    }

    public void GpgLeaderboardMoneyOpen()
    {
        Scene.App.GameServices.ShowLeaderboardUI(GooglePlayLA.TopCoins);
        Invoke(GpgLoadScoresTopCoins, ScoresReloadSeconds);
        GameAnalytics.LeaderboardMoneyOpenEvent();
    }

    public void GpgLeaderboardDistanceOpen()
    {
        Scene.App.GameServices.ShowLeaderboardUI(GooglePlayLA.MaxDistance);
        Invoke(GpgLoadScoresTopDistance, ScoresReloadSeconds);
        GameAnalytics.LeaderboardDistanceOpenEvent();
    }

    // ---- review prompt ----

    public void ReviewManagerCanShow()
    {
        if (_reviewShow) return;
        if (SaveData.UnmaskDistance(Distance.GetMaxDistance()) > ReviewDistance && !RayFromPlayer.PlayerDestroyed)
        {
            StartRoutine(ReviewManagerMain());
            _reviewShow = true;
        }
    }

    private IEnumerator ReviewManagerMain()
    {
        var review = Scene.App.Review;
        _reviewManager = review;
        var request = review.RequestReviewFlowAsync();
        yield return request;
        if (request.IsFaulted || request.IsCanceled || request.Result.HasError || request.Result.ReviewInfo == null) yield break;
        var launch = review.LaunchReviewFlowAsync(request.Result.ReviewInfo);
        yield return launch;
    }

    internal static void ResetClassWide()
    {
        MenuActive = false;
        PlayerDamage = false;
        _traveler100Active = _traveler500Active = _traveler3000Active = _traveler15000Active = false;
    }
}
