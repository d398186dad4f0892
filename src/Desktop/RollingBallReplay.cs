using GameLogic.Replays;

namespace Desktop;

/// <summary>The window's side of watching a replay: starting one from the scores screen or the command line, and leaving it.</summary>
internal sealed partial class RollingBallGame
{
    private static readonly TimeSpan KeepWait = TimeSpan.FromSeconds(3);

    private string FontFile => Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf");

    /// <summary>Watches a replay given on the command line; leaving it ends the game.</summary>
    public void WatchAtStart(ReplayPlayer replay, int speed)
    {
        _watchOnly = true;
        _pendingWatch = (replay, speed);
    }

    private bool _watchOnly;
    private (ReplayPlayer replay, int speed)? _pendingWatch;

    /// <summary>The scores screen asked for a kept replay: it is checked first; a refused one is shown over the game as it is.</summary>
    private void Watch(string kind)
    {
        var session = Replays!;
        session.WatchRequest = null;
        // the run being played may be the one asked for: it is kept first
        session.KeepNow(KeepWait);
        var (replay, refusal) = session.Load(kind, _scene.App.Version);
        if (replay == null)
        {
            Replay = ReplayHost.Open(GraphicsDevice, FontFile, (ReplayPlayer?)null, refusal);
            return;
        }
        // the replay's scene takes the game's place (and its class-wide state): what the game holds is saved first
        BeforeWatching?.Invoke();
        Replays = null;
        Replay = ReplayHost.Open(GraphicsDevice, FontFile, replay, null, audio: _scene.App.Audio);
        _rebuildOnLeave = true;
    }

    private bool _rebuildOnLeave;

    /// <summary>What the scene asked of the host during its tick: a replay, the day's road, or the normal game back.</summary>
    private void AfterSceneTick()
    {
        var session = Replays;
        if (session == null) return;
        if (session.WatchRequest is { } watch) Watch(watch);
        else if (session.DailyRequest)
        {
            session.DailyRequest = false;
            session.KeepNow(KeepWait);
            BeforeWatching?.Invoke();
            SwapScene(DailyRoad.Today(_scene.App.Clock));
        }
        else if (session.EndedDaily is { } run && session.Daily is { } day)
        {
            // the day's best on the daily board, then the normal game's menu again
            PostDaily(run, day);
            session.KeepNow(KeepWait);
            BeforeWatching?.Invoke();
            SwapScene(null);
        }
    }

    /// <summary>A day's run on the daily board: when it goes back to the menu, or when the window closes during it.</summary>
    private void PostDaily(ReplayFile run, DateOnly day)
    {
        if (_scene.App.GameServices is GameServices.LocalGameServices { Active: true } services && run.RunDistance > 0f)
            services.Store.AddScore(GameServices.DailyBoard.Id(day), GameServices.DailyBoard.Value(run.RunDistance), _scene.App.Clock.GetUtcNow());
    }

    /// <summary>The window closes: a day's run in progress counts for the day as one ended in the menu would.</summary>
    public void PostDailyOnClose()
    {
        if (Replays is { Daily: { } day } session && session.RunSoFar() is { } run) PostDaily(run, day);
    }

    /// <summary>A new main scene: the normal game's menu, or the day's road started at once.</summary>
    private void SwapScene(DateOnly? daily)
    {
        var (scene, replays) = RebuildMain!(daily);
        _scene = scene;
        Replays = replays;
        (scene.App.Ads as Ads.DesktopAdService)?.Attach(scene);
        DesktopPlatform.Attach(scene);
        UpdateScreenSize();
    }

    private void UpdateReplay(bool active)
    {
        if (_pendingWatch is { } pending && Replay == null)
        {
            _pendingWatch = null;
            Replay = ReplayHost.Open(GraphicsDevice, FontFile, pending.replay, null, pending.speed);
        }
        var pp = GraphicsDevice.PresentationParameters;
        // a fixed step: the replay plays recorded frames, each with its own recorded length
        bool wasFinished = Replay!.Player?.Finished ?? true;
        Replay.Update(_devices, active, pp.BackBufferWidth, pp.BackBufferHeight, FixedFrameSeconds);
        if (!wasFinished && Replay.Player is { Finished: true } player)
            _log(player.DivergedAt > 0
                ? $"replay: went otherwise than its run at frame {player.DivergedAt} of {player.Replay.EndFrame}; stopped there"
                : $"replay: played to its end, frame {player.Replay.EndFrame}");
        if (_devices?.FullscreenToggled == true) ToggleFullscreen();
        if (!Replay.LeaveRequested) return;
        Replay.Dispose();
        Replay = null;
        if (_watchOnly)
        {
            _closeRequested = true;
            return;
        }
        if (!_rebuildOnLeave) return;
        _rebuildOnLeave = false;
        // back to a main menu as a new start finds it: from the save and the files on disk
        SwapScene(null);
    }
}
