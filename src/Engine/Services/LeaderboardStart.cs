namespace Engine.Services;

/// <summary>Where a score request starts: the top of the board or the player's own row.</summary>
public enum LeaderboardStart { TopScores, PlayerCentered }
