using System.Numerics;
using GameLogic.Replays;

namespace GameLogic.Tests.Replays;

/// <summary>
/// How a session's events are kept: in chunks that hand back exactly what they took, across chunk edges and
/// across a start again; a steady recorded frame allocates nothing; the bound still stops keeping; and a kept run
/// is formatted on the store's worker, not by the frame that keeps it.
/// </summary>
public class ReplayKeepingTests
{
    private const int C = ReplayEventLog.ChunkSize;

    private static ReplayEvent Made(int i, int run) => (i % 4) switch
    {
        0 => ReplayEvent.Input(i + 1, new InputChange(InputChangeKind.PointerMove, 0, new Vector2(i, run - i), 0f)),
        1 => ReplayEvent.Pose(i + 1, (ulong)i * 0x9E3779B97F4A7C15UL + (ulong)run),
        2 => ReplayEvent.Size(i + 1, 100 + i, 200 + run),
        _ => ReplayEvent.Step(i + 1, 1f / (60 + i % 7 + run)),
    };

    private static List<ReplayEvent> Run(int n, int run)
    {
        var list = new List<ReplayEvent>(n);
        for (int i = 0; i < n; i++) list.Add(Made(i, run));
        return list;
    }

    private static void WaitForChunks(ReplayChunks chunks, Func<ReplayChunks, bool> ready)
    {
        // the worker that restocks and takes back chunks runs on the thread pool
        Assert.True(SpinWait.SpinUntil(() => { GC.Collect(); GC.WaitForPendingFinalizers(); chunks.Nudge(); return ready(chunks); }, TimeSpan.FromSeconds(10)),
            "the chunk worker did not finish");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(C - 1)]
    [InlineData(C)]
    [InlineData(C + 1)]
    [InlineData(2 * C - 1)]
    [InlineData(2 * C)]
    [InlineData(2 * C + 1)]
    [InlineData(3 * C + 7)]
    public void The_log_gives_back_exactly_what_it_took_across_chunk_edges_and_a_start_again(int n)
    {
        var log = new ReplayEventLog(8 * C);
        var first = Run(n, run: 1);
        foreach (var e in first) Assert.True(log.TryAdd(e));
        Assert.Equal(n, log.Count);
        for (int i = 0; i < n; i++) Assert.Equal(first[i], log[i]);
        Assert.Throws<ArgumentOutOfRangeException>(() => log[n]);

        var whole = log.Snapshot(n);
        var half = log.Snapshot(n / 2);
        // the log goes on taking events past its snapshots: they stay as they were taken
        foreach (var e in Run(C + 3, run: 9)) log.TryAdd(e);
        Assert.Equal(first, whole);
        Assert.Equal(first.Take(n / 2), half);
        for (int i = 0; i < n; i++) Assert.Equal(first[i], whole[i]);
        Assert.Throws<ArgumentOutOfRangeException>(() => whole[n]);

        // a start again: the new run reads back on its own, and the chunks it leaves behind are not used
        // again while a snapshot of them is still read
        log.Clear();
        Assert.Equal(0, log.Count);
        WaitForChunks(log.Chunks, c => c.IdleCount >= ReplayChunks.Spare);
        var second = Run(n + 5, run: 2);
        foreach (var e in second) log.TryAdd(e);
        Assert.Equal(second, Enumerable.Range(0, log.Count).Select(i => log[i]));
        Assert.Equal(second, log.Snapshot(log.Count));
        Assert.Equal(first, whole);
        GC.KeepAlive(half);
    }

    [Fact]
    public void A_started_again_log_gives_its_chunks_back_once_no_snapshot_holds_them_and_a_full_log_takes_no_more()
    {
        var log = new ReplayEventLog(3 * C);
        foreach (var e in Run(3 * C, run: 3)) Assert.True(log.TryAdd(e));
        Assert.False(log.TryAdd(Made(0, 3)), "a log at its capacity takes no more");
        Assert.Equal(3 * C, log.Count);

        ReadWhileTheNextRunIsWritten(log);
        log.Clear();
        // both runs' chunks come back: the next run of that length makes none
        WaitForChunks(log.Chunks, c => c.WaitingCount == 0 && c.IdleCount >= 3 + ReplayChunks.Spare);
        long made = log.Chunks.Made;
        foreach (var e in Run(3 * C, run: 5)) log.TryAdd(e);
        Assert.Equal(made, log.Chunks.Made);
        Assert.Equal(Run(3 * C, run: 5), log.Snapshot(log.Count));
    }

