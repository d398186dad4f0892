using System.Diagnostics;
using System.Numerics;
using System.Globalization;
using GameLogic.SceneContent;
using GameLogic.Replays;
using Soak;

// The real scene, headless, played at random for a long time. Reports exceptions, non-finite transforms, the heap
// after a full collection, pool sizes, handler counts, frame-cost percentiles and stuck runs; exits non-zero on any
// exception, non-finite transform or stuck run.
return Run(args);

// Returns 2 for bad options, otherwise the 0 or 1 of the run itself.
static int Run(string[] args)
{
    if (!Options.TryParse(args, out var options, out string? error))
    {
        Console.Error.WriteLine(error);
        Console.Error.WriteLine(Options.Usage);
        return 2;
    }
    var soak = new SoakRun(options);
    return soak.Execute();
}

namespace Soak
{
    internal sealed class Options
    {
        public const string Usage =
            "usage: Soak [--hours H | --minutes M | --frames N] [--seed N] [--report-minutes M] [--print-state] [--trace] [--quiet] [--replays [--explain N] [--keep-failed DIR]]";

        public long Frames = 10 * 60 * 60;
        public int Seed = 1;
        public double ReportMinutes = 10;
        public bool PrintState;
        public bool Trace;
        public bool Quiet;
        /// <summary>Record every run as the game does and replay each from its own start afterwards.</summary>
        public bool Replays;
        /// <summary>How many replays that stop are looked into (each plays the session again up to its frame).</summary>
        public int Explain = 3;
        /// <summary>Where the files of replays that did not play to their end are written (to watch with --watch), or null.</summary>
        public string? KeepFailed;

