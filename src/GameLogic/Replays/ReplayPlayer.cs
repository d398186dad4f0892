using GameLogic.SceneContent;

namespace GameLogic.Replays;

/// <summary>
/// Plays a <see cref="ReplayFile"/> into a scene of its own: the scene is built as the recorded session's was
/// (its save as loaded, its wall clock), the world the run began in is put over it, and before each tick it
/// takes the recorded screen size and input of that frame. The screen size is the recorded one whatever window shows it, so the camera's rays and
/// the canvas's layout are the ones the run had. The scene keeps nothing: no data folder and services that keep
/// nothing, so watching changes no coins, best, boards, achievements, save or analytics.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly ReplayFile _replay;
    private int _next;
    private float _seconds = 1f / 60f;
    private int _width, _height;
    private int _nextCheck;
    private readonly List<ReplayEvent> _checks = new();

    private ReplayPlayer(ReplayFile replay, Scene scene, MainScene main)
    {
        _replay = replay;
        Scene = scene;
        Main = main;
        foreach (var e in replay.Events)
            if (e.Kind == ReplayEventKind.Pose) _checks.Add(e);
    }

    public Scene Scene { get; }
    public MainScene Main { get; }
    public ReplayFile Replay => _replay;

    /// <summary>The last recorded frame has been played, or the replay stopped where it went otherwise.</summary>
    public bool Finished => Scene.FrameCount >= _replay.EndFrame || DivergedAt > 0;

    /// <summary>
    /// The frame whose ball or camera was not where the run had them (0 while all agree): something the replay
    /// cannot bring back was in front during the run (an advertisement, a dialog of the computer it was played
    /// on), or the file was made to say otherwise. The replay stops there rather than play a run nobody played.
    /// </summary>
    public long DivergedAt { get; private set; }

    /// <summary>
    /// Builds and starts the replay's scene at its run's start. <paramref name="audio"/> is where its sounds go
    /// (none by default); the rest of its platform keeps nothing.
    /// </summary>
    /// <exception cref="ReplayRefusedException">The run's world does not fit this game's scene.</exception>
    public static ReplayPlayer Start(ReplayFile replay, IAudio? audio = null)
    {
        var app = new AppServices
        {
            Version = replay.GameVersion,
            Platform = "Replay",
            // the wall clock the session had, moving with the replay's own time
            Clock = new ReplayClock(replay.ClockStartMs),
        };
        if (audio != null) app.Audio = audio;
        var scene = new Scene(replay.Seed, app);
        var first = replay.Events[0];
        scene.ScreenWidth = first.Width;
        scene.ScreenHeight = first.Height;
        var main = MainScene.Build(scene);
        SaveData.Preset = replay.StartState;
        SaveData.DailyRun = replay.Daily != null;
        ((ReplayClock)app.Clock).Scene = scene;
        scene.Input.Reset();
        scene.Start();
        // the world as the run began: the scene's frame, time and random stream come with it
        WorldState.Apply(scene, replay.World);
        return new ReplayPlayer(replay, scene, main);
    }

    /// <summary>Plays one recorded frame; false once the replay has ended.</summary>
    public bool Step()
    {
        if (Finished) return false;
        Scene.Tick(BeforeTick());
        AfterTick();
        return true;
    }

    /// <summary>After a tick: the pose check of the frame, if it has one.</summary>
    public void AfterTick()
    {
        long frame = Scene.FrameCount;
        while (_nextCheck < _checks.Count && _checks[_nextCheck].Frame < frame) _nextCheck++;
        if (_nextCheck >= _checks.Count || _checks[_nextCheck].Frame != frame) return;
        var check = _checks[_nextCheck++];
        if (Scene.MainCamera == null || check.Hash != ReplayEvent.PoseHash(Main.Ball.Transform, Scene.MainCamera.Transform))
            DivergedAt = frame;
    }

    /// <summary>Takes the next frame's size, length and input; returns the frame's length in seconds.</summary>
    public float BeforeTick()
    {
        long frame = Scene.FrameCount + 1;
        var events = _replay.Events;
        int last = _next;
        while (last < events.Count && events[last].Frame <= frame) last++;
        // the frame's size first (the recorder notes it after the frame's input was queued), then its input
        for (int i = _next; i < last; i++)
        {
            var e = events[i];
            if (e.Kind == ReplayEventKind.Size) { _width = e.Width; _height = e.Height; }
            else if (e.Kind == ReplayEventKind.Step) _seconds = e.Seconds;
        }
        // every frame, whatever size the window showing it has: the camera's aspect and the canvas are the run's,
        // and the queue holds positions within a few screens of this one, as it did
        Scene.ScreenWidth = _width;
        Scene.ScreenHeight = _height;
        var input = Scene.Input;
        for (int i = _next; i < last; i++)
            if (events[i].Kind == ReplayEventKind.Input) Queue(input, events[i].Change);
        _next = last;
        return _seconds;
    }

    private static void Queue(InputSystem input, in InputChange c)
    {
        switch (c.Kind)
        {
            case InputChangeKind.PointerMove: input.PointerMoved(c.Position); break;
            case InputChangeKind.PointerPress: input.PointerPressed(c.Position); break;
            case InputChangeKind.PointerRelease: input.PointerReleased(c.Position); break;
            case InputChangeKind.TouchBegin: input.TouchBegan(c.Id, c.Position); break;
            case InputChangeKind.TouchMove: input.TouchMoved(c.Id, c.Position); break;
            case InputChangeKind.TouchEnd: input.TouchEnded(c.Id, c.Position); break;
            case InputChangeKind.KeyDown: input.KeyDown(c.Key); break;
            case InputChangeKind.KeyUp: input.KeyUp(c.Key); break;
            case InputChangeKind.Wheel: input.Wheel(c.Value); break;
        }
    }

    /// <summary>The recorded session's wall clock: its start plus the replay's own time.</summary>
    private sealed class ReplayClock(long startMs) : TimeProvider
    {
        public Scene? Scene { get; set; }

        public override DateTimeOffset GetUtcNow() =>
            DateTimeOffset.FromUnixTimeMilliseconds(startMs).AddSeconds(Scene?.Time ?? 0);
    }
}
