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

    public ReplaySession(Scene scene, int seed, bool playAtStart, ReplayStore store)
    {
        Store = store;
        _recorder = new ReplayRecorder(scene, seed, playAtStart);
    }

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
        if (menu && !_menuWas) Store.Keep(_recorder.CurrentRun());
        _menuWas = menu;
    }

    /// <summary>Keeps the run so far and waits (at most <paramref name="wait"/>) for the files to be written.</summary>
    public void KeepNow(TimeSpan wait)
    {
        Store.Keep(_recorder.CurrentRun());
        try { Store.PendingWrites.Wait(wait); }
        catch (AggregateException) { } // the store reports its own failures
        Store.ReportFailures();
    }

    /// <summary>The kept replay of that kind, or why it cannot be watched.</summary>
    public (ReplayFile? replay, string? refusal) Load(string kind, string version)
    {
        try { return (ReplayStore.Load(kind == "best" ? Store.BestPath : Store.LastPath, version), null); }
        catch (ReplayRefusedException e) { return (null, e.Message); }
    }
}
