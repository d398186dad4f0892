namespace Engine.Services;

/// <summary>
/// The analytics SDK: a dependency check, then named events with text or integer parameters. Events may be logged
/// from any thread, two at once.
/// </summary>
public interface IAnalyticsSdk
{
    /// <summary>Checks (and where it can, fixes) what the SDK needs; only <see cref="DependencyStatus.Available"/> means it can log.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    AnalyticsParameter Parameter(string name, string value);
    AnalyticsParameter Parameter(string name, long value);

    /// <summary>Logs one event; fire and forget.</summary>
    void LogEvent(string name, AnalyticsParameter[] parameters);

    /// <summary>The SDK's own name of the login event.</summary>
    string EventLogin { get; }
    /// <summary>The SDK's own name of the level-start event.</summary>
    string EventLevelStart { get; }
    /// <summary>The SDK's own name of the level-end event.</summary>
    string EventLevelEnd { get; }
    /// <summary>The SDK's own name of the ad-impression event.</summary>
    string EventAdImpression { get; }
}
