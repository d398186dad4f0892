namespace Engine.Services;

/// <summary>One leaderboard row: the rank (1 is the top) and the value.</summary>
public sealed record LeaderboardEntry(int Rank, long Value, DateTimeOffset Date);
