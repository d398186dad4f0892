using System.Numerics;
using GameLogic.Replays;
using Xunit.Abstractions;

namespace GameLogic.Tests.Replays;

/// <summary>
/// A run needs nothing of what came before it: sessions with different histories reach a run's start, and a
/// scene of its own given the world there, the run's seed and the same input ends where the session's own
/// continuation ends, to the bit, with every pose check on the way passing.
/// </summary>
public class RunStartTests(ITestOutputHelper output)
{
    private static readonly ReplayStartState Rich = ReplayStartState.NoSave with { Coins = 5000 };
    private static readonly Vector2 Road = new(270f, 380f);

    private static void Press(RecordedSession s, Key key)
    {
        s.Input.KeyDown(key);
        s.Tick();
        s.Input.KeyUp(key);
        s.Tick();
    }

    /// <summary>Sets the lifted ball down with the lift key, again while it is not yet let go.</summary>
    private static void SetDown(RecordedSession s)
    {
        for (int i = 0; i < 20 && PlayerRepairMove.PlayerRepairActive; i++)
        {
            Press(s, Key.Space);
            s.Tick(30);
        }
        s.TickUntil(() => !PlayerRepairMove.PlayerRepairActive, 600);
    }

    /// <summary>Three runs: pickups, a shield, a game over and a revival, two restarts, one while the struck obstacles still fly off.</summary>
    private static RecordedSession LongHistory()
    {
        var s = new RecordedSession(2, 540, 960, save: Rich);
        s.Tick(120);
        s.Drag(Road, new Vector2(-110f, 0f), 20);
        s.Tick(200);
        Press(s, Key.E); // a shield for coins
        s.Tick(60);
        Assert.True(Shield.ShieldActive, "the shield is on");
        Press(s, Key.Up);
        Press(s, Key.Up);
        s.BreakBall();
        s.Tick(90);
        Press(s, Key.F); // revived for coins
        Assert.False(RayFromPlayer.PlayerDestroyed, "the revival brought the ball back");
        s.Tick(240);
        s.Drag(Road, new Vector2(130f, 0f), 30);
        s.Tick(100);
        s.Lift();
        s.HoldRestart();
        SetDown(s);
        s.Tick(300);
        s.Drag(Road, new Vector2(-60f, 0f), 10);
        s.BreakBall();
        // the struck obstacles are still flying off when the restart goes through
        s.Lift();
        s.HoldRestart();
        Assert.True(FlyingOff(s.Scene) > 0, "obstacles fly off as the run starts");
        Assert.Equal(3, RunSeed.Runs);
        return s;
    }

    /// <summary>Straight to a restart, a little way down the road.</summary>
    private static RecordedSession ShortHistory()
    {
        var s = new RecordedSession(2, 540, 960, save: Rich);
        s.Tick(75);
        s.Lift();
        s.HoldRestart();
        Assert.Equal(2, RunSeed.Runs);
        return s;
    }

    private static readonly DateOnly Day = new(2027, 1, 4);

    /// <summary>The day's road: its first run, then a restart.</summary>
    private static RecordedSession DailyHistory()
    {
        var s = new RecordedSession(0, 540, 960, save: Rich, daily: Day);
        Assert.Equal(DailyRoad.Seed(Day), s.Scene.Random.Seed);
        s.Tick(240);
        s.Lift();
        s.HoldRestart();
        Assert.Equal(2, RunSeed.Runs);
        return s;
    }

    /// <summary>Struck obstacles flying off the road.</summary>
    private static int FlyingOff(Scene scene)
    {
        int n = 0;
        foreach (var o in scene.Objects)
            if (o.ActiveInHierarchy && o.Name.EndsWith("End", StringComparison.Ordinal) && o.Parent?.Name == o.Name) n++;
        return n;
    }

