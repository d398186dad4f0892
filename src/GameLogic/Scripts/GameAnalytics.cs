using System.Globalization;

namespace Analytics;

/// <summary>
/// What the player does, reported to the analytics SDK as named events. Logging starts only once the SDK's
/// dependency check has passed; events before that are dropped. Events come from the main thread and from the
/// ad service's callbacks, so two may be logged at once.
/// </summary>
public class GameAnalytics : Component
{
    // The check's continuation publishes the two parameters and then the flag (release); every event reads the
    // flag first (acquire), so it never sees the flag without the parameters. The flag holds the token of the
    // scene it was set for, so a check finishing for a scene that is gone turns nothing on.
    private static object? _canUseAnalyticsFor;
    private static AnalyticsParameter? _deviceId;
    private static AnalyticsParameter? _deviceModel;
    private static IAnalyticsSdk _sdk = new NoAnalyticsSdk();
    private static Scene? _scene;
    // a new one at every scene's start, so a check still running for an old one publishes nothing
    private static object? _sceneToken;

    /// <summary>Logging is allowed: the dependency check has passed.</summary>
    public static bool _canUseAnalytics
    {
        get
        {
            object? setFor = Volatile.Read(ref _canUseAnalyticsFor);
            return setFor != null && setFor == Volatile.Read(ref _sceneToken);
        }
    }

    /// <summary>The dependency check and what follows it; tests wait on it.</summary>
    internal static Task DependencyCheck { get; private set; } = Task.CompletedTask;

