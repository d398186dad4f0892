namespace GameLogic.Replays;

/// <summary>
/// Keeps a session of the scene from its start, as a <see cref="ReplayFile"/> takes it: whatever ticks the scene
/// calls <see cref="BeforeTick"/> with the frame's length once the screen's size for the frame is set, and
/// <see cref="AfterTick"/> after it; the input queue tells it every change it took. It follows the runs too: a
/// run begins when play starts from the menu or a restart goes through, and its distance is the most it shows.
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
    private readonly int _seed;
    private readonly long _clockStartMs;
    private readonly bool _playAtStart;
    private readonly string? _daily;
    private readonly Transform? _ball;
    private readonly string _gameVersion;
    private int _width, _height;
    private float _seconds;
    private bool _restartWas;

    /// <summary>Call after the scene is built and before it starts.</summary>
    public ReplayRecorder(Scene scene, int seed, bool playAtStart, string? daily = null)
    {
        _daily = daily;
        _ball = scene.FindObject("Ball")?.Transform;
        _scene = scene;
        _seed = seed;
        _playAtStart = playAtStart;
        _gameVersion = scene.App.Version;
        _clockStartMs = scene.App.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // the size the scene was built and started at: a replay builds its scene at it
        Add(ReplayEvent.Size(1, scene.ScreenWidth, scene.ScreenHeight));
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

    /// <summary>After a tick: notes a run's start and its distance.</summary>
    public void AfterTick()
    {
        EndedRun = null;
        long frame = _scene.FrameCount;
        bool restart = PlayerRepairMove.GameRestartActive;
        if (restart && !_restartWas && RunStartFrame > 0)
        {
            // the run before the restart ends in the frame before it
            EndedRun = Take(frame - 1);
            RunStartFrame = frame;
            RunDistance = 0f;
        }
        _restartWas = restart;
        if (frame % PoseCheckFrames == 0 && _ball != null && _scene.MainCamera != null)
            Add(ReplayEvent.Pose(frame, ReplayEvent.PoseHash(_ball, _scene.MainCamera.Transform)));
        if (RunStartFrame == 0 && !MenuButton.MenuActive) RunStartFrame = frame;
        if (RunStartFrame > 0)
        {
            float distance = SaveData.UnmaskDistance(Distance.GameDistance);
            if (distance > RunDistance && distance <= ReplayStartState.MaxDistance) RunDistance = Distance.RoundTenth(distance);
        }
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
    /// The session so far as a replay of the current run (null before a run began, or after an overflow). The
    /// start state is the save as the session loaded it.
    /// </summary>
    public ReplayFile? CurrentRun() => RunStartFrame > 0 ? Take(_scene.FrameCount) : null;

    private ReplayFile? Take(long endFrame)
    {
        if (Overflowed || endFrame < 1 || _events.Count == 0) return null;
        int count = _events.Count;
        // input queued for a frame not yet played belongs to the next session's part
        while (count > 0 && _events[count - 1].Frame > endFrame) count--;
        return new ReplayFile
        {
            GameVersion = _gameVersion,
            Seed = _seed,
            ClockStartMs = _clockStartMs,
            StartState = SaveData.LoadedState ?? ReplayStartState.NoSave,
            PlayAtStart = _playAtStart,
            Daily = _daily,
            RunStartFrame = Math.Min(RunStartFrame, endFrame),
            RunDistance = RunDistance,
            EndFrame = endFrame,
            Events = _events.Snapshot(count),
        };
    }
}