    /// <summary>The same hands after any start: a set-down, a shield, steering, a game over, a revival, a lift and a set-down.</summary>
    private static void Continue(RecordedSession s)
    {
        SetDown(s);
        s.Tick(30);
        Press(s, Key.E);
        Assert.True(Shield.ShieldActive, "the shield is on");
        s.Tick(120);
        s.Drag(Road, new Vector2(90f, 0f), 25);
        s.Tick(120);
        s.BreakBall();
        s.Tick(60);
        Press(s, Key.F);
        Assert.False(RayFromPlayer.PlayerDestroyed, "the revival brought the ball back");
        s.Tick(200);
        s.Lift();
        s.Tick(30);
        SetDown(s);
        s.Tick(200);
    }

    private static (uint[] poses, long divergedAt, int checks) Watch(ReplayFile run)
    {
        var replay = ReplayFile.Parse(run.Format(), run.GameVersion);
        var player = ReplayPlayer.Start(replay);
        int checks = 0;
        while (player.Step())
            if (player.Scene.FrameCount % ReplayRecorder.PoseCheckFrames == 0) checks++;
        return (RecordedSession.Poses(player.Main), player.DivergedAt, checks);
    }

    private static ReplayEvent Restamp(in ReplayEvent e, long frame) => e.Kind switch
    {
        ReplayEventKind.Size => ReplayEvent.Size(frame, e.Width, e.Height),
        ReplayEventKind.Step => ReplayEvent.Step(frame, e.Seconds),
        ReplayEventKind.Pose => ReplayEvent.Pose(frame, e.Hash),
        _ => ReplayEvent.Input(frame, e.Change),
    };

    private sealed record Ran(ReplayFile Run, uint[] Poses, float StartZ);

    private static Ran Record(Func<RecordedSession> history)
    {
        var s = history();
        float z = s.Main.Ball.Transform.Position.Z;
        Continue(s);
        return new Ran(s.Recorder.CurrentRun()!, RecordedSession.Poses(s.Main), z);
    }

    [Fact]
    public void A_run_after_a_long_a_short_or_a_daily_history_replays_from_its_start_alone_to_the_bit()
    {
        var runs = new[] { Record(LongHistory), Record(ShortHistory), Record(DailyHistory) };
        foreach (var ran in runs)
        {
            var run = ran.Run;
            output.WriteLine($"run from frame {run.RunStartFrame} to {run.EndFrame}, ball at z {ran.StartZ}, seed {run.Seed}, world {run.World.Length} bytes");
            Assert.All(run.Events, e => Assert.True(e.Frame > run.RunStartFrame, "only the run's own frames"));
            var (poses, divergedAt, checks) = Watch(run);
            Assert.Equal(0L, divergedAt);
            Assert.True(checks >= (run.EndFrame - run.RunStartFrame) / ReplayRecorder.PoseCheckFrames, $"{checks} pose checks");
            Assert.Equal(ran.Poses, poses);
        }
        // the two started in different worlds, with seeds of their own
        Assert.NotEqual(runs[0].StartZ, runs[1].StartZ);
        Assert.Equal(RunSeed.For(2, 3), runs[0].Run.Seed);
        Assert.Equal(RunSeed.For(2, 2), runs[1].Run.Seed);
        // the day's restart has the same seed on every machine: the day's, mixed with the run's number
        Assert.Equal(RunSeed.For(DailyRoad.Seed(Day), 2), runs[2].Run.Seed);
        Assert.Equal("2027-01-04", runs[2].Run.Daily);

        // the world is what makes it exact: the long history's input played from the short one's world goes
        // otherwise, and the pose check stops it
        var a = runs[0].Run;
        var b = runs[1].Run;
        long shift = b.RunStartFrame - a.RunStartFrame;
        var swapped = new ReplayFile
        {
            GameVersion = a.GameVersion, Seed = a.Seed, ClockStartMs = a.ClockStartMs, StartState = a.StartState, World = b.World,
            RunStartFrame = b.RunStartFrame, EndFrame = a.EndFrame + shift, Events = a.Events.Select(e => Restamp(e, e.Frame + shift)).ToList(),
        };
        var (elsewhere, stopped, _) = Watch(swapped);
        Assert.NotEqual(runs[0].Poses, elsewhere);
        Assert.InRange(stopped, swapped.RunStartFrame + 1, swapped.EndFrame - 1);
    }

