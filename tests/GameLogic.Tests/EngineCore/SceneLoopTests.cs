/*
 * Tests the scene's frame loop and what goes with it: creation and activation, fixed physics steps
 * within a frame, deferred calls, random ranges, and the choice between stopping at a failing
 * component and carrying on. Small components that count or log their calls are added to a scene,
 * Start runs their Create, and Tick is given chosen frame times, so counts and log order show what
 * the loop did. The log of Probe is static and outlives a test, so a test that reads it clears it
 * first.
 */
using System.Numerics;

namespace GameLogic.Tests.EngineCore;

public class SceneLoopTests
{
    private sealed class Probe : Component
    {
        public static readonly List<string> Log = new();
        public string Label = "";
        public int Frames, Steps;
        protected internal override void Create() => Log.Add("create " + Label);
        protected internal override void Update() { Frames++; Log.Add("frame " + Label); }
        protected internal override void PhysicsStep() { Steps++; Log.Add("step " + Label); }
    }

    [Fact]
    public void Creation_runs_in_add_order_at_start_and_on_first_activation_for_inactive_copies()
    {
        Probe.Log.Clear();
        var scene = new Scene();
        var a = scene.CreateObject("a");
        a.AddComponent(new Probe { Label = "a" });
        var template = new ObjectTemplate("copy", s =>
        {
            var o = s.CreateObject("copy");
            o.AddComponent(new Probe { Label = "copy" });
            return o;
        });
        var b = scene.CreateObject("b");
        b.AddComponent(new Probe { Label = "b" });
        // Instantiated inactive, so Start passes it by; its Create runs within the first
        // SetActive(true), without a Tick, and not again on the second.
        var pooled = template.Instantiate(scene, b, active: false);
        scene.Start();
        Assert.Equal(new[] { "create a", "create b" }, Probe.Log);
        pooled.SetActive(true);
        Assert.Equal("create copy", Probe.Log[^1]);
        pooled.SetActive(false);
        pooled.SetActive(true);
        Assert.Single(Probe.Log, l => l == "create copy");
    }

    /// <summary>
    /// A tick of 0.05 s holds two steps of 0.02 s and carries 0.01 s over. The next 100 ticks bring
    /// the total to 1.05 s, or 52.5 steps, so 52 are expected, with one either way for rounding.
    /// </summary>
    [Fact]
    public void A_frame_runs_physics_steps_before_per_frame_work_and_steps_are_a_fiftieth()
    {
        Probe.Log.Clear();
        var scene = new Scene();
        var p = scene.CreateObject("p").AddComponent(new Probe { Label = "p" });
        scene.Start();
        scene.Tick(0.05f);
        Assert.Equal(new[] { "create p", "step p", "step p", "frame p" }, Probe.Log);
        for (int i = 0; i < 100; i++) scene.Tick(0.01f);
        Assert.Equal(101, p.Frames);
        Assert.InRange(p.Steps, 51, 53);
        Assert.Equal(0.02f, Scene.PhysicsStepSeconds);
    }

