
// The game-service ids under the console's names. They are settings: the shipped settings file gives them,
// and each name falls back to a placeholder of the right shape.
public static class GPGSIds
{
    /// <summary>Every game-service id has this many characters.</summary>
    public const int IdLength = 18;

    /// <summary>The console's names, in the order of <see cref="GooglePlayLA.AchieveLeadEvents"/>; each is also the id's setting.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "leaderboard_top_coins", "leaderboard_max_distance",
        "achievement_traveler_100", "achievement_traveler_500", "achievement_traveler_3000", "achievement_traveler_15000",
        "achievement_coin_hunter_40", "achievement_coin_hunter_200", "achievement_coin_hunter_1000", "achievement_coin_hunter_5000",
        "achievement_juice_10", "achievement_juice_40", "achievement_juice_200", "achievement_juice_500",
    ];

    private static readonly string[] Ids = Defaults();

#pragma warning disable IDE1006 // the console's names
    public static string leaderboard_top_coins => Ids[0];
    public static string leaderboard_max_distance => Ids[1];
    public static string achievement_traveler_100 => Ids[2];
    public static string achievement_traveler_500 => Ids[3];
    public static string achievement_traveler_3000 => Ids[4];
    public static string achievement_traveler_15000 => Ids[5];
    public static string achievement_coin_hunter_40 => Ids[6];
    public static string achievement_coin_hunter_200 => Ids[7];
    public static string achievement_coin_hunter_1000 => Ids[8];
    public static string achievement_coin_hunter_5000 => Ids[9];
    public static string achievement_juice_10 => Ids[10];
    public static string achievement_juice_40 => Ids[11];
    public static string achievement_juice_200 => Ids[12];
    public static string achievement_juice_500 => Ids[13];
#pragma warning restore IDE1006

    /// <summary>The id under the console name at <paramref name="index"/> (0 to 13).</summary>
    public static string Id(int index) => Ids[index];

    /// <summary>The placeholder for the id at <paramref name="index"/>: the right length, never a real id.</summary>
    public static string DefaultId(int index) => "CgkI" + index.ToString("D14", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads every id from the settings; one that is missing keeps its placeholder, one of the wrong shape is refused.</summary>
    public static void Load(AppServices app)
    {
        for (int i = 0; i < Ids.Length; i++)
        {
            string fallback = DefaultId(i);
            string value = app.Setting(Names[i], fallback);
            if (value.Length != IdLength || !IsIdText(value))
            {
                app.Log.Error($"setting {Names[i]} needs {IdLength} letters or digits; the placeholder is used");
                value = fallback;
            }
            Ids[i] = value;
        }
    }

    private static bool IsIdText(string value)
    {
        foreach (char c in value)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') return false;
        return true;
    }

    private static string[] Defaults()
    {
        var ids = new string[14];
        for (int i = 0; i < ids.Length; i++) ids[i] = DefaultId(i);
        return ids;
    }

    internal static void ResetClassWide()
    {
        for (int i = 0; i < Ids.Length; i++) Ids[i] = DefaultId(i);
    }
}