    // its own method, so nothing of the snapshot outlives it, in a debug build too
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void ReadWhileTheNextRunIsWritten(ReplayEventLog log)
    {
        var held = log.Snapshot(2 * C);
        log.Clear();
        WaitForChunks(log.Chunks, c => c.IdleCount >= ReplayChunks.Spare);
        // a run written while the snapshot is still read: none of its chunks may be the snapshot's
        foreach (var e in Run(3 * C, run: 4)) log.TryAdd(e);
        Assert.Equal(Run(2 * C, run: 3), held);
        Assert.Equal(1, log.Chunks.WaitingCount);
    }

    private static int TextVersions(GameLogic.SceneContent.MainScene main) =>
        main.DistanceText.TextVersion + main.LeftUntilMaxText.TextVersion + main.GoldText.TextVersion
        + main.GoldPopupText.TextVersion + main.ShieldTimeText.TextVersion;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_steady_recorded_frame_allocates_nothing_with_or_without_input(bool input)
    {
        var s = new RecordedSession(11, 540, 960);
        var road = new Vector2(270f, 380f);
        Vector2 At(int frame) => road + new Vector2(4f * MathF.Sin(frame / 25f), 0f);
        // warm-up: the run, a drag and a release, the recorder's first chunk
        s.Tick(300);
        s.Drag(road, new Vector2(30f, 0f), 60);
        s.Input.PointerMoved(At(0));
        s.Input.PointerPressed(At(0));
        for (int i = 0; i < 300; i++)
        {
            s.Input.PointerMoved(At(i));
            s.Tick();
        }
        if (!input)
        {
            s.Input.PointerReleased(At(300));
            s.Tick(60);
        }
        // a longer session's changes before: the frames measured cross the 4096th, where a growing list would
        // move everything it holds
        long frame = s.Scene.FrameCount;
        var hover = new InputChange(InputChangeKind.PointerMove, 0, At(0), 0f);
        while (s.Recorder.Events.Count < 4 * C - 300) s.Recorder.Queued(frame, hover);
        WaitForChunks(s.Recorder.Events.Chunks, c => c.IdleCount >= ReplayChunks.Spare);

        int kept = s.Recorder.Events.Count;
        const int Frames = C + 100;
        var allocating = new List<(int frame, long bytes)>();
        for (int i = 0; i < Frames; i++)
        {
            int texts = TextVersions(s.Main);
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (input) s.Input.PointerMoved(At(300 + i));
            s.Tick();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // a text that changes builds its string; every other frame must allocate nothing
            if (bytes != 0 && TextVersions(s.Main) == texts) allocating.Add((i, bytes));
        }

        Assert.False(RayFromPlayer.PlayerDestroyed);
        Assert.False(s.Recorder.Overflowed);
        int added = s.Recorder.Events.Count - kept;
        // the pose checks alone without input; a change a frame with it, so a chunk filled in the frames measured
        Assert.InRange(added, Frames / ReplayRecorder.PoseCheckFrames, input ? int.MaxValue : Frames / ReplayRecorder.PoseCheckFrames + 1);
        if (input) Assert.True(s.Recorder.Events.Count / C > kept / C, $"no chunk filled: {kept} to {s.Recorder.Events.Count}");
        Assert.Empty(allocating);
    }