    [Fact]
    public void Inactive_objects_get_no_work_and_a_long_stall_is_capped()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("parent");
        var p = scene.CreateObject("child", parent).AddComponent(new Probe { Label = "c" });
        scene.Start();
        parent.SetActive(false);
        scene.Tick(0.1f);
        Assert.Equal(0, p.Frames);
        parent.SetActive(true);
        // Uncapped, 5 s would be 250 steps of 0.02 s; the cap bounds the steps while Update still
        // runs once.
        scene.Tick(5f);
        Assert.Equal(1, p.Frames);
        Assert.InRange(p.Steps, 1, scene.MaxPhysicsStepsPerFrame);
        scene.Tick(float.NaN);
        Assert.Equal(2, p.Frames);
    }

    private sealed class Delayed : Component
    {
        public readonly List<double> Calls = new();
        public void Fire() => Calls.Add(Scene.Time);
        protected internal override void Create() => Invoke(Fire, 0.2f);
    }

    /// <summary>
    /// Create asks for the call at 0.2 s. Eleven ticks of 1/60 s reach 0.183 s, which is too early;
    /// the twelfth lands on 0.2 s give or take rounding, so a thirteenth is run before the call is
    /// demanded.
    /// </summary>
    [Fact]
    public void A_deferred_call_runs_once_its_time_has_come()
    {
        var scene = new Scene();
        var d = scene.CreateObject("d").AddComponent(new Delayed());
        scene.Start();
        for (int i = 0; i < 11; i++) scene.Tick(1f / 60f);
        Assert.Empty(d.Calls);
        scene.Tick(1f / 60f);
        scene.Tick(1f / 60f);
        Assert.Single(d.Calls);
        Assert.True(d.Calls[0] >= 0.2 - 1e-6);
    }

    [Theory]
    [InlineData(6500, 64000)]
    [InlineData(0, 4)]
    [InlineData(12, 17)]
    public void Integer_ranges_never_draw_the_top(int min, int max)
    {
        var random = new RandomSource(3);
        var seen = new HashSet<int>();
        for (int i = 0; i < 20000; i++)
        {
            int v = random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // With 4 or 5 possible values, 20000 draws must show each one; the wide range has 57500
        // values, more than there are draws.
        if (max - min <= 5) Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void Float_ranges_include_both_ends_and_seeds_repeat()
    {
        var a = new RandomSource(99);
        var b = new RandomSource(99);
        for (int i = 0; i < 1000; i++)
        {
            float v = a.Range(-0.16f, 0.16f);
            Assert.InRange(v, -0.16f, 0.16f);
            Assert.Equal(v, b.Range(-0.16f, 0.16f));
        }
        var r = new RandomSource(1);
        bool sawZero = false, sawOne = false;
        // Either end is one value among very many, so this can take a long run of draws. It stops
        // once both were seen, and the fixed seed gives the same outcome each time.
        for (int i = 0; i < 60_000_000 && !(sawZero && sawOne); i++)
        {
            float v = r.Value;
            sawZero |= v == 0f;
            sawOne |= v == 1f;
        }
        Assert.True(sawZero && sawOne, "both ends of [0, 1] are drawn");
    }
}

public class FailureIsolationTests
{
    private sealed class Faulty : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("broken");
    }

    private sealed class Counter : Component
    {
        public int Frames;
        protected internal override void Update() => Frames++;
    }

    /// <summary>
    /// Faulty is added ahead of Counter, so the count shows that the failure did not cut the frame
    /// short. The failing component is called again in the next frame, hence two log lines; with
    /// Rethrow the exception leaves Tick and nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failing_component_is_logged_and_skipped_only_where_the_scene_asks_for_it(bool keepGoing)
    {
        var log = new MemoryLog();
        var scene = new Scene(0, new AppServices { Log = log }) { FailurePolicy = keepGoing ? FailurePolicy.LogAndContinue : FailurePolicy.Rethrow };
        scene.CreateObject("bad").AddComponent(new Faulty());
        var counter = scene.CreateObject("good").AddComponent(new Counter());
        scene.Start();
        if (keepGoing)
        {
            scene.Tick(0.016f);
            scene.Tick(0.016f);
            Assert.Equal(2, counter.Frames);
            Assert.Equal(2, log.Lines.Count(l => l == "error: per-frame work of Faulty on bad failed: InvalidOperationException: broken"));
        }
        else
        {
            Assert.Throws<InvalidOperationException>(() => scene.Tick(0.016f));
            Assert.Empty(log.Lines);
        }
    }

    /// <summary>
    /// Three times the capacity goes in, so older lines have to be dropped and the newest must stay
    /// last.
    /// </summary>
    [Fact]
    public void The_memory_log_keeps_only_its_latest_lines()
    {
        var log = new MemoryLog();
        for (int i = 0; i < MemoryLog.Capacity * 3; i++) log.Debug("line " + i);
        Assert.True(log.Lines.Count <= MemoryLog.Capacity);
        Assert.Equal("line " + (MemoryLog.Capacity * 3 - 1), log.Lines[^1]);
    }
}
