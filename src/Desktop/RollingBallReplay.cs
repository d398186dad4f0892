using GameLogic.Replays;

namespace Desktop;

/// <summary>The window's side of watching a replay: starting one from the scores screen or the command line, and leaving it.</summary>
internal sealed partial class RollingBallGame
{
    private static readonly TimeSpan KeepWait = TimeSpan.FromSeconds(3);

    private string FontFile => Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf");

    /// <summary>Watches a replay given on the command line; leaving it ends the game.</summary>
    public void WatchAtStart(ReplayFile replay, int speed)
    {
        _watchOnly = true;
        _pendingWatch = (replay, speed);
    }

    private bool _watchOnly;
    private (ReplayFile replay, int speed)? _pendingWatch;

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
            Replay = ReplayHost.Open(GraphicsDevice, FontFile, null, refusal);
            return;
        }
        // the replay's scene takes the game's place (and its class-wide state): what the game holds is saved first
        BeforeWatching?.Invoke();
        Replays = null;
        Replay = ReplayHost.Open(GraphicsDevice, FontFile, replay, null, audio: _scene.App.Audio);
        _rebuildOnLeave = true;
    }

    private bool _rebuildOnLeave;

    private void UpdateReplay(bool active)
    {
        if (_pendingWatch is { } pending && Replay == null)
        {
            _pendingWatch = null;
            Replay = ReplayHost.Open(GraphicsDevice, FontFile, pending.replay, null, pending.speed, _scene.App.Audio);
        }
        var pp = GraphicsDevice.PresentationParameters;
        // a fixed step: the replay plays recorded frames, each with its own recorded length
        Replay!.Update(_devices, active, pp.BackBufferWidth, pp.BackBufferHeight, FixedFrameSeconds);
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
        var (scene, replays) = RebuildMain!();
        _scene = scene;
        Replays = replays;
        (scene.App.Ads as Ads.DesktopAdService)?.Attach(scene);
        DesktopPlatform.Attach(scene);
        UpdateScreenSize();
    }
}
