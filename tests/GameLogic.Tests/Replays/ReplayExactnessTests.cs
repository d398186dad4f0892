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

    private sealed record Recorded(ReplayFile Replay, uint[] Poses, ReplayFile? FirstRun, long Frames);

    /// <summary>Steering drags, a resize, a lift and a set-down, a game over, a lift of the broken ball and a held restart.</summary>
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

        s.Tap("ButtonRepairUp");
        s.TickUntil(() => PlayerRepairMove.PlayerRepairActive && !PlayerRepairMove.PlayerRepairButtonClick, 600);
        s.Tick(30);
        s.Tap("ButtonRepairDown");
        s.TickUntil(() => !PlayerRepairMove.PlayerRepairActive, 600);
        s.Tick(30);

        s.TickUntil(() =>
        {
            s.SteerIntoObstacles();
            return RayFromPlayer.PlayerDestroyed;
        }, 20000);
        s.ReleaseSteering();
        s.Tick(150);

        s.Tap("ButtonRepairUp");
        s.TickUntil(() => PlayerRepairMove.PlayerRepairActive && !PlayerRepairMove.PlayerRepairButtonClick, 600);
        var restart = s.Centre("GameRestart");
        s.Input.PointerMoved(restart);
        s.Input.PointerPressed(restart);
        s.TickUntil(() => PlayerRepairMove.GameRestartActive, 240);
        var firstRun = s.Recorder.EndedRun;
        s.Input.PointerReleased(restart);
        s.Tick(60);
        s.Tap("ButtonRepairDown");
        s.Tick(120);
        s.Drag(road, new Vector2(-100f, 0f), 20);
        s.Tick(90);
        var replay = s.Recorder.CurrentRun()!;
        return new Recorded(replay, RecordedSession.Poses(s.Main), firstRun, s.Scene.FrameCount);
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
        output.WriteLine($"{recorded.Frames} frames, {recorded.Replay.Events.Count} events, run from frame {recorded.Replay.RunStartFrame}");
        Assert.NotNull(recorded.FirstRun);
        Assert.True(recorded.Replay.RunStartFrame > recorded.FirstRun!.RunStartFrame, "the restart starts a run of its own");
        Assert.True(recorded.FirstRun.RunDistance > 0f);

        // through the file's text: what is written is what plays
        string text = recorded.Replay.Format();
        var replay = ReplayFile.Parse(text, recorded.Replay.GameVersion);
        Assert.Equal(text, replay.Format());

        var (same, none) = PlayChecked(replay, (540, 960));
        Assert.Equal(recorded.Poses, same);
        Assert.Equal(0L, none);
        Assert.True(replay.Events.Count(e => e.Kind == ReplayEventKind.Pose) >= recorded.Frames / ReplayRecorder.PoseCheckFrames - 1);
        Assert.Equal(recorded.Poses, Play(replay, (1100, 620)));
        Assert.Equal(recorded.Poses, Play(replay, (400, 680)));
        Assert.Equal(recorded.Poses, Play(replay, (1100, 620), resize: (recorded.Frames / 2, 800, 1280)));

        // the size matters: the same input at the window's size instead of the recorded one goes elsewhere
        var events = replay.Events.Select(e => e.Kind == ReplayEventKind.Size ? ReplayEvent.Size(e.Frame, 1100, 620) : e).ToList();
        var atWindowSize = new ReplayFile
        {
            GameVersion = replay.GameVersion, Seed = replay.Seed, ClockStartMs = replay.ClockStartMs, StartState = replay.StartState,
            PlayAtStart = replay.PlayAtStart, RunStartFrame = replay.RunStartFrame, EndFrame = replay.EndFrame, Events = events,
        };
        var (wrong, divergedAt) = PlayChecked(atWindowSize, (1100, 620));
        Assert.NotEqual(recorded.Poses, wrong);
        // and the replay sees it: it stops at the first pose check that disagrees, not at the end
        Assert.InRange(divergedAt, 1, replay.EndFrame - 1);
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
