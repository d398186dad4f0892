using System.Buffers;
using System.Text.Json;
using Desktop.GameServices;

namespace Desktop.Analytics;

/// <summary>
/// The desktop's analytics SDK: every event becomes one JSON line (time, name, parameters in order) in
/// analytics.jsonl in the data directory, where the player can read what the game has logged about them.
/// Nothing is sent anywhere. The dependency check runs on a worker thread and passes when the data directory
/// can be written.
/// </summary>
internal sealed class LocalAnalytics : IAnalyticsSdk
{
    public const string FileName = "analytics.jsonl";

    private readonly AppServices _app;
    private readonly SceneHandOff _handOff;
    private readonly TimeProvider _time;
    private readonly long _maxBytes;
    private AnalyticsLogFile? _file;

    public LocalAnalytics(AppServices app, TimeProvider? time = null, long maxBytes = AnalyticsLogFile.DefaultMaxBytes)
    {
        _app = app;
        _handOff = new SceneHandOff(app);
        _time = time ?? TimeProvider.System;
        _maxBytes = maxBytes;
    }

    public void Attach(Scene scene) => _handOff.Attach(scene);

    /// <summary>The log file once the check passed; null before.</summary>
    internal AnalyticsLogFile? File => Volatile.Read(ref _file);

    public string EventLogin => "login";
    public string EventLevelStart => "level_start";
    public string EventLevelEnd => "level_end";
    public string EventAdImpression => "ad_impression";

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        string dir = _app.PersistentDataPath;
        if (dir.Length == 0) return DependencyStatus.UnavailableMissing;
        if (DesktopPlatform.WritableDirectoryProblem(dir) != null) return DependencyStatus.UnavailablePermission;
        Volatile.Write(ref _file, new AnalyticsLogFile(Path.Combine(dir, FileName), _maxBytes, _handOff));
        return DependencyStatus.Available;
    });

    public AnalyticsParameter Parameter(string name, string value) => AnalyticsParameter.Of(name, value);
    public AnalyticsParameter Parameter(string name, long value) => AnalyticsParameter.Of(name, value);

    public void LogEvent(string name, AnalyticsParameter[] parameters)
    {
        var file = File;
        if (file == null) return; // not checked: nothing is kept
        file.Append(Line(_time.GetUtcNow(), name, parameters));
    }

    /// <summary>{"time":…,"event":…,"parameters":{…}} and a line break; the writer escapes whatever the texts hold.</summary>
    internal static byte[] Line(DateTimeOffset time, string name, AnalyticsParameter[] parameters)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", time.UtcDateTime);
            json.WriteString("event", name);
            json.WriteStartObject("parameters");
            foreach (var p in parameters)
            {
                if (p.IsInteger) json.WriteNumber(p.Name, p.Integer);
                else json.WriteString(p.Name, p.Text);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }
}
