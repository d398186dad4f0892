using System.Numerics;
using GameLogic.Replays;
using Xunit.Abstractions;

namespace GameLogic.Tests.Replays;

/// <summary>
/// A session recorded at one window size plays back to the same ball and camera, to the bit, in windows of other
/// sizes and in one resized mid-run: the replay's scene keeps the recorded screen size, whatever shows it.
/// </summary>
public class ReplayExactnessTests(ITestOutputHelper output)
{
    private const int Seed = 2;

    /// <summary>The run ended by the restart, where it ended; the run after it, where the recording stopped.</summary>
    private sealed record Recorded(ReplayFile FirstRun, uint[] FirstPoses, ReplayFile Replay, uint[] Poses, long Frames);

    /// <summary>
    /// The first run: steering drags, a resize, a lift and a set-down, a game over, a lift of the broken ball and a
    /// held restart. The run after it: a set-down and a drag.
    /// </summary>
    private static Recorded Record()
    {
        var s = new RecordedSession(Seed, 540, 960);
        s.Tick(30);
        var road = new Vector2(270f, 380f);
        s.Drag(road, new Vector2(-120f, 0f), 20);
        s.Tick(40);
        s.Drag(road, new Vector2(150f, 10f), 25);
        s.Tick(60);
        // the window goes fullscreen-like wide in the middle of the run
        s.Resize(1100, 620);
        s.Tick(30);
        s.Drag(new Vector2(550f, 240f), new Vector2(-90f, 0f), 15);
        s.Tick(60);
        s.Resize(540, 960);
        s.Tick(20);

        s.Lift();
        s.Tick(30);
        s.Tap("ButtonRepairDown");
        s.TickUntil(() => !PlayerRepairMove.PlayerRepairActive, 600);
        s.Tick(30);

        s.BreakBall();
        s.Tick(150);

        s.Lift();
        s.HoldRestart();
        var firstRun = s.Recorder.EndedRun!;
        var firstPoses = s.PosesBefore;
        s.Tick(60);
        s.Tap("ButtonRepairDown");
        s.Tick(120);
        s.Drag(road, new Vector2(-100f, 0f), 20);
        s.Tick(90);
        var replay = s.Recorder.CurrentRun()!;
        return new Recorded(firstRun, firstPoses, replay, RecordedSession.Poses(s.Main), s.Scene.FrameCount);
    }

    /// <summary>Plays the replay while a window of the given sizes (the last one from the resize frame on) would size the scene.</summary>
    private static uint[] Play(ReplayFile replay, (int w, int h) window, (long frame, int w, int h)? resize = null) =>
        PlayChecked(replay, window, resize).poses;

    private static (uint[] poses, long divergedAt) PlayChecked(ReplayFile replay, (int w, int h) window, (long frame, int w, int h)? resize = null)
    {
        var player = ReplayPlayer.Start(replay);
        var scene = player.Scene;
        while (!player.Finished)
        {
            var size = resize is { } r && scene.FrameCount + 1 >= r.frame ? (r.w, r.h) : window;
            // what a host does with the window's size each frame; the replay's own size must win
            scene.ScreenWidth = size.Item1;
            scene.ScreenHeight = size.Item2;
            scene.Tick(player.BeforeTick());
            player.AfterTick();
        }
        return (RecordedSession.Poses(player.Main), player.DivergedAt);
    }

    [Fact]
    public void A_recorded_run_replays_to_the_bit_in_other_windows_and_through_a_resize_and_the_size_is_part_of_it()
    {
        var recorded = Record();
        var first = recorded.FirstRun;
        output.WriteLine($"{recorded.Frames} frames; the first run to frame {first.EndFrame}, {first.Events.Count} events, a world of {first.World.Length} bytes; "
            + $"the second from frame {recorded.Replay.RunStartFrame}, a world of {recorded.Replay.World.Length} bytes");
        Assert.NotNull(first);
        Assert.Equal(first.EndFrame + 1, recorded.Replay.RunStartFrame);
        Assert.True(first.RunDistance > 0f);
        // each run holds only its own frames
        Assert.All(recorded.Replay.Events, e => Assert.True(e.Frame > recorded.Replay.RunStartFrame));
        Assert.All(first.Events, e => Assert.InRange(e.Frame, first.RunStartFrame + 1, first.EndFrame));
        Assert.NotEqual(first.Seed, recorded.Replay.Seed);

        // through the file's text: what is written is what plays
        string text = first.Format();
        var replay = ReplayFile.Parse(text, first.GameVersion);
        Assert.Equal(text, replay.Format());

        var (same, none) = PlayChecked(replay, (540, 960));
        Assert.Equal(recorded.FirstPoses, same);
        Assert.Equal(0L, none);
        Assert.True(replay.Events.Count(e => e.Kind == ReplayEventKind.Pose) >= (replay.EndFrame - replay.RunStartFrame) / ReplayRecorder.PoseCheckFrames - 1);
        Assert.Equal(recorded.FirstPoses, Play(replay, (1100, 620)));
        Assert.Equal(recorded.FirstPoses, Play(replay, (400, 680)));
        Assert.Equal(recorded.FirstPoses, Play(replay, (1100, 620), resize: (replay.EndFrame / 2, 800, 1280)));

        // the run after the restart starts from the world the first one left, and plays to the bit on its own
        var second = ReplayFile.Parse(recorded.Replay.Format(), recorded.Replay.GameVersion);
        var (after, none2) = PlayChecked(second, (800, 1280));
        Assert.Equal(recorded.Poses, after);
        Assert.Equal(0L, none2);

        // the size matters: the same input at the window's size instead of the recorded one goes elsewhere
        var events = replay.Events.Select(e => e.Kind == ReplayEventKind.Size ? ReplayEvent.Size(e.Frame, 1100, 620) : e).ToList();
        var atWindowSize = new ReplayFile
        {
            GameVersion = replay.GameVersion, Seed = replay.Seed, ClockStartMs = replay.ClockStartMs, StartState = replay.StartState,
            World = replay.World, RunStartFrame = replay.RunStartFrame, EndFrame = replay.EndFrame, Events = events,
        };
        var (wrong, divergedAt) = PlayChecked(atWindowSize, (1100, 620));
        Assert.NotEqual(recorded.FirstPoses, wrong);
        // and the replay sees it: it stops at the first pose check that disagrees, not at the end
        Assert.InRange(divergedAt, replay.RunStartFrame + 1, replay.EndFrame - 1);
    }

    [Fact]
    public void The_run_before_a_restart_replays_to_its_own_end()
    {
        var s = new RecordedSession(Seed + 4, 540, 960);
        s.Tick(200);
        s.Tap("ButtonRepairUp");
        s.TickUntil(() => PlayerRepairMove.PlayerRepairActive && !PlayerRepairMove.PlayerRepairButtonClick, 600);
        var restart = s.Centre("GameRestart");
        s.Input.PointerMoved(restart);
        s.Input.PointerPressed(restart);
        // the poses of the frame before the restart's: where the first run ends
        uint[] before = RecordedSession.Poses(s.Main);
        ReplayFile? ended = null;
        for (int i = 0; i < 240 && ended == null; i++)
        {
            before = RecordedSession.Poses(s.Main);
            s.Tick();
            ended = s.Recorder.EndedRun;
        }
        Assert.NotNull(ended);
        Assert.Equal(s.Scene.FrameCount - 1, ended!.EndFrame);
        Assert.Equal(before, Play(ReplayFile.Parse(ended.Format(), ended.GameVersion), (900, 900)));
    }
}