    protected override void Create()
    {
        var scene = Scene;
        var sdk = scene.App.Analytics;
        _scene = scene;
        Volatile.Write(ref _sdk, sdk);
        object token = new();
        Volatile.Write(ref _sceneToken, token);
        Task<DependencyStatus> check;
        try { check = sdk.CheckAndFixDependenciesAsync(); }
        catch (Exception e)
        {
            scene.App.Log.Error($"analytics dependencies unresolved: {e.GetType().Name}");
            return;
        }
        // the continuation runs on a worker thread, whatever thread the check finished on
        DependencyCheck = check.ContinueWith(t => DependenciesChecked(t, scene, sdk, token),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private static void DependenciesChecked(Task<DependencyStatus> check, Scene scene, IAnalyticsSdk sdk, object token)
    {
        if (token != Volatile.Read(ref _sceneToken)) return;
        string status = check.IsCompletedSuccessfully ? check.Result.ToString() : check.Exception?.InnerException?.GetType().Name ?? "Canceled";
        if (!check.IsCompletedSuccessfully || check.Result != DependencyStatus.Available)
        {
            scene.RunOnMainThread(() => scene.App.Log.Error("analytics dependencies unresolved: " + status));
            return;
        }
        var app = scene.App;
        try
        {
            _deviceId = sdk.Parameter("device_id", app.DeviceUniqueIdentifier);
            _deviceModel = sdk.Parameter("device_model", app.DeviceModel);
        }
        catch (Exception e)
        {
            scene.RunOnMainThread(() => scene.App.Log.Error($"analytics dependencies unresolved: {e.GetType().Name}"));
            return;
        }
        // Logging goes on and the login is logged together, on the main thread: the login reads the coins and the
        // distance, never while the scene is still loading them, and no event of the game comes before it.
        scene.RunOnMainThread(() =>
        {
            if (token != Volatile.Read(ref _sceneToken)) return;
            Volatile.Write(ref _canUseAnalyticsFor, token);
            LoginEvent();
        });
    }

    /// <summary>The SDK to log to, or null while logging is off.</summary>
    private static IAnalyticsSdk? Sdk => _canUseAnalytics ? Volatile.Read(ref _sdk) : null;

    private static AnalyticsParameter GetMoneyParam(IAnalyticsSdk sdk) =>
        sdk.Parameter("money", Gold.Coins.ToString(CultureInfo.InvariantCulture));

    private static AnalyticsParameter GetDistanceParam(IAnalyticsSdk sdk) =>
        sdk.Parameter("distance", Distance.DistanceText(SaveData.UnmaskDistance(Distance.GameDistance)));

    private static AnalyticsParameter GetSpeedParam(IAnalyticsSdk sdk) =>
        sdk.Parameter("speed", CreateMapMovePlayer.SpeedLevel.ToString(CultureInfo.InvariantCulture));

    /// <summary>An event with device, money and distance, the most common set.</summary>
    private static void Plain(string name)
    {
        var sdk = Sdk;
        if (sdk == null) return;
        Log(sdk, name, [_deviceId!, GetMoneyParam(sdk), GetDistanceParam(sdk)]);
    }

    /// <summary>An event with device, money, distance and speed.</summary>
    private static void WithSpeed(string name)
    {
        var sdk = Sdk;
        if (sdk == null) return;
        Log(sdk, name, [_deviceId!, GetMoneyParam(sdk), GetDistanceParam(sdk), GetSpeedParam(sdk)]);
    }

    private static void AdImpression(string adsType)
    {
        var sdk = Sdk;
        if (sdk == null) return;
        Log(sdk, sdk.EventAdImpression, [sdk.Parameter("ads_type", adsType), _deviceId!, GetMoneyParam(sdk), GetDistanceParam(sdk)]);
    }

    // a failing SDK never stops the game: the failure goes to the debug log, on the main thread
    private static void Log(IAnalyticsSdk sdk, string name, AnalyticsParameter[] parameters)
    {
        try { sdk.LogEvent(name, parameters); }
        catch (Exception e)
        {
            var scene = _scene;
            string line = $"analytics event {name} not logged: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}";
            scene?.RunOnMainThread(() => scene.App.Log.Debug(line));
        }
    }

    /// <summary>Logs login (once, right after the check passed).</summary>
    public static void LoginEvent()
    {
        var sdk = Sdk;
        if (sdk == null) return;
        Log(sdk, sdk.EventLogin, [_deviceId!, _deviceModel!, GetMoneyParam(sdk), GetDistanceParam(sdk)]);
    }

    /// <summary>Logs level start.</summary>
    public static void StartGameEvent()
    {
        var sdk = Sdk;
        if (sdk == null) return;
        Log(sdk, sdk.EventLevelStart, [_deviceId!, GetMoneyParam(sdk), GetDistanceParam(sdk)]);
    }

    /// <summary>Logs level end.</summary>
    public static void EndGameEvent()
    {
        var sdk = Sdk;
        if (sdk == null) return;
        Log(sdk, sdk.EventLevelEnd, [_deviceId!, GetMoneyParam(sdk), GetDistanceParam(sdk), GetSpeedParam(sdk)]);
    }

    /// <summary>Logs the ball destroyed.</summary>
    public static void DestroyPlayerEvent() => WithSpeed("destroy");
    /// <summary>Logs a hold-to-restart.</summary>
    public static void RestartEvent() => Plain("restart");
    /// <summary>Logs repair mode entered.</summary>
    public static void PlayerUpEvent() => WithSpeed("player_up");
    /// <summary>Logs repair for coins.</summary>
    public static void RepairPlayerGoldEvent() => Plain("repair_gold");
    /// <summary>Logs revive for coins.</summary>
    public static void RepairDestroyPlayerGoldEvent() => Plain("repair_destroy_gold");
    /// <summary>Logs repair after an ad.</summary>
    public static void RepairPlayerAdsEvent() => Plain("repair_ads");
    /// <summary>Logs revive after an ad.</summary>
    public static void RepairDestroyPlayerAdsEvent() => Plain("repair_destroy_ads");
    /// <summary>Logs a shield bought.</summary>
    public static void ShieldEvent() => WithSpeed("shield");
    /// <summary>Logs the shop opened.</summary>
    public static void OpenShopEvent() => Plain("shop");
    /// <summary>Logs free coins claimed.</summary>
    public static void ShopGetFreeGoldEvent() => Plain("shop_gold");
    /// <summary>Logs coins for an ad.</summary>
    public static void ShopAdsEvent() => Plain("shop_ads");
    /// <summary>Logs the ads-off panel opened.</summary>
    public static void OpenAdsOffMenuEvent() => Plain("open_ads_off_menu");
    /// <summary>Logs banner off for coins.</summary>
    public static void AdsOffGoldEvent() => Plain("ads_off_gold");

    /// <summary>Logs the settings closed, with the vibration switch and strength.</summary>
    public static void SettingsEvent()
    {
        var sdk = Sdk;
        if (sdk == null) return;
        Log(sdk, "settings",
        [
            _deviceId!,
            sdk.Parameter("vibStatus", MenuSettings.VibStatus ? "On" : "Off"),
            sdk.Parameter("vibValue", (long)MenuSettings.VibValueSlider),
            GetMoneyParam(sdk), GetDistanceParam(sdk),
        ]);
    }

    /// <summary>Logs achievements opened.</summary>
    public static void AchieveOpenEvent() => Plain("achieve_open");
    /// <summary>Logs all leaderboards opened.</summary>
    public static void LeaderboardOpenEvent() => Plain("leaderboard_open");
    /// <summary>Logs coins leaderboard opened.</summary>
    public static void LeaderboardMoneyOpenEvent() => Plain("leaderboard_money_open");
    /// <summary>Logs distance leaderboard opened.</summary>
    public static void LeaderboardDistanceOpenEvent() => Plain("leaderboard_distance_open");
    /// <summary>Logs an interstitial shown.</summary>
    public static void InterstitialAdsEvent() => AdImpression("interstitial_ads");
    /// <summary>Logs a rewarded ad's reward.</summary>
    public static void RewardedAdsEvent() => AdImpression("rewarded_ads");
    /// <summary>Logs a banner load started.</summary>
    public static void BannerAdEvent() => AdImpression("banner_ads");

    /// <summary>Logs a feedback message the player sent.</summary>
    public static void FeedBackEvent(string feedbackText)
    {
        var sdk = Sdk;
        if (sdk == null) return;
        Log(sdk, "feedback_message", [_deviceId!, sdk.Parameter("feedback_message", feedbackText), GetMoneyParam(sdk), GetDistanceParam(sdk)]);
    }

    internal static void ResetClassWide()
    {
        Volatile.Write(ref _sceneToken, null);
        Volatile.Write(ref _canUseAnalyticsFor, null);
        Volatile.Write(ref _sdk, new NoAnalyticsSdk());
        _deviceId = null;
        _deviceModel = null;
        _scene = null;
        DependencyCheck = Task.CompletedTask;
    }
}
