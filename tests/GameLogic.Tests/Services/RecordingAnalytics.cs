/*
 * Keeps analytics events in memory so that tests can read what the game logged and on which
 * thread. LogEvent appends to a concurrent queue, since events may come from several threads, and
 * Take drains it. The dependency check stays pending until a test completes Check; Available
 * returns an instance whose check has already succeeded.
 */
using System.Collections.Concurrent;

namespace GameLogic.Tests.Services;

/// <summary>An analytics SDK that keeps every event; its dependency check ends when the test says.</summary>
internal sealed class RecordingAnalytics : IAnalyticsSdk
{
    /// <summary>
    /// Continuations run asynchronously, so a test that sets the result does not run the waiting
    /// code inside its own SetResult call.
    /// </summary>
    public readonly TaskCompletionSource<DependencyStatus> Check = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public readonly ConcurrentQueue<Logged> Events = new();

    public sealed record Logged(string Name, AnalyticsParameter[] Parameters, int Thread)
    {
        public string[] ParameterNames => Parameters.Select(p => p.Name).ToArray();
        /// <summary>
        /// Single throws when the name is missing or appears twice.
        /// </summary>
        public AnalyticsParameter Parameter(string name) => Parameters.Single(p => p.Name == name);
        public string Text(string name) => Parameter(name).Text!;
    }

    public static RecordingAnalytics Available()
    {
        var sdk = new RecordingAnalytics();
        sdk.Check.SetResult(DependencyStatus.Available);
        return sdk;
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Check.Task;
    public AnalyticsParameter Parameter(string name, string value) => AnalyticsParameter.Of(name, value);
    public AnalyticsParameter Parameter(string name, long value) => AnalyticsParameter.Of(name, value);

    public void LogEvent(string name, AnalyticsParameter[] parameters) =>
        Events.Enqueue(new Logged(name, parameters, Environment.CurrentManagedThreadId));

    public string EventLogin => "sdk_login";
    public string EventLevelStart => "sdk_level_start";
    public string EventLevelEnd => "sdk_level_end";
    public string EventAdImpression => "sdk_ad_impression";

    /// <summary>
    /// Empties the queue, so a second call returns only events logged since the first.
    /// </summary>
    public List<Logged> Take()
    {
        var list = new List<Logged>();
        while (Events.TryDequeue(out var e)) list.Add(e);
        return list;
    }
}
