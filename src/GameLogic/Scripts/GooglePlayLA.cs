using Engine;

/// <summary>Leaderboards and achievements: the game's numbers turned into service ids and reported.</summary>
public static class GooglePlayLA
{
    /// <summary>The game's leaderboards and achievements; the values index the id table.</summary>
    public enum AchieveLeadEvents : byte
    {
        TopCoins, MaxDistance,
        Traveler100, Traveler500, Traveler3000, Traveler15000,
        CoinHunter40, CoinHunter200, CoinHunter1000, CoinHunter5000,
        Juice10, Juice40, Juice200, Juice500,
    }

    public static string TopCoins => GPGSIds.leaderboard_top_coins;
    public static string MaxDistance => GPGSIds.leaderboard_max_distance;

    /// <summary>The client every report goes to; the scene's platform sets it.</summary>
    internal static IGameServicesClient Client = new NoGameServicesClient();

    public static string AchieveLeadId(byte evId) => evId switch
    {
        0 => GPGSIds.leaderboard_top_coins,
        1 => GPGSIds.leaderboard_max_distance,
        2 => GPGSIds.achievement_traveler_100,
        3 => GPGSIds.achievement_traveler_500,
        4 => GPGSIds.achievement_traveler_3000,
        5 => GPGSIds.achievement_traveler_15000,
        6 => GPGSIds.achievement_coin_hunter_40,
        7 => GPGSIds.achievement_coin_hunter_200,
        8 => GPGSIds.achievement_coin_hunter_1000,
        9 => GPGSIds.achievement_coin_hunter_5000,
        10 => GPGSIds.achievement_juice_10,
        11 => GPGSIds.achievement_juice_40,
        12 => GPGSIds.achievement_juice_200,
        13 => GPGSIds.achievement_juice_500,
        _ => "error",
    };

    public static void LeaderboardReportScore(byte leaderboardNum, long value) => Client.ReportScore(value, AchieveLeadId(leaderboardNum), static _ => { });

    public static void AchievementsReportProgress(byte achievementNum) => Client.ReportProgress(AchieveLeadId(achievementNum), 100.0, static _ => { });

    public static void AchievementsIncrement(byte achievementNum) => Client.IncrementAchievement(AchieveLeadId(achievementNum), 1, static _ => { });

    internal static void ResetClassWide() => Client = new NoGameServicesClient();
}
