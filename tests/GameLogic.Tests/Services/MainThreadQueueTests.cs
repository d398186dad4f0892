
/*
 * Checks how Scene.RunOnMainThread queues work for a later Tick. The tests start a scene, hand
 * over actions, call Tick by hand and then look at a list that the actions themselves filled. The
 * list needs no lock, because the actions run inside Tick on the test's own thread.
 */
namespace GameLogic.Tests.Services;

/// <summary>Work handed to the scene's main thread from other threads.</summary>
public class MainThreadQueueTests
{
    [Fact]
    public void Work_from_other_threads_runs_in_the_next_frame_on_the_main_thread_in_the_order_it_came()
    {
        var scene = new Scene();
        scene.Start();
        var ran = new List<(int n, int thread, long frame)>();
        var worker = new Thread(() =>
        {
            for (int n = 0; n < 50; n++)
            {
                // A copy for each pass: the lambda would otherwise capture the one shared n, and
                // work run after the loop would record 50 every time.
                int k = n;
                scene.RunOnMainThread(() => ran.Add((k, Environment.CurrentManagedThreadId, scene.FrameCount)));
            }
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(ran);

        scene.Tick(1f / 60f);

        Assert.Equal(Enumerable.Range(0, 50), ran.Select(r => r.n));
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.thread));
        // The first Tick runs the queue while FrameCount is still 0.
        Assert.All(ran, r => Assert.Equal(0, r.frame));
    }

    [Fact]
    public void Work_handed_over_by_handed_over_work_waits_a_frame_and_a_failure_stops_only_itself()
    {
        var log = new MemoryLog();
        var scene = new Scene(app: new AppServices { Log = log }) { FailurePolicy = FailurePolicy.LogAndContinue };
        scene.Start();
        var ran = new List<string>();
        scene.RunOnMainThread(() => throw new InvalidOperationException("broken"));
        scene.RunOnMainThread(() =>
        {
            ran.Add("first");
            // Queued while the queue is being run, so it waits for the second Tick.
            scene.RunOnMainThread(() => ran.Add("later"));
        });

        scene.Tick(1f / 60f);
        Assert.Equal(["first"], ran);
        Assert.Equal(["error: work handed to the main thread failed: InvalidOperationException: broken"], log.Lines);
        scene.Tick(1f / 60f);
        Assert.Equal(["first", "later"], ran);
    }
}
