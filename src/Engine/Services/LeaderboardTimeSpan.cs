namespace Engine.Services;

/// <summary>The time span a score request reads.</summary>
public enum LeaderboardTimeSpan { Daily, Weekly, AllTime }
