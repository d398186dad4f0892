using GameLogic.Replays;

namespace Desktop;

/// <summary>
/// The replays of the session being played: its recorder, and the folder the last and the best run are kept in.
/// A run is kept when it ends by a restart, when it pauses into the menu, and when the game closes.
/// </summary>
internal sealed class ReplaySession
{
    private readonly ReplayRecorder _recorder;
    private bool _menuWas = true;

    public ReplaySession(Scene scene, ReplayStore store, DateOnly? daily = null)
    {
        Store = store;
        Daily = daily;
        _recorder = new ReplayRecorder(scene, daily is { } day ? DailyRoad.Key(day) : null);
    }

    /// <summary>The day whose road this session plays, or null for the normal game.</summary>
    public DateOnly? Daily { get; }
    /// <summary>The day's run went back to the menu in the last tick: it is kept, and the normal game comes back.</summary>
    public ReplayFile? EndedDaily { get; private set; }
    /// <summary>The main menu's DAILY was pressed during the last tick.</summary>
    public bool DailyRequest { get; set; }

    public ReplayStore Store { get; }
    public ReplayRecorder Recorder => _recorder;

    /// <summary>"best" or "last", asked for from the scores screen during the last tick.</summary>
    public string? WatchRequest { get; set; }

    public void BeforeTick(float seconds) => _recorder.BeforeTick(seconds);

    public void AfterTick()
    {
        _recorder.AfterTick();
        if (_recorder.EndedRun != null) Store.Keep(_recorder.EndedRun);
        bool menu = MenuButton.MenuActive;
        if (menu && !_menuWas)
        {
            if (Daily is { } day)
            {
                EndedDaily = _recorder.CurrentRun();
                Store.KeepDaily(EndedDaily, day);
            }
            else Store.Keep(_recorder.CurrentRun());
        }
        _menuWas = menu;
    }

    /// <summary>The run being played, up to now (none before the first PLAY).</summary>
    public ReplayFile? RunSoFar() => _recorder.CurrentRun();

    /// <summary>Keeps the run so far and waits (at most <paramref name="wait"/>) for the files to be written.</summary>
    public void KeepNow(TimeSpan wait)
    {
        if (Daily is { } day) Store.KeepDaily(_recorder.CurrentRun(), day);
        else Store.Keep(_recorder.CurrentRun());
        try { Store.PendingWrites.Wait(wait); }
        catch (AggregateException) { } // the store reports its own failures
        Store.ReportFailures();
    }

    /// <summary>The kept replay of that kind, or why it cannot be watched.</summary>
    public (ReplayFile? replay, string? refusal) Load(string kind, string version)
    {
        string path = kind switch
        {
            "best" => Store.BestPath,
            "last" => Store.LastPath,
            _ when kind.StartsWith("daily-", StringComparison.Ordinal) && DailyRoad.TryParseKey(kind[6..], out _) => Store.DailyPath(kind[6..]),
            _ => "",
        };
        if (path.Length == 0) return (null, "There is no such replay.");
        try { return (ReplayStore.Load(path, version), null); }
        catch (ReplayRefusedException e) { return (null, e.Message); }
    }
}
