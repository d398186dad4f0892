/*
 * Checks that the input queue refuses values the game cannot use and bounds those that are merely
 * too large, first on a bare scene and then in the running game. Each entry of Cases prepares a
 * state, makes one input call and checks what the next tick shows; one theory method runs them all
 * through the same sequence, with a Collect as observer to see what was queued. An observer is
 * told of a change together with the number of the tick that will apply it. The last theory feeds
 * such input to a seeded game and checks that the ball stays finite and on the road.
 */
using System.Numerics;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.EngineCore;

public class InputQueueValidationTests
{
    private const int Width = 540, Height = 960;
    // the largest side times the margin: how far outside the window a position may go
    private const float Margin = InputSystem.PositionMarginScreens * Height;

    private sealed class Collect : IInputObserver
    {
        public readonly List<(long frame, InputChange change)> Changes = new();
        public void Queued(long frame, in InputChange change) => Changes.Add((frame, change));
    }

    /// <summary>
    /// Before is ticked ahead of Call, so its changes belong to frame 1 and those of Call to frame
    /// 2. Taken is both the result Call must return and whether the observer must hear of a change;
    /// Then reads the input state after the second tick.
    /// </summary>
    private sealed record Case(Action<InputSystem> Before, Func<InputSystem, bool> Call, bool Taken, Action<InputSystem> Then);

    private static readonly Vector2 Nan = new(float.NaN, float.NaN);
    /// <summary>
    /// Beyond the limits with opposite signs, so one value tests the upper bound in x and the lower
    /// bound in y: it must come out as (Width + Margin, -Margin).
    /// </summary>
    private static readonly Vector2 Huge = new(1e30f, -1e30f);
    private static readonly Vector2 Held = new(100f, 200f);

    private static void Nothing(InputSystem _) { }
    private static void PressAtHeld(InputSystem i) => i.PointerPressed(Held);
    private static void FingerAtHeld(InputSystem i) => i.TouchBegan(7, Held);

