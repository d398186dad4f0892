using Engine;

namespace Analytics;

/// <summary>What the player does, reported to the analytics service. Until that service is wired in, nothing is logged.</summary>
public class GameAnalytics : Component
{
    /// <summary>Logs login.</summary>
    public static void LoginEvent() { }
    /// <summary>Logs level start.</summary>
    public static void StartGameEvent() { }
    /// <summary>Logs level end.</summary>
    public static void EndGameEvent() { }
    /// <summary>Logs the ball destroyed.</summary>
    public static void DestroyPlayerEvent() { }
    /// <summary>Logs a hold-to-restart.</summary>
    public static void RestartEvent() { }
    /// <summary>Logs repair mode entered.</summary>
    public static void PlayerUpEvent() { }
    /// <summary>Logs repair for coins.</summary>
    public static void RepairPlayerGoldEvent() { }
    /// <summary>Logs revive for coins.</summary>
    public static void RepairDestroyPlayerGoldEvent() { }
    /// <summary>Logs repair after an ad.</summary>
    public static void RepairPlayerAdsEvent() { }
    /// <summary>Logs revive after an ad.</summary>
    public static void RepairDestroyPlayerAdsEvent() { }
    /// <summary>Logs a shield bought.</summary>
    public static void ShieldEvent() { }
    /// <summary>Logs the shop opened.</summary>
    public static void OpenShopEvent() { }
    /// <summary>Logs free coins claimed.</summary>
    public static void ShopGetFreeGoldEvent() { }
    /// <summary>Logs coins for an ad.</summary>
    public static void ShopAdsEvent() { }
    /// <summary>Logs the ads-off panel opened.</summary>
    public static void OpenAdsOffMenuEvent() { }
    /// <summary>Logs banner off for coins.</summary>
    public static void AdsOffGoldEvent() { }
    /// <summary>Logs the settings closed.</summary>
    public static void SettingsEvent() { }
    /// <summary>Logs achievements opened.</summary>
    public static void AchieveOpenEvent() { }
    /// <summary>Logs all leaderboards opened.</summary>
    public static void LeaderboardOpenEvent() { }
    /// <summary>Logs coins leaderboard opened.</summary>
    public static void LeaderboardMoneyOpenEvent() { }
    /// <summary>Logs distance leaderboard opened.</summary>
    public static void LeaderboardDistanceOpenEvent() { }
    /// <summary>Logs an interstitial shown.</summary>
    public static void InterstitialAdsEvent() { }
    /// <summary>Logs a rewarded ad's reward.</summary>
    public static void RewardedAdsEvent() { }
    /// <summary>Logs a banner load started.</summary>
    public static void BannerAdEvent() { }
    /// <summary>Logs a feedback message the player sent.</summary>
    public static void FeedBackEvent(string feedbackText) { _ = feedbackText; }

    internal static void ResetClassWide() { }
}
