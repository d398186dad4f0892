using System.Collections;
using System.Numerics;

namespace GameLogic.Tests.EngineCore;

/// <summary>
/// Every way work enters the loop answers to the scene's one failure policy: contained and logged with its owner
/// in the windowed game, rethrown in tests. A contained failure leaves the rest of the frame running.
/// </summary>
public class FailurePolicyTests
{
    private const float FrameSeconds = 0.025f; // one physics step in every frame
    private const int Frames = 3;

    private sealed class Boom : Exception
    {
        public Boom() : base("broken") { }
    }

    private sealed class FailingUpdate : Component
    {
        protected internal override void Update() => throw new Boom();
    }

    private sealed class FailingStep : Component
    {
        protected internal override void PhysicsStep() => throw new Boom();
    }

    private sealed class FailingCreation : Component
    {
        protected internal override void Create() => throw new Boom();
    }

    private sealed class FailingDeferredCall : Component
    {
        protected internal override void Create() => Invoke(Fail, 0f);
        private void Fail() => throw new Boom();
    }

    private sealed class FailingRoutine : Component
    {
        protected internal override void Create() => StartRoutine(Body());
        private static IEnumerator Body()
        {
            yield return null;
            throw new Boom();
        }
    }

    /// <summary>A component whose own method handles a click: the log names it, not the button.</summary>
    private sealed class FailingClickHandler : Component
    {
        public void OnClick() => throw new Boom();
    }

    /// <summary>Runs after the failing work in every part of the frame, and counts what it got to do.</summary>
    private sealed class Witness : Component
    {
        public int Frames, Steps, RoutineSteps, Clicks;
        protected internal override void Create() => StartRoutine(Forever());
        protected internal override void Update() => Frames++;
        protected internal override void PhysicsStep() => Steps++;
        private IEnumerator Forever()
        {
            while (true)
            {
                RoutineSteps++;
                yield return null;
            }
        }
    }

    public static TheoryData<string, bool> Rows()
    {
        var rows = new TheoryData<string, bool>();
        foreach (string entry in new[] { "per-frame", "physics step", "physics engine step", "deferred call", "routine", "button click", "pointer down", "creation" })
        {
            rows.Add(entry, true);
            rows.Add(entry, false);
        }
        return rows;
    }

    /// <summary>Builds the failing piece for an entry point; returns the log line a contained failure leaves.</summary>
    private static string AddFailure(Scene scene, string entry, Witness witness, out Vector2? tapAt)
    {
        tapAt = null;
        var bad = scene.CreateObject("bad");
        switch (entry)
        {
            case "per-frame":
                bad.AddComponent(new FailingUpdate());
                return "per-frame work of FailingUpdate on bad failed: Boom: broken";
            case "physics step":
                bad.AddComponent(new FailingStep());
                return "physics-step work of FailingStep on bad failed: Boom: broken";
            case "physics engine step":
                // the physics engine refuses a shape this large when the step builds its body
                bad.AddComponent(new SphereCollider { Radius = 1e30f });
                return "physics engine step failed: ArgumentOutOfRangeException: ";
            case "deferred call":
                bad.AddComponent(new FailingDeferredCall());
                return "deferred call of FailingDeferredCall on bad failed: Boom: broken";
            case "routine":
                bad.AddComponent(new FailingRoutine());
                return "routine of FailingRoutine on bad failed: Boom: broken";
            case "creation":
                bad.AddComponent(new FailingCreation());
                return "creation step of FailingCreation on bad failed: Boom: broken";
            case "button click":
            case "pointer down":
            {
                var canvas = scene.CreateObject("canvas");
                canvas.AddComponent(new Canvas());
                canvas.AddComponent(new RectTransform { Pivot = Vector2.Zero });
                var obj = scene.CreateObject("button", canvas);
                var rect = obj.AddComponent(new RectTransform { SizeDelta = new(300f, 200f) });
                var button = obj.AddComponent(new UIButton());
                var handler = bad.AddComponent(new FailingClickHandler());
                string line;
                if (entry == "button click")
                {
                    button.OnClick += handler.OnClick;
                    line = "UI handler of FailingClickHandler on bad failed: Boom: broken";
                }
                else
                {
                    rect.PointerDown += () => throw new Boom();
                    line = "UI handler of RectTransform on button failed: Boom: broken";
                }
                // a second handler of the same event still hears it
                button.OnClick += () => witness.Clicks++;
                scene.Start();
                tapAt = rect.ScreenCenter;
                return line;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(entry), entry, null);
        }
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_failure_is_contained_and_logged_or_rethrown_as_the_policy_says(string entry, bool contain)
    {
        var log = new MemoryLog();
        var scene = new Scene(0, new AppServices { Log = log })
        {
            FailurePolicy = contain ? FailurePolicy.LogAndContinue : FailurePolicy.Rethrow,
            ScreenWidth = 540,
            ScreenHeight = 960,
        };
        var witness = new Witness();
        string expected = AddFailure(scene, entry, witness, out var tapAt);
        // added after the failing piece, so it runs after it in every list the loop walks
        scene.CreateObject("witness").AddComponent(witness);

        void PlayFrames()
        {
            for (int i = 0; i < Frames; i++)
            {
                if (tapAt is { } at)
                {
                    // a whole tap in each frame: down and up, so a click too
                    scene.Input.PointerPressed(at);
                    scene.Input.PointerReleased(at);
                }
                scene.Tick(FrameSeconds);
            }
        }

        if (!contain)
        {
            var thrown = Record.Exception(PlayFrames);
            Assert.NotNull(thrown);
            Assert.StartsWith(expected.Split(": ")[1], thrown.GetType().Name);
            Assert.DoesNotContain(log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal));
            return;
        }

        PlayFrames();
        var errors = log.Lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(errors);
        Assert.All(errors, l => Assert.StartsWith("error: " + expected, l));
        // the rest of every frame ran: later components, steps, routines and the frame's end
        Assert.Equal(Frames, scene.FrameCount);
        Assert.Equal(Frames, witness.Frames);
        Assert.Equal(Frames, witness.Steps);
        Assert.Equal(Frames, witness.RoutineSteps);
        if (tapAt != null) Assert.Equal(Frames, witness.Clicks);
    }

    [Fact]
    public void A_routine_that_failed_is_over_and_logs_once()
    {
        var log = new MemoryLog();
        var scene = new Scene(0, new AppServices { Log = log }) { FailurePolicy = FailurePolicy.LogAndContinue };
        scene.CreateObject("bad").AddComponent(new FailingRoutine());
        for (int i = 0; i < 10; i++) scene.Tick(FrameSeconds);
        Assert.Single(log.Lines, l => l.StartsWith("error: routine of FailingRoutine", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Work_under_the_policy_allocates_nothing_per_frame(bool contain)
    {
        var scene = new Scene { FailurePolicy = contain ? FailurePolicy.LogAndContinue : FailurePolicy.Rethrow };
        var witness = scene.CreateObject("witness").AddComponent(new Witness());
        for (int i = 0; i < 10; i++) scene.Tick(FrameSeconds);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) scene.Tick(FrameSeconds);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(210, witness.RoutineSteps);
        Assert.Equal(0, allocated);
    }
}