    /// <summary>
    /// Bad coordinates refuse a move, a press or a new touch, but not a release or a touch end:
    /// losing those would leave the pointer or finger held. They are taken at the last known
    /// position instead, unless the finger was never down.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["move NaN"] = new(Nothing, i => i.PointerMoved(Nan), false, i => Assert.Equal(Vector2.Zero, i.MousePosition)),
        ["move infinite x"] = new(Nothing, i => i.PointerMoved(new(float.PositiveInfinity, 5f)), false,
            i => Assert.Equal(Vector2.Zero, i.MousePosition)),
        ["move 1e30 is held at the margin"] = new(Nothing, i => i.PointerMoved(Huge), true,
            i => Assert.Equal(new Vector2(Width + Margin, -Margin), i.MousePosition)),
        ["move beside the window is kept as it is"] = new(Nothing, i => i.PointerMoved(new(-700f, Height + 300f)), true,
            i => Assert.Equal(new Vector2(-700f, Height + 300f), i.MousePosition)),
        ["press NaN"] = new(Nothing, i => i.PointerPressed(Nan), false, i => Assert.False(i.PointerHeld || i.PointerDown)),
        ["press 1e30 is held at the margin"] = new(Nothing, i => i.PointerPressed(Huge), true, i =>
        {
            Assert.True(i.PointerDown);
            Assert.Equal(new Vector2(Width + Margin, -Margin), i.PointerPosition);
        }),
        ["release NaN still lets go, where the pointer was"] = new(PressAtHeld, i => i.PointerReleased(Nan), true, i =>
        {
            Assert.True(i.PointerUp);
            Assert.False(i.PointerHeld);
            Assert.Equal(Held, i.MousePosition);
        }),
        ["touch began NaN"] = new(Nothing, i => i.TouchBegan(7, Nan), false, i => Assert.Equal(0, i.TouchCount)),
        ["touch began 1e30 is held at the margin"] = new(Nothing, i => i.TouchBegan(7, Huge), true,
            i => Assert.Equal(new Vector2(Width + Margin, -Margin), i.GetTouch(0).Position)),
        ["touch moved infinite"] = new(FingerAtHeld, i => i.TouchMoved(7, new(0f, float.NegativeInfinity)), false, i =>
        {
            Assert.Equal(Held, i.GetTouch(0).Position);
            Assert.Equal(TouchPhase.Stationary, i.GetTouch(0).Phase);
        }),
        ["touch ended NaN still lifts the finger where it was"] = new(FingerAtHeld, i => i.TouchEnded(7, Nan), true, i =>
        {
            // The ended touch can still be read at index 0 in the frame that reports its end, and
            // the zero delta shows that the bad position was not used as a movement.
            Assert.Equal(TouchPhase.Ended, i.GetTouch(0).Phase);
            Assert.Equal(Held, i.GetTouch(0).Position);
            Assert.Equal(Vector2.Zero, i.GetTouch(0).DeltaPosition);
        }),
        ["touch ended NaN of a finger never down"] = new(Nothing, i => i.TouchEnded(3, Nan), false, i => Assert.Equal(0, i.TouchCount)),
        ["key 999"] = new(Nothing, i => i.KeyDown((Key)999), false, i => Assert.False(i.GetKey(Key.Left))),
        ["key -1"] = new(Nothing, i => i.KeyDown((Key)(-1)), false, i => Assert.False(i.GetKey(Key.Left))),
        ["key Count"] = new(Nothing, i => i.KeyDown(Key.Count), false, i => Assert.False(i.GetKey(Key.Left))),
        ["key up 999"] = new(Nothing, i => i.KeyUp((Key)999), false, Nothing),
        ["last known key"] = new(Nothing, i => i.KeyDown(Key.PadRightShoulder), true, i => Assert.True(i.GetKeyDown(Key.PadRightShoulder))),
        ["wheel NaN"] = new(Nothing, i => i.Wheel(float.NaN), false, i => Assert.Equal(0f, i.WheelDelta)),
        ["wheel infinite"] = new(Nothing, i => i.Wheel(float.PositiveInfinity), false, i => Assert.Equal(0f, i.WheelDelta)),
        ["wheel 1e30 is held to the most notches"] = new(Nothing, i => i.Wheel(-1e30f), true,
            i => Assert.Equal(-InputSystem.MaxWheelNotches, i.WheelDelta)),
        ["wheel a fraction of a notch"] = new(Nothing, i => i.Wheel(0.25f), true, i => Assert.Equal(0.25f, i.WheelDelta)),
    };

    public static TheoryData<string> CaseNames()
    {
        // The theory gets names and not Case values: a Case holds delegates, which the test runner
        // cannot serialize to list each row as its own test.
        var data = new TheoryData<string>();
        foreach (string name in Cases.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Every_entry_point_refuses_what_the_game_cannot_use_and_bounds_the_rest(string name)
    {
        var c = Cases[name];
        var scene = new Scene { ScreenWidth = Width, ScreenHeight = Height };
        scene.Start();
        var input = scene.Input;
        c.Before(input);
        // Applies what Before queued as frame 1, while no observer is attached, so that the
        // preparation is not counted below.
        scene.Tick(0.016f);
        var seen = new Collect();
        input.Observer = seen;

        Assert.Equal(c.Taken, c.Call(input));
        scene.Tick(0.016f);

        c.Then(input);
        // what the queue took, and only that, is what an observer (the recorder) sees, finite and in range
        Assert.Equal(c.Taken ? 1 : 0, seen.Changes.Count);
        foreach (var (frame, change) in seen.Changes)
        {
            Assert.Equal(2, frame);
            Assert.True(float.IsFinite(change.Position.X) && float.IsFinite(change.Position.Y));
            Assert.InRange(change.Position.X, -Margin, Width + Margin);
            Assert.InRange(change.Position.Y, -Margin, Height + Margin);
            Assert.True(float.IsFinite(change.Value));
        }
    }

    /// <summary>
    /// A change queued before the first tick is told as frame 1. The key up is queued after two
    /// ticks, so it is told as frame 3, the tick that then makes GetKeyUp true.
    /// </summary>
    [Fact]
    public void The_frame_an_observer_is_told_is_the_frame_whose_snapshot_reads_the_change()
    {
        var scene = new Scene { ScreenWidth = Width, ScreenHeight = Height };
        var seen = new Collect();
        scene.Input.Observer = seen;
        scene.Input.KeyDown(Key.A);
        scene.Tick(0.016f);
        Assert.True(scene.Input.GetKeyDown(Key.A));
        scene.Tick(0.016f);
        scene.Input.KeyUp(Key.A);
        scene.Tick(0.016f);
        Assert.True(scene.Input.GetKeyUp(Key.A));
        Assert.Equal(new long[] { 1, 3 }, seen.Changes.ConvertAll(c => c.frame));
    }

    /// <summary>
    /// Each name must match a case of the switch below, since an unmatched one would feed nothing
    /// in. A name ending in "lifted" also selects the preparation and the rotation check.
    /// </summary>
    public static TheoryData<string> HostileInput => new() { "press NaN", "press and drag to 1e30", "key 999", "wheel NaN lifted", "wheel Infinity lifted" };

    /// <summary>Input that used to end the process in the physics engine or the input system, or lose the ball.</summary>
    [Theory]
    [MemberData(nameof(HostileInput))]
    public void Hostile_input_leaves_the_real_game_running_with_the_ball_where_it_can_be(string what)
    {
        var game = new GameHarness(seed: 5);
        game.Tick(60);
        var road = new Vector2(540f, 1100f);
        if (what.EndsWith("lifted"))
        {
            // Two presses on the road, each held for one tick, then a wait of up to 600 ticks
            // until the repair is active and its button click is over, so the wheel value arrives
            // in that state.
            for (int i = 0; i < 2; i++)
            {
                game.Press(road);
                game.Tick();
                game.Release(road);
                game.Tick();
            }
            game.TickUntil(() => PlayerRepairMove.PlayerRepairActive && !PlayerRepairMove.PlayerRepairButtonClick, 600);
        }
        switch (what)
        {
            case "press NaN": game.Input.PointerPressed(Nan); game.Input.PointerMoved(Nan); break;
            case "press and drag to 1e30":
                game.Press(road);
                game.Tick();
                game.Move(new Vector2(1e30f, 1e30f));
                break;
            case "key 999": game.Input.KeyDown((Key)999); break;
            case "wheel NaN lifted": game.Input.Wheel(float.NaN); break;
            case "wheel Infinity lifted": game.Input.Wheel(float.PositiveInfinity); break;
        }
        // Read before the tick that applies the queued input, so a turn caused by the wheel would
        // show as a difference after the 120 ticks.
        var rotationBefore = game.Ball.Rotation;
        game.Tick(120);

        var p = game.Ball.Position;
        var q = game.Ball.Rotation;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"ball at {p}");
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"ball turned {q}");
        // A rotation has length 1; finite components alone would not reveal one that has shrunk or
        // grown.
        Assert.InRange(q.Length(), 0.999f, 1.001f);
        Assert.InRange(p.X, -1f, 1f); // on the road
        if (what.EndsWith("lifted")) Assert.Equal(rotationBefore, q); // a refused turn turns nothing
    }
}
