using System.Globalization;
using GameLogic.Replays;
using GameLogic.SceneContent;

namespace Soak;

/// <summary>
/// The soak's session recorded as the game records it, with the real <see cref="ReplayRecorder"/>: every run that
/// ends (a restart, a pause into the menus, the day's road left, a quit, the session's end) is kept as its file's
/// text. Afterwards each is parsed back and played in a fresh scene with the <see cref="ReplayPlayer"/> to its
/// end. A replay that stops is looked into: the session is played again to find the first frame at which the run
/// and its replay differ anywhere in the scene, and the fields that differ there are printed.
/// </summary>
internal sealed class ReplaySoak
{
    public sealed class Kept
    {
        public int Number;
        public int Build;
        public string Why = "";
        public int Seed;
        public long StartFrame, EndFrame;
        public ulong EndPose;
        public string Text = "";
        public string? Daily;
        // after playing
        public string Result = "";
        public long DivergedAt;
        public bool Refused;
        public bool Ok;
    }

    private ReplayRecorder? _recorder;
    private Scene? _scene;
    private MainScene? _main;
    private bool _menuWas;
    private ulong _poseNow, _posePrevious;
    private string? _daily;

    public List<Kept> Runs { get; } = new();
    /// <summary>Runs that could not be kept though they had frames (their world could not be taken, or an overflow).</summary>
    public int Lost { get; private set; }
    /// <summary>Runs left unkept because an exception ended their scene.</summary>
    public int EndedByFailure { get; private set; }
    /// <summary>What the recorder logged (a world that could not be taken, an overflow).</summary>
    public List<string> RecorderLog { get; } = new();
    public int Build { get; private set; }

    /// <summary>A scene was built: its recorder, as the host makes it after the scene and before its start.</summary>
    public void Attach(Scene scene, MainScene main, int build, string? daily)
    {
        _scene = scene;
        _main = main;
        _daily = daily;
        Build = build;
        _recorder = new ReplayRecorder(scene, daily);
        _menuWas = true;
        _poseNow = _posePrevious = 0;
    }

    public void BeforeTick(float seconds) => _recorder!.BeforeTick(seconds);

    /// <summary>After the tick: keeps a run a restart ended, and the run that went into the menus. True when the menus opened.</summary>
    public bool AfterTick()
    {
        _recorder!.AfterTick();
        _posePrevious = _poseNow;
        _poseNow = _scene!.MainCamera == null ? 0 : ReplayEvent.PoseHash(_main!.Ball.Transform, _scene.MainCamera.Transform);
        if (_recorder.EndedRun != null) Keep(_recorder.EndedRun, "restart", _posePrevious);
        bool menu = MenuButton.MenuActive;
        bool opened = menu && !_menuWas;
        if (opened) KeepCurrent(_daily != null ? "daily, to the menu" : "to the menu");
        _menuWas = menu;
        return opened;
    }

    public void KeepCurrent(string why)
    {
        if (_recorder == null || _recorder.RunStartFrame == 0) return;
        var run = _recorder.CurrentRun();
        if (run == null)
        {
            if (_scene!.FrameCount > _recorder.RunStartFrame) Lost++;
            return;
        }
        Keep(run, why, _poseNow);
    }

    public void Discard() => EndedByFailure++;

    private void Keep(ReplayFile run, string why, ulong endPose)
    {
        // a run kept twice (the menu opened in the frame a restart came) is one run
        foreach (var k in Runs)
            if (k.Build == Build && k.StartFrame == run.RunStartFrame && k.EndFrame == run.EndFrame) return;
        Runs.Add(new Kept
        {
            Number = Runs.Count + 1,
            Build = Build,
            Why = why,
            Seed = run.Seed,
            StartFrame = run.RunStartFrame,
            EndFrame = run.EndFrame,
            EndPose = endPose,
            Text = run.Format(),
            Daily = run.Daily,
        });
    }

    /// <summary>Plays one kept run through its text; fills its result.</summary>
    public static void Play(Kept k, string version)
    {
        try
        {
            var file = ReplayFile.Parse(k.Text, version);
            var player = ReplayPlayer.Start(file);
            while (player.Step()) { }
            ulong pose = player.Scene.MainCamera == null ? 0 : ReplayEvent.PoseHash(player.Main.Ball.Transform, player.Scene.MainCamera.Transform);
            k.DivergedAt = player.DivergedAt;
            if (player.DivergedAt > 0) k.Result = $"stopped at frame {player.DivergedAt}";
            else if (player.Scene.FrameCount != k.EndFrame) k.Result = $"ended at frame {player.Scene.FrameCount}, not {k.EndFrame}";
            else if (pose != k.EndPose) k.Result = $"ended elsewhere (pose {pose:x16}, the run's {k.EndPose:x16})";
            else { k.Result = "to the end"; k.Ok = true; }
        }
        catch (ReplayRefusedException e)
        {
            k.Result = "refused: " + e.Message;
            k.Refused = true;
        }
        catch (Exception e)
        {
            k.Result = $"threw {e.GetType().Name}: {e.Message}";
        }
    }

    /// <summary>The replay's scene, its dump hash after every frame from the run's start to <paramref name="last"/>, and its dump at <paramref name="at"/>.</summary>
    public static (Dictionary<long, ulong> hashes, List<string>? dump) ReplayDumps(Kept k, string version, long last, long at)
    {
        var file = ReplayFile.Parse(k.Text, version);
        var player = ReplayPlayer.Start(file);
        var hashes = new Dictionary<long, ulong>();
        List<string>? dump = null;
        void Note()
        {
            long f = player.Scene.FrameCount;
            var lines = WorldDump.Lines(player.Scene);
            hashes[f] = WorldDump.Hash(lines);
            if (f == at) dump = lines;
        }
        Note();
        while (player.Scene.FrameCount < last && player.Scene.FrameCount < file.EndFrame)
        {
            player.Scene.Tick(player.BeforeTick());
            player.AfterTick();
            Note();
        }
        return (hashes, dump);
    }

    public static string Table(List<Kept> runs)
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("replays: run | scene build | seed | ended by | frames (start..end) | daily | replay");
        foreach (var k in runs)
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"replay {k.Number,4} | {k.Build,3} | {k.Seed,11} | {k.Why,-18} | {k.StartFrame}..{k.EndFrame} ({k.EndFrame - k.StartFrame}) | {k.Daily ?? "-"} | {k.Result}"));
        return sb.ToString();
    }
}

/// <summary>The wall clock of a soak scene: a fixed start plus the scene's own time, as a replay's is.</summary>
internal sealed class SceneClock(long startMs) : TimeProvider
{
    public Scene? Scene { get; set; }

    public override DateTimeOffset GetUtcNow() =>
        DateTimeOffset.FromUnixTimeMilliseconds(startMs).AddSeconds(Scene?.Time ?? 0);
}
