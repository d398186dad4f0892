namespace Engine.Services;

/// <summary>Which players a score request reads.</summary>
public enum LeaderboardCollection { Public, Social }