    /// <summary>A host's own card: a component of neither the game nor the engine, with a button and a count of its own.</summary>
    /// <summary>
    /// A run may begin in a frame that has a pose check of its own (every 30th): its file still reads back in
    /// order and plays to its end. The frames either side of such a frame are the contrast.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(29)]
    [InlineData(31)]
    public void A_run_that_begins_in_a_pose_checks_frame_reads_back_and_plays_to_its_end(int startFrame)
    {
        var s = new RecordedSession(3, 540, 960, playAtStart: false);
        s.Tick(startFrame - 1);
        // PLAY between two frames, as the host's --play does before the first: the run begins in the next one
        s.Main.Play();
        s.Tick();
        Assert.Equal(startFrame, s.Recorder.RunStartFrame);
        s.Drag(Road, new Vector2(120f, 0f), 20);
        s.Tick(70);
        var run = s.Recorder.CurrentRun()!;
        var player = ReplayPlayer.Start(ReplayFile.Parse(run.Format(), new AppServices().Version));
        while (player.Step()) { }
        Assert.Equal(0, player.DivergedAt);
        Assert.Equal(run.EndFrame, player.Scene.FrameCount);
        Assert.Equal(RecordedSession.Poses(s.Main), RecordedSession.Poses(player.Main));
        // the checks that count are those after its start, and there are some
        Assert.DoesNotContain(run.Events, e => e.Kind == ReplayEventKind.Pose && e.Frame <= startFrame);
        Assert.True(run.Events.Count(e => e.Kind == ReplayEventKind.Pose) >= 3);
    }

    private sealed class HostCard : Component
    {
        public int Frames;
        protected internal override void Update() => Frames++;
    }

    [Fact]
    public void What_the_platform_adds_to_the_scene_is_left_out_and_a_replays_scene_without_it_plays_the_run_to_the_bit()
    {
        var s = new RecordedSession(4, 540, 960, save: Rich);
        // a platform's screen laid over the game, as the host's ad and services screens are
        var card = s.Scene.CreateObject("HostCanvas");
        var host = card.AddComponent(new HostCard());
        var button = s.Scene.CreateObject("HostButton", card);
        button.AddComponent(new UIButton());
        s.Tick(200);
        s.Lift();
        s.HoldRestart();
        Continue(s);
        Assert.True(host.Frames > 0);
        var run = s.Recorder.CurrentRun();
        Assert.NotNull(run);
        var (poses, divergedAt, _) = Watch(run!);
        Assert.Equal(0L, divergedAt);
        Assert.Equal(RecordedSession.Poses(s.Main), poses);
    }

    [Fact]
    public void The_service_ids_of_the_recording_game_stay_its_own_and_the_watching_scene_keeps_those_of_its_settings()
    {
        // a game whose settings file names its own leaderboard
        var app = new AppServices();
        string own = "CgkIabcdefghijklmn";
        app.Settings[GPGSIds.Names[0]] = own;
        var s = new RecordedSession(6, 540, 960, app);
        Assert.Equal(own, GPGSIds.Id(0));
        s.Tick(120);
        var player = ReplayPlayer.Start(ReplayFile.Parse(s.Recorder.CurrentRun()!.Format(), app.Version));
        // the replay's scene has no settings: the placeholders, not the recorded game's ids
        Assert.Equal(GPGSIds.DefaultId(0), GPGSIds.Id(0));
        Assert.Equal(GPGSIds.DefaultId(0), GooglePlayLA.TopCoins);
        while (player.Step()) { }
        Assert.Equal(0L, player.DivergedAt);
    }
}