        public static bool TryParse(string[] args, out Options options, out string? error)
        {
            options = new Options();
            error = null;
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                string? Next() => i + 1 < args.Length ? args[++i] : null;
                switch (a)
                {
                    case "--hours" when double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double h) && h > 0:
                        options.Frames = (long)Math.Round(h * 3600 * SoakRun.FramesPerSecond);
                        break;
                    case "--minutes" when double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double m) && m > 0:
                        options.Frames = (long)Math.Round(m * 60 * SoakRun.FramesPerSecond);
                        break;
                    case "--frames" when long.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) && n > 0:
                        options.Frames = n;
                        break;
                    case "--seed" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s):
                        options.Seed = s;
                        break;
                    case "--report-minutes" when double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double r) && r > 0:
                        options.ReportMinutes = r;
                        break;
                    case "--print-state": options.PrintState = true; break;
                    case "--trace": options.Trace = true; break;
                    case "--quiet": options.Quiet = true; break;
                    case "--replays": options.Replays = true; break;
                    case "--keep-failed" when Next() is { } dir: options.KeepFailed = dir; break;
                    case "--explain" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int x) && x >= 0:
                        options.Explain = x;
                        break;
                    default:
                        error = "bad option or value: " + a;
                        return false;
                }
            }
            return true;
        }
    }

    internal sealed class SoakRun
    {
        public const int FramesPerSecond = 60;
        public const float Frame = 1f / FramesPerSecond;
        /// <summary>A whole ball set down and destroyed within this many frames counts towards a stuck run.</summary>
        public const int StuckWindowFrames = FramesPerSecond;
        public const int StuckInARow = 3;
        /// <summary>Below this the broken ball has left the road bed (its top is at y = -0.013).</summary>
        public const float FellThroughY = -1f;
        /// <summary>
        /// Limits the printed lines only; the counters behind the exit code go on.
        /// </summary>
        private const int MaxReportedFailures = 10;

        private readonly Options _o;
        private readonly FrameCosts _costs = new();
        private Scene _scene = null!;
        private MainScene _main = null!;
        private RandomPlayer _player = null!;
        private int _builds;

        // what happened
        private long _exceptions, _nonFinite, _stuck;
        private long _gameOvers, _setDowns, _brokenSetDowns, _lifts, _restarts, _fellThrough, _offRoad;
        /// <summary>
        /// Set once a fall has been counted, so one broken ball lying below the road for many
        /// frames counts once.
        /// </summary>
        private bool _fellThisTime;
        private int _reportedFailures;
        private readonly List<int> _stuckSeeds = new();

        // stuck detection
        private bool _wasDestroyed, _wasRepair, _wasRestart;
        /// <summary>
        /// The frame on which a whole ball last landed, or -1 when no landing is being timed.
        /// </summary>
        private long _setDownFrame = -1;
        private bool _setDownAfterRestart;
        private long _quickDeaths, _quickDeathsAfterRestart;
        private int _deathsAfterSetDown;

        public SoakRun(Options options)
        {
            _o = options;
            if (options.Replays) _replays = new ReplaySoak();
        }

        // ---- the replays of the session (--replays) ----
        private readonly ReplaySoak? _replays;
        /// <summary>The soak session's wall clock starts here (a fixed day, so the day's road is the same every time).</summary>
        private static readonly long SessionStartMs = new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        private long _frame;
        private SceneClock? _clock;
        private DateOnly? _day;
        private bool _dailyRequest, _returning;
        private int _returnStep;
        private long _dailyRuns, _returnsByInput;
        /// <summary>Called after every frame with the scene build and its scene; true stops the session there.</summary>
        public Func<int, Scene, bool>? Probe { get; init; }
        public ReplaySoak? Replays => _replays;

        // the random player lands in the menus now and then (the back key, the pause button)
        private long _menuFrames, _menuVisits, _quits;
        /// <summary>
        /// Five simulated seconds.
        /// </summary>
        private const long MenuPatienceFrames = 300;

        /// <summary>Back to the run as a player would after a while in the menus: close what is open, press play.</summary>
        private void ReturnFromMenus()
        {
            // Checked before the menu state, since a requested quit needs a new scene and not a
            // way out of the menus.
            if (_scene.App.QuitRequested)
            {
                // the quit confirmation was pressed: the application would close here; start it again
                _quits++;
                Build();
                return;
            }
            if (!MenuButton.MenuActive) { _menuFrames = 0; return; }
            if (_menuFrames++ == 0) _menuVisits++;
            // The counter has already gone up, so the way back starts on the 300th frame in a row
            // with a menu open.
            if (_menuFrames < MenuPatienceFrames) return;
            // At most four presses of the back key, so a menu that does not lead to the main menu
            // cannot hold the loop. The counter restarts either way, and a menu still open gets
            // another 300 frames.
            for (int i = 0; i < 4 && !_main.Menu.mainMenu.ActiveSelf; i++) _main.Menu.BackKey();
            if (_main.Menu.mainMenu.ActiveSelf) _main.Play();
            _menuFrames = 0;
        }

        private void Build(DateOnly? daily = null)
        {
            // a rebuild after a failure plays on with a seed of its own, so the rest of the run is not a copy
            int seed = _o.Seed + 7919 * _builds++;
            if (_replays != null)
            {
                BuildRecorded(seed, daily);
                return;
            }
            _scene = new Scene(seed) { ScreenWidth = 1080, ScreenHeight = 1920 };
            _main = MainScene.Build(_scene);
            _scene.Input.Reset();
            _scene.Start();
            _main.Play();
            _menuFrames = 0;
            _player = new RandomPlayer(seed, _scene);
            _wasDestroyed = _wasRepair = _wasRestart = false;
            _setDownFrame = -1;
            _deathsAfterSetDown = 0;
        }

        /// <summary>
        /// A scene as the desktop host builds one (the normal game, or the day's road started at once), with the
        /// replay recorder made after it and before its start, and a wall clock that moves with the scene's time,
        /// as a window paced at 60 frames a second has it.
        /// </summary>
        private void BuildRecorded(int seed, DateOnly? daily)
        {
            _clock = new SceneClock(SessionStartMs + _frame * 1000 / FramesPerSecond);
            var app = new AppServices { Clock = _clock };
            _scene = new Scene(daily is { } day ? DailyRoad.Seed(day) : seed, app) { ScreenWidth = 1080, ScreenHeight = 1920 };
            _clock.Scene = _scene;
            _main = MainScene.Build(_scene);
            SaveData.DailyRun = daily != null;
            _day = daily;
            _main.DailyRequested = () => _dailyRequest = true;
            _replays!.Attach(_scene, _main, _builds, daily is { } d ? DailyRoad.Key(d) : null);
            _scene.Input.Reset();
            _scene.Start();
            _main.Play();
            _menuFrames = 0;
            _returning = false;
            _player = new RandomPlayer(seed, _scene, daily: true);
            _wasDestroyed = _wasRepair = _wasRestart = false;
            _setDownFrame = -1;
            _deathsAfterSetDown = 0;
        }

        /// <summary>
        /// Back to the run from the menus through input alone (the back key, then a tap on PLAY), so the replay
        /// has all of it: a call into the menu between frames is nothing a recorder can see.
        /// </summary>
        private void ReturnByInput()
        {
            if (!_returning) return;
            if (!MenuButton.MenuActive) { _returning = false; return; }
            int step = _returnStep++ % 12;
            var input = _scene.Input;
            if (_main.Menu.mainMenu.ActiveSelf)
            {
                var at = _scene.FindObject("ButtonPlay")?.GetComponent<RectTransform>()?.ScreenCenter ?? default;
                if (step == 0) { input.PointerMoved(at); input.PointerPressed(at); }
                else if (step == 1) input.PointerReleased(at);
            }
            else if (step == 0) input.KeyDown(Key.Escape);
            else if (step == 1) input.KeyUp(Key.Escape);
        }

        // what the recorded play reached, so the table says which histories the replays went through
        private long _shields, _pickups, _spends, _revivals, _shopVisits, _settingsVisits;
        private bool _shieldWas, _shopWas, _settingsWas, _destroyedWas;
        private uint _coinsWas;

        private void CountReached()
        {
            bool shield = Shield.ShieldActive;
            if (shield && !_shieldWas) _shields++;
            _shieldWas = shield;
            uint coins = Gold.Coins;
            if (coins > _coinsWas) _pickups++;
            else if (coins < _coinsWas) _spends++;
            _coinsWas = coins;
            bool destroyed = RayFromPlayer.PlayerDestroyed;
            // back to a whole ball without a restart: a revival
            if (!destroyed && _destroyedWas && !PlayerRepairMove.GameRestartActive) _revivals++;
            _destroyedWas = destroyed;
            bool shop = _main.Menu.shop.ActiveInHierarchy, settings = _main.Menu.settingsPanel.ActiveInHierarchy;
            if (shop && !_shopWas) _shopVisits++;
            if (settings && !_settingsWas) _settingsVisits++;
            _shopWas = shop;
            _settingsWas = settings;
        }

        /// <summary>After a recorded frame: the day's road asked for or left, a quit, the patience in the menus.</summary>
        private void AfterRecordedTick(bool menusOpened)
        {
            CountReached();
            if (_dailyRequest)
            {
                _dailyRequest = false;
                _replays!.KeepCurrent("daily pressed");
                _dailyRuns++;
                Build(DailyRoad.Today(_clock!));
                return;
            }
            if (menusOpened && _day != null)
            {
                // the day's run ends in the menu (kept as it opened); the normal game comes back
                Build();
                return;
            }
            if (_scene.App.QuitRequested)
            {
                _quits++;
                _replays!.KeepCurrent("quit");
                Build();
                return;
            }
            if (!MenuButton.MenuActive) { _menuFrames = 0; return; }
            if (_menuFrames++ == 0) _menuVisits++;
            if (_menuFrames >= MenuPatienceFrames && !_returning)
            {
                _returning = true;
                _returnStep = 0;
                _returnsByInput++;
            }
        }

        public int Execute()
        {
            // as the desktop host does before its first update, so the frame costs are the game's, not the compiler's
            PhysicsWorld.WarmUp();
            Build();
            var handlersAtStart = Probes.HandlerCounts();
            var poolsAtStart = Probes.PoolSizes(_scene);
            long heapAtStart = FullCollectHeap();
            var wall = Stopwatch.StartNew();
            long reportEvery = Math.Max(1, (long)Math.Round(_o.ReportMinutes * 60 * FramesPerSecond));
            Log($"soak: seed {_o.Seed}, {_o.Frames} frames ({Hours(_o.Frames):F2} simulated hours)");
            Log($"start: heap {Mb(heapAtStart)}, handlers {Sum(handlersAtStart)}, pools {Pools(poolsAtStart)}");

            Span<uint> state = stackalloc uint[Probes.StateWords];
            ulong trajectory = Probes.HashSeed;
            long heapNow = heapAtStart;
            long frame = 0;
            for (; frame < _o.Frames; frame++)
            {
                _frame = frame;
                _player.BeforeTick(frame);
                if (_replays != null)
                {
                    ReturnByInput();
                    _replays.BeforeTick(Frame);
                }
                long t0 = Stopwatch.GetTimestamp();
                try
                {
                    _scene.Tick(Frame);
                }
                catch (Exception e)
                {
                    _exceptions++;
                    Failure($"frame {frame}: exception {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                    _replays?.Discard();
                    Build();
                    continue;
                }
                _costs.Add(Stopwatch.GetElapsedTime(t0).Ticks);
                if (_replays != null)
                {
                    bool opened = _replays.AfterTick();
                    if (Probe != null && Probe(_replays.Build, _scene)) return 0;
                    AfterRecordedTick(opened);
                }
                else ReturnFromMenus();

                Watch(frame);
                Probes.StateBits(_main.Ball.Transform, _main.Camera.Transform, state);
                trajectory = Probes.Fold(trajectory, state);
                if (_o.Trace) Console.WriteLine($"{frame} {Probes.Fold(Probes.HashSeed, state):x16} {TraceFlags()}");
                if (!Probes.Finite(_main.Ball.Transform) || !Probes.Finite(_main.Camera.Transform)
                    || (frame % 60 == 0 && Probes.FirstNonFinite(_scene) != null))
                {
                    _nonFinite++;
                    var bad = Probes.FirstNonFinite(_scene);
                    Failure($"frame {frame}: non-finite transform on {bad?.Name ?? "the ball or camera"}");
                    _replays?.Discard();
                    Build();
                    continue;
                }

                if ((frame + 1) % reportEvery == 0)
                {
                    heapNow = FullCollectHeap();
                    var pools = Probes.PoolSizes(_scene);
                    Log($"{Hours(frame + 1) * 60:F0} min: heap {Mb(heapNow)}, handlers {Sum(Probes.HandlerCounts())}, pools {Pools(pools)}, "
                        + $"game overs {_gameOvers}, set-downs {_setDowns}, restarts {_restarts}, exceptions {_exceptions}, "
                        + $"non-finite {_nonFinite}, stuck {_stuck}, {(frame + 1) / wall.Elapsed.TotalSeconds:F0} frames/s");
                }
            }
            wall.Stop();
            _replays?.KeepCurrent("session end");
            long heapAtEnd = FullCollectHeap();
            var handlersAtEnd = Probes.HandlerCounts();
            var poolsAtEnd = Probes.PoolSizes(_scene);

            Console.WriteLine($"simulated {Hours(frame):F3} h ({frame} frames) in {wall.Elapsed.TotalSeconds:F1} s wall, seed {_o.Seed}, scene builds {_builds}");
            Console.WriteLine($"events: game overs {_gameOvers}, lifts {_lifts}, set-downs {_setDowns} (of a broken ball {_brokenSetDowns}), full restarts {_restarts}, broken ball fell through the road {_fellThrough}, set down off the road {_offRoad}");
            Console.WriteLine($"input: {Played()}");
            Console.WriteLine($"menus: visits {_menuVisits}, quits through the confirmation {_quits}");
            Console.WriteLine($"set-downs destroyed within 1 s: {_quickDeaths} (of a whole ball after a full restart {_quickDeathsAfterRestart}; the rest were turned balls landing on their holes)");
            Console.WriteLine($"exceptions {_exceptions}, non-finite transforms {_nonFinite}, stuck runs {_stuck}"
                + (_stuckSeeds.Count > 0 ? $" (scene seeds {string.Join(", ", _stuckSeeds)})" : ""));
            Console.WriteLine($"heap after full GC: start {Mb(heapAtStart)}, end {Mb(heapAtEnd)}");
            Console.WriteLine($"handlers: start {Sum(handlersAtStart)}, end {Sum(handlersAtEnd)}{Changed(handlersAtStart, handlersAtEnd)}");
            Console.WriteLine($"pools (made/in use): start {Pools(poolsAtStart)}");
            Console.WriteLine($"                     end   {Pools(poolsAtEnd)}");
            Console.WriteLine($"frame cost: {_costs.Summary()}");
            if (_o.PrintState) PrintState(trajectory);
            int replayFailures = _replays == null ? 0 : PlayReplays();
            return _exceptions + _nonFinite + _stuck + _fellThrough + _offRoad + replayFailures > 0 ? 1 : 0;
        }

        /// <summary>Follows the run's states: game overs, lifts, set-downs, restarts and stuck runs.</summary>
        private void Watch(long frame)
        {
            bool destroyed = RayFromPlayer.PlayerDestroyed;
            bool repair = PlayerRepairMove.PlayerRepairActive;
            bool restart = PlayerRepairMove.GameRestartActive;
            // Comparing with the previous frame counts the moment a state begins, not each frame
            // it lasts.
            if (restart && !_wasRestart) _restarts++;
            if (repair && !_wasRepair) _lifts++;
            // A repair that was active and no longer is means the ball has just been put down.
            if (!repair && _wasRepair)
            {
                _setDowns++;
                if (destroyed) _brokenSetDowns++;
                var landed = _main.Ball.Transform.Position;
                // PointOnRoad gives the road point for a position. A ball properly on the road is
                // its own road point, give or take 0.001.
                if (Vector3.Distance(CreateMapMovePlayer.PointOnRoad(landed), landed) > 1e-3f)
                {
                    _offRoad++;
                    Failure($"frame {frame}: the ball was set down off the road at {landed}");
                }
                // a ball still broken when it lands never came back; it does not count either way
                if (!destroyed)
                {
                    _setDownFrame = frame;
                    // Uses the previous frame's flag, which still tells a full restart from a
                    // plain repair if the restart ends on the same frame as the lift.
                    _setDownAfterRestart = _wasRestart;
                }
            }
            // A whole ball, or one being lifted, ends the fall, so the next broken ball can be
            // counted again.
            if (!destroyed || repair) _fellThisTime = false;
            else if (!_fellThisTime && _main.Ball.Transform.Position.Y < FellThroughY)
            {
                // the broken ball went through the road instead of coming to rest on it
                _fellThisTime = true;
                _fellThrough++;
                Failure($"frame {frame}: the broken ball fell through the road");
            }
            if (destroyed && !_wasDestroyed)
            {
                _gameOvers++;
                if (_setDownFrame >= 0 && frame - _setDownFrame <= StuckWindowFrames)
                {
                    // Ends the timing of this landing. Left running, it would pass the window
                    // later and the check further down would clear the streak just added to.
                    _setDownFrame = -1;
                    _quickDeaths++;
                    // A turned ball whose hole lies on the circle it rolls along is destroyed again by the rules, so a
                    // streak of those is a player who has not found the intact side yet. A whole ball (a full
                    // restart) destroyed at once is the game failing him: those make a stuck run.
                    if (_setDownAfterRestart) _quickDeathsAfterRestart++;
                    // The streak only goes up after a full restart, because the second operand is
                    // not evaluated otherwise. Quick deaths of turned balls neither add to it nor
                    // break it.
                    if (_setDownAfterRestart && ++_deathsAfterSetDown >= StuckInARow)
                    {
                        _stuck++;
                        _stuckSeeds.Add(_o.Seed + 7919 * (_builds - 1));
                        Failure($"frame {frame}: stuck: {StuckInARow} whole balls in a row destroyed within 1 s of landing");
                        // Starting from zero again means another stuck run needs three further
                        // deaths, not just one.
                        _deathsAfterSetDown = 0;
                    }
                }
            }
            // A ball landing on frame 100 and destroyed on frame 160 still counts as quick;
            // reaching frame 161 ends the streak.
            if (_setDownFrame >= 0 && frame - _setDownFrame > StuckWindowFrames)
            {
                // it rolled on: the streak is over
                _setDownFrame = -1;
                _deathsAfterSetDown = 0;
            }
            // Stored last, since the checks above compare against the values of the previous
            // frame.
            _wasDestroyed = destroyed;
            _wasRepair = repair;
            _wasRestart = restart;
        }

        /// <summary>The run's state in a few letters, so two traces show where they part and in what state.</summary>
        private static string TraceFlags()
        {
            // The letters are D for destroyed, R for repair active, K or d for a kinematic or
            // dynamic body, s or a for asleep or awake, then the number of shapes. "D-da1" is a
            // destroyed ball, not being repaired, with a dynamic, awake body of one shape. A
            // missing body shows as "?".
            var body = CreateMapMovePlayer.PlayerMainRigidbody;
            return (RayFromPlayer.PlayerDestroyed ? "D" : "-") + (PlayerRepairMove.PlayerRepairActive ? "R" : "-")
                + (body == null ? "?" : (body.IsKinematic ? "K" : "d") + (body.IsSleeping ? "s" : "a") + body.ShapeCount);
        }

        private void PrintState(ulong trajectory)
        {
            Span<uint> s = stackalloc uint[Probes.StateWords];
            Probes.StateBits(_main.Ball.Transform, _main.Camera.Transform, s);
            string[] names = ["ball.position", "ball.rotation", "camera.position", "camera.rotation"];
            int at = 0;
            for (int k = 0; k < 4; k++)
            {
                // Positions take three words and rotations four: 3 + 4 + 3 + 4 = 14, the count and
                // order in which StateBits writes them.
                int n = k % 2 == 0 ? 3 : 4;
                var words = s.Slice(at, n);
                var hex = new string[n];
                var values = new string[n];
                for (int i = 0; i < n; i++)
                {
                    // The hex form shows differences in the last bit; the "R" form gives a decimal
                    // that reads back as the same float.
                    hex[i] = words[i].ToString("x8", CultureInfo.InvariantCulture);
                    values[i] = BitConverter.UInt32BitsToSingle(words[i]).ToString("R", CultureInfo.InvariantCulture);
                }
                Console.WriteLine($"state {names[k]} {string.Join(' ', hex)} ({string.Join(", ", values)})");
                at += n;
            }
            // This hash covers the final pose only, the trajectory hash every frame that was
            // folded in. If only the second differs between two runs, they parted and met again.
            Console.WriteLine($"state hash {Probes.Fold(Probes.HashSeed, s):x16}");
            Console.WriteLine($"trajectory hash {trajectory:x16}");
        }

        /// <summary>Plays every kept run from its text in a fresh scene; prints the table; returns how many did not play to their end.</summary>
        private int PlayReplays()
        {
            var runs = _replays!.Runs;
            string version = new AppServices().Version;
            var wall = Stopwatch.StartNew();
            int ok = 0;
            foreach (var k in runs)
            {
                ReplaySoak.Play(k, version);
                if (k.Ok) ok++;
            }
            wall.Stop();
            Console.Write(ReplaySoak.Table(runs));
            Console.WriteLine($"replays: {runs.Count} runs kept, {ok} replayed to their end, {runs.Count - ok} did not; "
                + $"runs that had frames but could not be kept {_replays.Lost}, runs ended by a failure {_replays.EndedByFailure}; "
                + $"day's roads {_dailyRuns}, returns from the menus by input {_returnsByInput}; replayed in {wall.Elapsed.TotalSeconds:F1} s");
            Console.WriteLine($"recorded play reached: shields {_shields}, coin rises {_pickups}, coin spends {_spends}, revivals {_revivals}, "
                + $"shop visits {_shopVisits}, settings visits {_settingsVisits}, game overs {_gameOvers}, lifts {_lifts}, set-downs {_setDowns}, "
                + $"restarts {_restarts}, menu visits {_menuVisits}, quits {_quits}, resizes in the last scene {_player.Played[(int)RandomPlayer.Action.Resize]}");
            int explained = 0;
            foreach (var k in runs)
            {
                if (k.Ok) continue;
                if (_o.KeepFailed != null)
                {
                    Directory.CreateDirectory(_o.KeepFailed);
                    string path = Path.Combine(_o.KeepFailed, $"soak-{_o.Seed}-run-{k.Number}.replay");
                    File.WriteAllText(path, k.Text);
                    Console.WriteLine($"replay {k.Number}: kept in {path}");
                }
                // a file refused as it is read has no frames to compare
                if (k.Refused) continue;
                if (explained++ < _o.Explain) Explain(k, version);
            }
            return runs.Count - ok + _replays.Lost;
        }

        /// <summary>
        /// Where a replay that stopped parted from its run: the scene's dump after the run's first frame is compared
        /// with the replay's after its world was put in (a value the world leaves out shows there); if they agree,
        /// the first frame whose dumps differ is found by halving (a difference, once there, stays), each look
        /// playing the session again to that frame. The fields that differ there are printed.
        /// </summary>
        private void Explain(ReplaySoak.Kept k, string version)
        {
            long last = k.DivergedAt > 0 ? k.DivergedAt : k.EndFrame;
            Console.WriteLine($"explain replay {k.Number}: {k.Result}; run frames {k.StartFrame}..{k.EndFrame}, scene build {k.Build}, seed {k.Seed}");
            var wall = Stopwatch.StartNew();
            List<string> Run(long f)
            {
                List<string>? dump = null;
                Again(k.Build, f, scene => { if (scene.FrameCount == f) dump = WorldDump.Lines(scene); });
                return dump ?? throw new InvalidOperationException($"the session played again did not reach frame {f} of build {k.Build}");
            }
            List<string> Replay(long f) => ReplaySoak.ReplayDumps(k, version, f, f).dump
                ?? throw new InvalidOperationException($"the replay did not reach frame {f}");
            bool Differ(long f) => WorldDump.Hash(Run(f)) != WorldDump.Hash(Replay(f));
            long first;
            if (Differ(k.StartFrame)) first = k.StartFrame;
            else if (!Differ(last))
            {
                Console.WriteLine($"explain replay {k.Number}: the dumps agree at frames {k.StartFrame} and {last}; the difference is in what the dump leaves out");
                return;
            }
            else
            {
                long good = k.StartFrame, bad = last;
                while (bad - good > 1)
                {
                    long mid = good + (bad - good) / 2;
                    if (Differ(mid)) bad = mid; else good = mid;
                }
                first = bad;
            }
            var diff = WorldDump.Diff(Run(first), Replay(first), 40);
            Console.WriteLine($"explain replay {k.Number}: first frame whose scene differs: {first} ({first - k.StartFrame} after the run's start; found in {wall.Elapsed.TotalSeconds:F0} s); "
                + $"{diff.Count}{(diff.Count >= 40 ? "+" : "")} lines differ:");
            foreach (var line in diff) Console.WriteLine("  " + line);
        }

        /// <summary>Plays this session again, quietly, calling <paramref name="see"/> after each frame of scene build <paramref name="build"/> up to <paramref name="last"/>.</summary>
        private void Again(int build, long last, Action<Scene> see)
        {
            var quiet = new Options { Frames = _o.Frames, Seed = _o.Seed, ReportMinutes = 1e9, Quiet = true, Replays = true, Explain = 0 };
            var again = new SoakRun(quiet)
            {
                Probe = (b, scene) =>
                {
                    if (b != build) return b > build;
                    see(scene);
                    return scene.FrameCount >= last;
                },
            };
            var stdout = Console.Out;
            Console.SetOut(TextWriter.Null);
            try { again.Execute(); }
            finally { Console.SetOut(stdout); }
        }

        private void Failure(string what)
        {
            if (_reportedFailures++ < MaxReportedFailures) Console.WriteLine("FAIL " + what);
        }

        private void Log(string line)
        {
            if (!_o.Quiet) Console.WriteLine(line);
        }

        private string Played()
        {
            var parts = new List<string>();
            // The index is turned back into an Action, so Played must be ordered by the enum's
            // values, starting at 0.
            for (int i = 0; i < _player.Played.Length; i++)
                parts.Add($"{(RandomPlayer.Action)i} {_player.Played[i]}");
            return string.Join(", ", parts);
        }

        private static long FullCollectHeap()
        {
            // Objects with finalizers survive the first collection. Once the finalizers have run,
            // the second can free them, so the figure shows what is really still held.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return GC.GetTotalMemory(forceFullCollection: true);
        }

        private static double Hours(long frames) => frames / (3600.0 * FramesPerSecond);
        private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F2", CultureInfo.InvariantCulture) + " MB";
        private static int Sum(SortedDictionary<string, int> counts) => counts.Values.Sum();

        private static string Changed(SortedDictionary<string, int> before, SortedDictionary<string, int> after)
        {
            var changed = new List<string>();
            // Both counts come from the same fixed list of event names, so going through the later
            // one covers every event. A name without an earlier entry would show as 0.
            foreach (var (name, n) in after)
                if (!before.TryGetValue(name, out int was) || was != n) changed.Add($"{name} {was}->{n}");
            return changed.Count == 0 ? " (no event changed)" : " (changed: " + string.Join(", ", changed) + ")";
        }

        private static string Pools(SortedDictionary<string, (int Size, int Active)> pools) =>
            string.Join(", ", pools.Select(p => $"{p.Key} {p.Value.Size}/{p.Value.Active}"));
    }

    /// <summary>Frame times in a histogram of 1 µs bins (up to 100 ms; longer ones share the last bin), so hours of frames cost no memory.</summary>
    internal sealed class FrameCosts
    {
        private const int Bins = 100_000;
        /// <summary>
        /// One slot more than Bins, so that index Bins itself can hold the frames of 100 ms and
        /// longer.
        /// </summary>
        private readonly long[] _bins = new long[Bins + 1];
        private long _count;
        private double _maxMicros;

        public void Add(long ticks)
        {
            // Ten ticks make one microsecond. A frame of 166,667 ticks is 16,666.7 µs and goes
            // into bin 16,666, as the cast drops the fraction.
            double micros = ticks * 1e6 / TimeSpan.TicksPerSecond;
            if (micros > _maxMicros) _maxMicros = micros;
            _bins[Math.Min(Bins, (int)micros)]++;
            _count++;
        }

        private double Percentile(double p)
        {
            // The smallest bin that has at least the share p of all frames at or below it: with
            // 1000 frames, p50 is the bin holding the 500th fastest. Results are whole
            // microseconds rounded down, and a value of 100,000 means that or longer.
            long rank = (long)Math.Ceiling(p * _count);
            long seen = 0;
            for (int i = 0; i <= Bins; i++)
            {
                seen += _bins[i];
                if (seen >= rank) return i;
            }
            return Bins;
        }

        /// <summary>
        /// Without frames the rank would be 0 and each percentile would read as bin 0, so that case
        /// gets its own text. The maximum is kept apart from the bins and is exact even beyond 100
        /// ms.
        /// </summary>
        public string Summary() => _count == 0
            ? "no frames"
            : $"p50 {Percentile(0.5):F0} us, p90 {Percentile(0.9):F0} us, p99 {Percentile(0.99):F0} us, "
              + $"p99.9 {Percentile(0.999):F0} us, max {_maxMicros:F0} us over {_count} frames";
    }
}
