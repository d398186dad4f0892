namespace Engine.Services;

/// <summary>An answer to a score request: whether it is valid and, when the player has one, the player's own entry.</summary>
public sealed record LeaderboardScoreData(bool Valid, LeaderboardEntry? PlayerScore);
