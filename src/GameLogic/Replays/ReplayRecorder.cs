namespace GameLogic.Replays;

/// <summary>
/// Keeps the current run of the scene, as a <see cref="ReplayFile"/> takes it: whatever ticks the scene calls
/// <see cref="BeforeTick"/> with the frame's length once the screen's size for the frame is set, and
/// <see cref="AfterTick"/> after it; the input queue tells it every change it took. A run begins when the scene's
/// first play or a restart seeds it (<see cref="RunSeed"/>): the world is taken as it stands after that frame, and
/// what the scene took from then on is kept. The run's distance is the most it shows.
/// </summary>
public sealed class ReplayRecorder : IInputObserver
{
    /// <summary>Frames between two pose checks: a replay that goes otherwise than its run stops within this many.</summary>
    public const int PoseCheckFrames = 30;

    /// <summary>Past this many changes (about 56 MB, hours of steady dragging) the session is no longer kept; the game goes on.</summary>
    public const int MaxEvents = 1_000_000;

    private readonly Scene _scene;
    // in fixed chunks rather than a growing list: a frame never copies the session, and a kept run is read
    // from the chunks on the store's worker
    private readonly ReplayEventLog _events = new(MaxEvents);
    private readonly long _clockStartMs;
    private WorldState.Baseline? _start;
    private byte[]? _world;
    private int _runSeed;
    private int _runsSeen;
    private readonly string? _daily;
    private readonly Transform? _ball;
    private readonly string _gameVersion;
    private int _width, _height;
    private float _seconds;

    /// <summary>Call after the scene is built and before it is first ticked.</summary>
    public ReplayRecorder(Scene scene, string? daily = null)
    {
        _daily = daily;
        _ball = scene.FindObject("Ball")?.Transform;
        _scene = scene;
        _gameVersion = scene.App.Version;
        _clockStartMs = scene.App.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        _width = scene.ScreenWidth;
        _height = scene.ScreenHeight;
        _also = scene.Input.Observer;
        scene.Input.Observer = this;
    }

    // an observer that was there first (the --record file) is told too
    private readonly IInputObserver? _also;

    /// <summary>More than <see cref="MaxEvents"/> came: nothing of this session can be watched.</summary>
    public bool Overflowed { get; private set; }
    /// <summary>The frame the current run began in, 0 while none has.</summary>
    public long RunStartFrame { get; private set; }
    /// <summary>The current run's distance so far (plain).</summary>
    public float RunDistance { get; private set; }
    /// <summary>Set when a run ended by a restart in the last tick: its replay is ready in <see cref="EndedRun"/>.</summary>
    public ReplayFile? EndedRun { get; private set; }

    /// <summary>Before a tick: the size and the length of the frame about to run, when they changed.</summary>
    public void BeforeTick(float seconds)
    {
        // the scene as it started, before its first frame: later worlds leave out what is still as built
        if (_start == null && _scene.FrameCount == 0)
        {
            _scene.Start(); // as the tick would first thing
            _start = Mark();
        }
        long frame = _scene.FrameCount + 1;
        if (_scene.ScreenWidth != _width || _scene.ScreenHeight != _height)
        {
            _width = _scene.ScreenWidth;
            _height = _scene.ScreenHeight;
            Add(ReplayEvent.Size(frame, _width, _height));
        }
        if (seconds != _seconds)
        {
            _seconds = seconds;
            Add(ReplayEvent.Step(frame, seconds));
        }
    }

    private WorldState.Baseline? Mark()
    {
        try
        {
            var start = WorldState.Mark(_scene);
            // A first capture makes and compiles the writers of this scene's types, some 70 ms: thrown away here,
            // before the first frame is shown, so that the frame a player presses PLAY in does not pay for it.
            WorldState.Capture(_scene, start);
            return start;
        }
        catch (Exception e)
        {
            _scene.App.Log.Debug($"replay: the scene's start could not be noted ({e.GetType().Name}: {e.Message}); its runs' files are larger");
            return new WorldState.Baseline();
        }
    }

