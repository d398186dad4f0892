/*
 * Keeps no state, so calls may come in any order: parameters are still built and event names still
 * returned, and only LogEvent discards what it is given.
 */
namespace Engine.Services;

/// <summary>A platform that keeps no analytics: the check passes and every event is dropped.</summary>
public sealed class NoAnalyticsSdk : IAnalyticsSdk
{
    /// <summary>
    /// The task is already complete, so awaiting it continues without a wait.
    /// </summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
    public AnalyticsParameter Parameter(string name, string value) => AnalyticsParameter.Of(name, value);
    public AnalyticsParameter Parameter(string name, long value) => AnalyticsParameter.Of(name, value);
    public void LogEvent(string name, AnalyticsParameter[] parameters) { }
    public string EventLogin => "login";
    public string EventLevelStart => "level_start";
    public string EventLevelEnd => "level_end";
    public string EventAdImpression => "ad_impression";
}
