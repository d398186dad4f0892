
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

    /// <summary>The id a value above the table gets; the client rejects it.</summary>
    public const string ErrorId = "error";

    // The ids, copied from GPGSIds when the game services start; the game reads only these.
    public static string TopCoins { get; private set; } = GPGSIds.DefaultId(0);
    public static string MaxDistance { get; private set; } = GPGSIds.DefaultId(1);
    private static string Traveler100 = GPGSIds.DefaultId(2);
    private static string Traveler500 = GPGSIds.DefaultId(3);
    private static string Traveler3000 = GPGSIds.DefaultId(4);
    private static string Traveler15000 = GPGSIds.DefaultId(5);
    private static string CoinHunter40 = GPGSIds.DefaultId(6);
    private static string CoinHunter200 = GPGSIds.DefaultId(7);
    private static string CoinHunter1000 = GPGSIds.DefaultId(8);
    private static string CoinHunter5000 = GPGSIds.DefaultId(9);
    private static string Juice10 = GPGSIds.DefaultId(10);
    private static string Juice40 = GPGSIds.DefaultId(11);
    private static string Juice200 = GPGSIds.DefaultId(12);
    private static string Juice500 = GPGSIds.DefaultId(13);

    /// <summary>The client every report goes to; the game-services component sets it at creation.</summary>
    public static IGameServicesClient Client { get; internal set; } = new NoGameServicesClient();
    /// <summary>Whose debug log a failed report goes to; the scene's once the game services started.</summary>
    internal static AppServices? App;

    // the results of reports are not read: one cached callback for all of them
    private static readonly Action<bool> IgnoreResult = static _ => { };

    /// <summary>Takes the ids from <see cref="GPGSIds"/> (after it read the settings).</summary>
    internal static void LoadIds()
    {
        TopCoins = GPGSIds.Id(0);
        MaxDistance = GPGSIds.Id(1);
        Traveler100 = GPGSIds.Id(2);
        Traveler500 = GPGSIds.Id(3);
        Traveler3000 = GPGSIds.Id(4);
        Traveler15000 = GPGSIds.Id(5);
        CoinHunter40 = GPGSIds.Id(6);
        CoinHunter200 = GPGSIds.Id(7);
        CoinHunter1000 = GPGSIds.Id(8);
        CoinHunter5000 = GPGSIds.Id(9);
        Juice10 = GPGSIds.Id(10);
        Juice40 = GPGSIds.Id(11);
        Juice200 = GPGSIds.Id(12);
        Juice500 = GPGSIds.Id(13);
    }

    public static string AchieveLeadId(byte evId) => evId switch
    {
        0 => TopCoins,
        1 => MaxDistance,
        2 => Traveler100,
        3 => Traveler500,
        4 => Traveler3000,
        5 => Traveler15000,
        6 => CoinHunter40,
        7 => CoinHunter200,
        8 => CoinHunter1000,
        9 => CoinHunter5000,
        10 => Juice10,
        11 => Juice40,
        12 => Juice200,
        13 => Juice500,
        _ => ErrorId,
    };

    public static void LeaderboardReportScore(byte leaderboardNum, long value)
    {
        try { Client.ReportScore(value, AchieveLeadId(leaderboardNum), IgnoreResult); }
        catch (Exception e) { Failed("score report", e); }
    }

    /// <summary>Reports 100 per cent, which unlocks the achievement.</summary>
    public static void AchievementsReportProgress(byte achievementNum)
    {
        try { Client.ReportProgress(AchieveLeadId(achievementNum), 100.0, IgnoreResult); }
        catch (Exception e) { Failed("achievement progress", e); }
    }

    /// <summary>One more step of an incremental achievement.</summary>
    public static void AchievementsIncrement(byte achievementNum)
    {
        try { Client.IncrementAchievement(AchieveLeadId(achievementNum), 1, IgnoreResult); }
        catch (Exception e) { Failed("achievement increment", e); }
    }

    /// <summary>A coin pickup: one step on each coin achievement, smallest first.</summary>
    public static void IncrementCoinHunter()
    {
        AchievementsIncrement((byte)AchieveLeadEvents.CoinHunter40);
        AchievementsIncrement((byte)AchieveLeadEvents.CoinHunter200);
        AchievementsIncrement((byte)AchieveLeadEvents.CoinHunter1000);
        AchievementsIncrement((byte)AchieveLeadEvents.CoinHunter5000);
    }

    /// <summary>A destruction that counts: one step on each destruction achievement, smallest first.</summary>
    public static void IncrementJuice()
    {
        AchievementsIncrement((byte)AchieveLeadEvents.Juice10);
        AchievementsIncrement((byte)AchieveLeadEvents.Juice40);
        AchievementsIncrement((byte)AchieveLeadEvents.Juice200);
        AchievementsIncrement((byte)AchieveLeadEvents.Juice500);
    }

    private static void Failed(string what, Exception e) =>
        App?.Log.Debug($"game services: {what} failed: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");

    internal static void ResetClassWide()
    {
        Client = new NoGameServicesClient();
        App = null;
        GPGSIds.ResetClassWide();
        LoadIds();
    }
}
