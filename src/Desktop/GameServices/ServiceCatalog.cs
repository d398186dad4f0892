using System.Globalization;

namespace Desktop.GameServices;

/// <summary>How a leaderboard's values read on its screen.</summary>
internal enum ScoreFormat { Whole, Tenths }

/// <summary>One leaderboard of the local console.</summary>
internal sealed record LeaderboardInfo(string Id, string Title, ScoreFormat Format)
{
    public string FormatValue(long value) => Format == ScoreFormat.Tenths
        ? string.Create(CultureInfo.InvariantCulture, $"{value / 10}.{Math.Abs(value % 10)}")
        : value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One achievement of the local console; <see cref="TargetSteps"/> is 0 for one that is simply unlocked.</summary>
internal sealed record AchievementInfo(string Id, string Title, string Description, int TargetSteps)
{
    public bool Incremental => TargetSteps > 0;
}

/// <summary>
/// The local console: which ids are leaderboards and which achievements, with their titles and, for
/// incremental achievements, the steps that unlock them, read from the number that ends each console name.
/// </summary>
internal sealed class ServiceCatalog
{
    public ServiceCatalog(IEnumerable<(string consoleName, string id)> entries)
    {
        foreach (var (name, id) in entries)
        {
            if (name.StartsWith("leaderboard_", StringComparison.Ordinal))
            {
                var board = name == "leaderboard_max_distance"
                    ? new LeaderboardInfo(id, "BEST DISTANCE", ScoreFormat.Tenths)
                    : new LeaderboardInfo(id, name == "leaderboard_top_coins" ? "TOP COINS" : Words(name["leaderboard_".Length..]), ScoreFormat.Whole);
                Leaderboards.Add(board);
            }
            else if (name.StartsWith("achievement_", StringComparison.Ordinal))
            {
                Achievements.Add(Achievement(name["achievement_".Length..], id));
            }
        }
    }

    /// <summary>The game's fourteen ids, under the console names they have now.</summary>
    public static ServiceCatalog FromGameIds()
    {
        var entries = new List<(string, string)>();
        for (int i = 0; i < GPGSIds.Names.Count; i++) entries.Add((GPGSIds.Names[i], GPGSIds.Id(i)));
        return new ServiceCatalog(entries);
    }

    public List<LeaderboardInfo> Leaderboards { get; } = new();
    public List<AchievementInfo> Achievements { get; } = new();

    public LeaderboardInfo? Leaderboard(string id)
    {
        foreach (var b in Leaderboards) if (b.Id == id) return b;
        return null;
    }

    public AchievementInfo? Achievement(string id)
    {
        foreach (var a in Achievements) if (a.Id == id) return a;
        return null;
    }

    private static AchievementInfo Achievement(string name, string id)
    {
        int cut = name.LastIndexOf('_');
        int count = cut > 0 && int.TryParse(name.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
        string kind = cut > 0 ? name[..cut] : name;
        string title = Words(name);
        string number = count.ToString("N0", CultureInfo.InvariantCulture);
        return kind switch
        {
            "traveler" => new AchievementInfo(id, title, $"Reach a best distance of {number}", 0),
            "coin_hunter" => new AchievementInfo(id, title, $"Collect {number} coins on the road", count),
            "juice" => new AchievementInfo(id, title, $"Have {number} balls squeezed to juice", count),
            _ => new AchievementInfo(id, title, title, count),
        };
    }

    /// <summary>"coin_hunter_40" as "COIN HUNTER 40".</summary>
    private static string Words(string name) => name.Replace('_', ' ').ToUpperInvariant();
}
