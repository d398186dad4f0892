// The game-service ids under the console's names. Placeholders until the ids come from the settings.
public static class GPGSIds
{
#pragma warning disable IDE1006 // the console's names
    public const string leaderboard_top_coins = "CgkI00000000000000";
    public const string leaderboard_max_distance = "CgkI00000000000001";
    public const string achievement_traveler_100 = "CgkI00000000000002";
    public const string achievement_traveler_500 = "CgkI00000000000003";
    public const string achievement_traveler_3000 = "CgkI00000000000004";
    public const string achievement_traveler_15000 = "CgkI00000000000005";
    public const string achievement_coin_hunter_40 = "CgkI00000000000006";
    public const string achievement_coin_hunter_200 = "CgkI00000000000007";
    public const string achievement_coin_hunter_1000 = "CgkI00000000000008";
    public const string achievement_coin_hunter_5000 = "CgkI00000000000009";
    public const string achievement_juice_10 = "CgkI00000000000010";
    public const string achievement_juice_40 = "CgkI00000000000011";
    public const string achievement_juice_200 = "CgkI00000000000012";
    public const string achievement_juice_500 = "CgkI00000000000013";
#pragma warning restore IDE1006
}