    /// <summary>After a tick: notes a run's start and its distance.</summary>
    public void AfterTick()
    {
        EndedRun = null;
        long frame = _scene.FrameCount;
        if (RunSeed.Runs != _runsSeen)
        {
            _runsSeen = RunSeed.Runs;
            // the run before a restart ends in the frame before it
            if (RunStartFrame > 0) EndedRun = Take(frame - 1);
            BeginRun(frame);
        }
        // none in the run's first frame: a replay begins after it, and the next frame's size and step are already noted
        if (frame % PoseCheckFrames == 0 && _ball != null && _scene.MainCamera != null && RunStartFrame > 0 && frame > RunStartFrame)
            Add(ReplayEvent.Pose(frame, ReplayEvent.PoseHash(_ball, _scene.MainCamera.Transform)));
        if (RunStartFrame > 0)
        {
            float distance = SaveData.UnmaskDistance(Distance.GameDistance);
            if (distance > RunDistance && distance <= ReplayStartState.MaxDistance) RunDistance = Distance.RoundTenth(distance);
        }
    }

    /// <summary>
    /// A run began in this frame: the world as it stands now is its start, and only what comes after is kept. The
    /// next frame's size and length are noted first, as a replay needs them.
    /// </summary>
    private void BeginRun(long frame)
    {
        RunStartFrame = frame;
        RunDistance = 0f;
        _runSeed = _scene.Random.Seed;
        Overflowed = false;
        _events.Clear();
        try { _world = WorldState.Capture(_scene, _start); }
        catch (Exception e)
        {
            // the game goes on; this run cannot be watched
            _world = null;
            _scene.App.Log.Debug($"replay: the world at this run's start could not be kept ({e.GetType().Name}: {e.Message})");
        }
        _width = _scene.ScreenWidth;
        _height = _scene.ScreenHeight;
        Add(ReplayEvent.Size(frame + 1, _width, _height));
        if (_seconds > 0f) Add(ReplayEvent.Step(frame + 1, _seconds));
    }

    public void Queued(long frame, in InputChange change)
    {
        _also?.Queued(frame, change);
        // typed text is the player's own words, never kept
        if (change.Kind == InputChangeKind.Text) return;
        Add(ReplayEvent.Input(frame, change));
    }

    private void Add(in ReplayEvent e)
    {
        if (Overflowed || _events.TryAdd(e)) return;
        Overflowed = true;
        _scene.App.Log.Debug($"replay: more than {_events.Capacity} input changes in this session; it is no longer kept for watching");
        _events.Clear();
    }

    /// <summary>The events kept so far (for the checks of how they are kept).</summary>
    internal ReplayEventLog Events => _events;

    /// <summary>
    /// The current run so far as a replay (null before a run began, when its world could not be kept, or after an
    /// overflow). The save's values are the save as the session loaded it.
    /// </summary>
    public ReplayFile? CurrentRun() => RunStartFrame > 0 ? Take(_scene.FrameCount) : null;

    private ReplayFile? Take(long endFrame)
    {
        if (Overflowed || _world == null || endFrame <= RunStartFrame || _events.Count == 0) return null;
        int count = _events.Count;
        // input queued for a frame not yet played belongs to the next session's part
        while (count > 0 && _events[count - 1].Frame > endFrame) count--;
        return new ReplayFile
        {
            GameVersion = _gameVersion,
            Seed = _runSeed,
            ClockStartMs = _clockStartMs,
            StartState = SaveData.LoadedState ?? ReplayStartState.NoSave,
            Daily = _daily,
            World = _world,
            RunStartFrame = RunStartFrame,
            RunDistance = RunDistance,
            EndFrame = endFrame,
            Events = _events.Snapshot(count),
        };
    }
}