    [Fact]
    public void Past_the_bound_the_session_is_no_longer_kept_with_one_log_line_and_the_game_goes_on()
    {
        var log = new MemoryLog();
        var s = new RecordedSession(3, 540, 960, new AppServices { Log = log });
        s.Tick(10);
        var recorder = s.Recorder;
        long frame = s.Scene.FrameCount + 1;
        var move = new InputChange(InputChangeKind.PointerMove, 0, new Vector2(200f, 300f), 0f);
        while (recorder.Events.Count < ReplayRecorder.MaxEvents) recorder.Queued(frame, move);
        Assert.False(recorder.Overflowed);
        Assert.NotNull(recorder.CurrentRun());
        Assert.DoesNotContain(log.Lines, l => l.Contains("no longer kept"));

        recorder.Queued(frame, move);
        Assert.True(recorder.Overflowed);
        Assert.Null(recorder.CurrentRun());
        Assert.Equal(0, recorder.Events.Count);
        long before = s.Scene.FrameCount;
        s.Tick(40);
        recorder.Queued(s.Scene.FrameCount + 1, move);
        s.Tick(40);
        Assert.Null(recorder.CurrentRun());
        Assert.Equal(before + 80, s.Scene.FrameCount);
        Assert.Single(log.Lines, l => l.Contains($"more than {ReplayRecorder.MaxEvents} input changes") && l.Contains("no longer kept"));
    }

    /// <summary>Events whose reading waits until let go, as a long run's formatting takes its time.</summary>
    private sealed class SlowEvents(IReadOnlyList<ReplayEvent> events, ManualResetEventSlim gate, bool fail = false) : IReadOnlyList<ReplayEvent>
    {
        public int Count => events.Count;
        public ReplayEvent this[int index] => Wait()[index];
        public IEnumerator<ReplayEvent> GetEnumerator() => Wait().GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        private IReadOnlyList<ReplayEvent> Wait()
        {
            if (!gate.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("never let go");
            return fail ? throw new InvalidOperationException("unreadable") : events;
        }
    }

    [Fact]
    public async Task Keeping_a_run_formats_it_on_the_worker_and_a_run_that_cannot_be_formatted_is_said_and_lost_alone()
    {
        string dir = Directory.CreateTempSubdirectory("replays-keep-").FullName;
        try
        {
            var s = new RecordedSession(7, 540, 960);
            s.Tick(200);
            var run = s.Recorder.CurrentRun()!;
            var log = new MemoryLog();
            var store = new ReplayStore(dir, run.GameVersion, log);
            ReplayFile With(IReadOnlyList<ReplayEvent> events) => new()
            {
                GameVersion = run.GameVersion, Seed = run.Seed, ClockStartMs = run.ClockStartMs, StartState = run.StartState,
                World = run.World, RunStartFrame = run.RunStartFrame, RunDistance = run.RunDistance, EndFrame = run.EndFrame, Events = events,
            };

            using var gate = new ManualResetEventSlim(false);
            // the caller is back at once although the run's events cannot be read yet: the worker reads them
            var keep = Task.Run(() => store.Keep(With(new SlowEvents(run.Events, gate))));
            Assert.Same(keep, await Task.WhenAny(keep, Task.Delay(TimeSpan.FromSeconds(10))));
            Assert.False(File.Exists(store.LastPath));
            gate.Set();
            await store.PendingWrites.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(run.Format(), File.ReadAllText(store.LastPath));

            store.Keep(With(new SlowEvents(run.Events, gate, fail: true)));
            store.Keep(new ReplayFile
            {
                GameVersion = run.GameVersion, Seed = run.Seed, ClockStartMs = run.ClockStartMs, StartState = run.StartState,
                World = run.World, RunStartFrame = run.RunStartFrame, RunDistance = 0f, EndFrame = run.RunStartFrame + 50,
                Events = run.Events.Where(e => e.Frame <= run.RunStartFrame + 50).ToList(),
            });
            await store.PendingWrites.WaitAsync(TimeSpan.FromSeconds(10));
            store.ReportFailures();
            Assert.Single(log.Lines, l => l.StartsWith("error: a replay could not be kept", StringComparison.Ordinal) && l.Contains("unreadable"));
            // the one after it was kept as the last; the best is still the first
            Assert.Equal(run.RunStartFrame + 50, ReplayStore.Load(store.LastPath, run.GameVersion).EndFrame);
            Assert.Equal(run.EndFrame, ReplayStore.Load(store.BestPath, run.GameVersion).EndFrame);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
