/*
 * Plays whole games through GameHarness to check repair mode: lifting the ball, turning it while
 * it is held, and setting it down again. A typical test ticks until the run is under way, lifts,
 * calls WaitHeld, turns the ball, sets it down and calls WaitRolling. Much of what is asserted
 * lives in static fields of PlayerRepairMove, CreateMapMovePlayer and RayFromPlayer, so a test
 * builds its harness before reading them and plays only one game at a time. The fixed seed keeps
 * runs comparable. The last theory needs no game and checks the twist angle alone.
 */
using System.Numerics;
using Events;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Repair;

/// <summary>
/// The phases are told apart by static flags. PlayerRepairActive holds from lift to landing; within
/// it PlayerRepairButtonClick marks the rise and PlayerRepairButtonClickOff the lowering, and the
/// ball is held once the rise flag has cleared.
/// </summary>
public class RepairModeTests
{
    private static readonly Vector2 Road = GameHarness.RoadPoint;

    /// <summary>
    /// Press and release each get a frame of their own, so the game sees both; one tap therefore
    /// costs two frames.
    /// </summary>
    private static void Tap(GameHarness game, Vector2 at)
    {
        game.Press(at);
        game.Tick();
        game.Release(at);
        game.Tick();
    }


    /// <summary>
    /// Active alone is already true during the rise, so the rise flag must have cleared too.
    /// Turning the ball or measuring its hover height makes sense only after this.
    /// </summary>
    private static void WaitHeld(GameHarness game) =>
        game.TickUntil(() => PlayerRepairMove.PlayerRepairActive && !PlayerRepairMove.PlayerRepairButtonClick, 600);

    /// <summary>The ball was put exactly there; the run, which goes on in the same frame, may have rolled it one frame on.</summary>
    private static void AssertSetDownAt(GameHarness game, Vector3 expected)
    {
        var p = game.Ball.Position;
        Assert.Equal(expected.X, p.X);
        Assert.Equal(expected.Y, p.Y);
        // The slack is one-sided because the run only moves towards larger Z: 1 / 1.6 / 60 is
        // about 0.0104 for one frame, plus a little for rounding.
        Assert.InRange(p.Z - expected.Z, 0f, 1f / 1.6f / 60f + 1e-5f);
    }

    /// <summary>
    /// Waits for repair mode to end, not for rolling as such: a ball that is still broken also ends
    /// it, by falling apart again.
    /// </summary>
    private static void WaitRolling(GameHarness game) =>
        game.TickUntil(() => !PlayerRepairMove.PlayerRepairActive, 1200);

    [Fact]
    public void A_double_tap_lifts_the_ball_and_another_sets_it_down_to_roll_on_from_level_one()
    {
        var game = new GameHarness(seed: 2);
        game.Tick(120);
        game.DoubleTap(Road);
        Assert.True(PlayerRepairMove.PlayerRepairActive);
        // Taken once the lift has begun, since this is the point the ball must come back to.
        var start = PlayerRepairMove.PosPlayerRepairStart;
        Assert.Equal(0.25f, start.Y);
        Assert.True(PlayerRepairMove.PlayerRepairButtonClick);
        Assert.False(game.Main.LiftButton.ActiveSelf);
        Assert.True(game.Main.SetDownButton.ActiveSelf && game.Main.RestartButton.ActiveInHierarchy);
        Assert.False(game.Main.ShieldButton.ActiveSelf);
        WaitHeld(game);
        Assert.InRange(game.Ball.Position.Y, 0.58f, 0.6f);
        // The lift also draws the ball back by about 0.4 along Z, which is why the set-down is
        // checked against start and not against the held position.
        Assert.InRange(start.Z - game.Ball.Position.Z, 0.35f, 0.45f);
        Assert.Equal(Enumerable.Repeat(Speed.StateOff, 5).ToArray(), game.Main.SpeedWidgets.Select(a => a.GetInteger(Speed.ActiveAnim)).ToArray());

        game.Tick(30);
        game.DoubleTap(Road);
        Assert.True(PlayerRepairMove.PlayerRepairButtonClickOff);
        WaitRolling(game);
        AssertSetDownAt(game, start);
        Assert.Equal(1f, CreateMapMovePlayer.GetSpeedLevel());
        Assert.True(game.Main.LiftButton.ActiveSelf);
        Assert.True(game.Main.ShieldButton.ActiveSelf);
        game.Tick(60);
        Assert.True(game.Ball.Position.Z > start.Z, "the run did not go on");
    }

    /// <summary>
    /// Each string picks a branch of the switch in the test below. A name added here without its
    /// own case would run the speed widget presses of the default branch.
    /// </summary>
    public static TheoryData<string> NoToggles => new() { "slow taps", "shield then road", "speed widget then road" };

    [Theory]
    [MemberData(nameof(NoToggles))]
    public void Presses_that_are_not_a_double_tap_toggle_nothing(string how)
    {
        var game = new GameHarness(seed: 2);
        game.Tick(60);
        switch (how)
        {
            case "slow taps":
                Tap(game, Road);
                // With the two frames of the first tap, the second press comes 16 frames after the
                // first.
                game.Tick(14); // the second press comes 0.3 s after the first
                Tap(game, Road);
                break;
            case "shield then road":
                // Two presses in quick succession, but only the second is on the road, so they
                // must not count as a pair.
                game.TapElement("ShieldButton");
                Tap(game, Road);
                break;
            default:
                game.TapElement("Speed3");
                Tap(game, Road);
                break;
        }
        // Leaves time for a lift that begins late to show itself.
        game.Tick(30);
        Assert.False(PlayerRepairMove.PlayerRepairActive);
    }

    [Fact]
    public void Setting_down_while_still_rising_lowers_at_once_and_the_lift_and_set_down_buttons_go_through_the_menu()
    {
        var game = new GameHarness(seed: 2);
        game.Tick(60);
        game.TapElement("ButtonRepairUp");
        Assert.True(PlayerRepairMove.PlayerRepairActive);
        var start = PlayerRepairMove.PosPlayerRepairStart;
        // Four frames are enough to start the rise but not to finish it; the height check below
        // confirms that the ball is between the road and its hover height.
        game.Tick(4);
        game.TapElement("ButtonRepairDown");
        float risen = game.Ball.Position.Y;
        Assert.True(risen > start.Y + 0.02f && risen < 0.55f, $"height {risen}");
        Assert.True(PlayerRepairMove.PlayerRepairButtonClickOff);
        // The set-down must cancel the rise; with both flags on, the ball would be told to go up
        // and down at once.
        Assert.False(PlayerRepairMove.PlayerRepairButtonClick);
        game.Tick();
        Assert.True(game.Ball.Position.Y < risen, "the ball kept rising after set-down");
        WaitRolling(game);
        AssertSetDownAt(game, start);
        // the camera motion ends cleanly even though the lowering began low: no NaN anywhere
        Assert.True(float.IsFinite(game.Camera.Position.Y) && float.IsFinite(game.Camera.LocalEulerAngles.X));
        // 20 degrees is the pitch the camera has while the ball rolls, so the lowering has to
        // bring it back there however far the lift got.
        Assert.Equal(20f, game.Camera.LocalEulerAngles.X, 3);
    }

    [Fact]
    public void After_a_turn_the_ball_comes_down_at_the_same_x_and_z_at_rolling_height()
    {
        var game = new GameHarness(seed: 2);
        game.Tick(60);
        game.DoubleTap(Road);
        var start = PlayerRepairMove.PosPlayerRepairStart;
        WaitHeld(game);
        var input = game.Input;
        input.TouchBegan(0, new Vector2(300f, 800f));
        game.Tick();
        input.TouchMoved(0, new Vector2(330f, 860f));
        game.Tick();
        input.TouchEnded(0, new Vector2(330f, 860f));
        game.Tick(2);
        // Confirms that the drag counted as a turn; otherwise the landing check would only repeat
        // the unturned case.
        Assert.True(PlayerRepairMove.RotationUsed);
        game.DoubleTap(Road);
        WaitRolling(game);
        AssertSetDownAt(game, new Vector3(start.X, 0.25f, start.Z));
        // Landing clears the flag, so the next lift starts as unturned.
        Assert.False(PlayerRepairMove.RotationUsed);
    }

    /// <summary>
    /// Knocks off the lower half of the four outer layers, so the probe finds no ground and destroys the ball;
    /// the upper half stays whole.
    /// </summary>
    private static void DestroyAndWaitForRest(GameHarness game)
    {
        // The template lists three vertex indices per triangle and describes one layer; the layers
        // repeat it.
        int perLayer = CreatePlayer._templateTriangles.Length / 3;
        var ball = game.Ball;
        for (int layer = 0; layer < 4; layer++)
        for (int i = 0; i < perLayer; i++)
        {
            var tri = CreatePlayer._templateTriangles;
            var v = CreatePlayer._templateVertices;
            var centre = (v[tri[3 * i]] + v[tri[3 * i + 1]] + v[tri[3 * i + 2]]) / 3f;
            // The centre is taken to world space first, so "lower" means lower as the ball lies
            // now, whatever its rotation. Triangles level with the middle stay.
            if (ball.TransformPoint(centre).Y >= ball.Position.Y) continue;
            // Triangles are numbered layer by layer: with 100 per layer, triangle 5 of layer 2 is
            // 205. The check on the next line passes over those already knocked off.
            int t = layer * perLayer + i;
            if (CreatePlayer.CheckTrianglesActive(t)) CreatePlayer.UpdateTriangles(t);
        }
        // Raised once, after all the triangles are gone, and before the tick in which the ball
        // must be found destroyed.
        Event.StartEvUpdateSphereMesh();
        game.Tick();
        Assert.True(RayFromPlayer.PlayerDestroyed);
        // The body turns kinematic again when the fall is over. The wait runs in physics steps,
        // not frames, and allows up to 6000 of them.
        game.TickUntil(() => CreateMapMovePlayer.PlayerMainRigidbody!.IsKinematic, 6000, Scene.PhysicsStepSeconds);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_ball_comes_back_if_turned_and_falls_apart_again_if_not(bool turn)
    {
        var game = new GameHarness(seed: 2);
        game.Tick(60);
        DestroyAndWaitForRest(game);
        Assert.True(game.Main.RepairCoinsDestroy.ActiveSelf);
        game.DoubleTap(Road);
        // put back on its feet where it lay, and lifting from there
        Assert.InRange(game.Ball.Position.Y, 0.25f, 0.3f);
        // The steering target must match where the wreck lay, or the ball would be drawn sideways
        // as soon as it moved on.
        Assert.Equal(game.Ball.Position.X, CreateMapMovePlayer.TargetPositionX);
        Assert.False(game.Main.RepairCoinsDestroy.ActiveSelf);
        WaitHeld(game);
        if (turn)
        {
            // half a turn about the view axis brings the whole top down
            game.Input.Wheel(180f / PlayerRepairMove.WheelTwistDegrees);
            // Dividing by WheelTwistDegrees keeps the turn at 180 degrees if the notch size
            // changes.
            game.Tick(2);
        }
        game.DoubleTap(Road);
        WaitRolling(game);
        // Turned, the whole upper half faces the road and the probe finds ground. Unturned, the
        // gap is still underneath and the ball is destroyed a second time. The checks that follow
        // are the two sides of this outcome.
        Assert.Equal(!turn, RayFromPlayer.PlayerDestroyed);
        Assert.Equal(turn, game.Main.ShieldButton.ActiveSelf);
        Assert.Equal(!turn, game.Main.RepairCoinsDestroy.ActiveSelf);
        // A rolling ball is moved by code and so is kinematic; one that falls apart is handed to
        // the physics.
        Assert.Equal(turn, CreateMapMovePlayer.PlayerMainRigidbody!.IsKinematic);
        var colliders = new List<SphereCollider>();
        game.Main.Ball.GetComponentsInChildren(colliders);
        // The child colliders may exist in both cases, so what counts is whether one is active:
        // only a ball in pieces has any.
        Assert.Equal(!turn, colliders.Any(c => c.Object.ActiveInHierarchy));
    }

    /// <summary>
    /// A broken ball held up for repair, the game paused and resumed: the ball stays held where it hovers (the
    /// fall a destroyed ball resumes is the fall it was in, not one out of the repair's hands), and turning it
    /// then moves a held body, not one the physics pulls down.
    /// </summary>
    [Fact]
    public void A_broken_ball_held_for_repair_stays_held_when_play_resumes()
    {
        var game = new GameHarness(seed: 2);
        game.Tick(60);
        DestroyAndWaitForRest(game);
        game.DoubleTap(Road);
        WaitHeld(game);
        float hover = game.Ball.Position.Y;
        game.TapElement("ButtonPause");
        Assert.True(MenuButton.MenuActive);
        game.TapElement("ButtonPlay");
        Assert.False(MenuButton.MenuActive);
        Assert.True(PlayerRepairMove.PlayerRepairActive);
        // Checked straight after resuming, before any tick, so a body released by the resume
        // itself is caught.
        Assert.True(CreateMapMovePlayer.PlayerMainRigidbody!.IsKinematic);
        game.Input.Wheel(2f);
        game.Tick(120);
        Assert.True(CreateMapMovePlayer.PlayerMainRigidbody.IsKinematic);
        // Over 120 frames a body under gravity would have sunk, so the height is compared exactly.
        // The wheel turn must change the rotation only.
        Assert.Equal(hover, game.Ball.Position.Y);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_lift_and_the_lowering_move_the_camera_and_the_light_there_and_back(bool setDownByButton)
    {
        var game = new GameHarness(seed: 2);
        game.Tick(60);
        Assert.Equal(20f, game.Camera.LocalEulerAngles.X, 3);
        Assert.Equal(1f, game.Camera.Position.Y);
        Assert.Equal(0f, game.Main.RepairLight.Intensity);
        game.DoubleTap(Road);
        WaitHeld(game);
        // Euler angles are reported from 0 to 360, so about 350 means roughly 10 degrees the other
        // way: the pitch swings from 20 through 0 to about -10.
        Assert.InRange(game.Camera.LocalEulerAngles.X, 349.9f, 350.6f);
        Assert.InRange(game.Camera.Position.Y, 0.3f, 0.32f);
        Assert.InRange(game.Main.RepairLight.Intensity, 0.68f, 0.7f);
        if (setDownByButton) game.TapElement("ButtonRepairDown");
        else game.DoubleTap(Road);
        float pitchBefore = 0f;
        game.TickUntil(() =>
        {
            pitchBefore = game.Camera.LocalEulerAngles.X;
            return !PlayerRepairMove.PlayerRepairActive;
        }, 1200);
        // the way back is shared out over the lowering; it arrives within the last share
        Assert.InRange(pitchBefore, 19.5f, 20.01f);
        // Pitch, height and light must equal the values checked before the lift, or repeated
        // repairs would let the camera and light drift.
        Assert.Equal(20f, game.Camera.LocalEulerAngles.X, 4);
        Assert.Equal(1f, game.Camera.Position.Y);
        Assert.Equal(0f, game.Main.RepairLight.Intensity);
    }

    [Fact]
    public void A_fast_flick_keeps_the_ball_spinning_after_release_unless_it_follows_a_toggle()
    {
        var game = new GameHarness(seed: 2);
        game.Tick(60);
        game.DoubleTap(Road);
        WaitHeld(game);
        var input = game.Input;
        input.TouchBegan(0, new Vector2(300f, 800f));
        game.Tick();
        input.TouchMoved(0, new Vector2(340f, 800f));
        game.Tick();
        // The finger lifts one frame after moving 40 pixels, so the release still carries that
        // speed into a spin.
        input.TouchEnded(0, new Vector2(340f, 800f));
        game.Tick();
        Assert.True(game.Main.Repair.Spinning);
        var r0 = game.Ball.Rotation;
        game.Tick(10);
        // No input arrives in these frames, so a changed rotation can only come from the spin.
        Assert.NotEqual(r0, game.Ball.Rotation);
        Assert.True(game.Main.Repair.SpinValues.X < 40f);
        game.TickUntil(() => !game.Main.Repair.Spinning, 600);
        // The spin ends once it has slowed to nearly nothing, so the ball does not stop with a
        // visible jerk.
        Assert.InRange(game.Main.Repair.SpinValues.X, -0.6f, 0.6f);
    }

    [Theory]
    [InlineData(false, 900f, 0f)]
    [InlineData(false, 0f, -1500f)]
    [InlineData(true, 900f, 0f)]
    [InlineData(true, -700f, 1200f)]
    public void A_pointer_that_jumps_leaves_the_ball_spinning_no_faster_than_the_cap(bool mouse, float jumpX, float jumpY)
    {
        var game = new GameHarness(seed: 2);
        game.Tick(60);
        game.DoubleTap(Road);
        WaitHeld(game);
        var input = game.Input;
        Vector2 a = new(100f, 300f), b = a + new Vector2(jumpX, jumpY);
        // The mouse is moved to the start before it is pressed, so the only jump in the drag is
        // the one from a to b.
        if (mouse) { input.PointerMoved(a); input.PointerPressed(a); }
        else input.TouchBegan(0, a);
        game.Tick();
        if (mouse) input.PointerMoved(b); else input.TouchMoved(0, b);
        game.Tick();
        if (mouse) input.PointerReleased(b); else input.TouchEnded(0, b);
        game.Tick();
        var repair = game.Main.Repair;
        Assert.True(repair.Spinning);
        // Both axes and both signs are bounded, since the cases jump right, left, up and down.
        Assert.InRange(repair.SpinValues.X, -PlayerRepairMove.MaxSpinSpeed, PlayerRepairMove.MaxSpinSpeed);
        Assert.InRange(repair.SpinValues.Y, -PlayerRepairMove.MaxSpinSpeed, PlayerRepairMove.MaxSpinSpeed);
        // it slows by 12 a second from the cap at most
        int frames = game.TickUntil(() => !repair.Spinning, 600);
        // Slowing from the cap takes MaxSpinSpeed / 12 seconds, with 0.1 s of slack, at 60 frames
        // a second. A cap of 60, for example, would allow 5.1 s or 306 frames.
        Assert.True(frames <= (PlayerRepairMove.MaxSpinSpeed / 12f + 0.1f) * 60f, $"spun {frames} frames");
        Assert.True(float.IsFinite(game.Ball.Rotation.W));
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(0.7f)]
    public void A_lift_from_the_lift_height_or_above_moves_the_ball_by_finite_steps(float height)
    {
        var game = new GameHarness(seed: 2);
        game.Tick(60);
        var p = game.Ball.Position;
        // Placed by hand at or above the hover height, the ball has no rise left, or a negative
        // one. A step found by dividing by that distance would turn into NaN or infinity.
        game.Ball.Position = new Vector3(p.X, height, p.Z);
        // The event is raised directly because a tap would need frames, in which the run could
        // move the ball off this height.
        Event.StartEvRepairButton();
        Assert.Equal(height, PlayerRepairMove.PosPlayerRepairStart.Y);
        game.Tick(30);
        var now = game.Ball.Position;
        Assert.True(float.IsFinite(now.X) && float.IsFinite(now.Y) && float.IsFinite(now.Z), $"ball at {now}");
        // The ball may draw back as in a normal lift, but not go forward or shoot away.
        Assert.InRange(now.Z, p.Z - 0.5f, p.Z);
        Assert.True(float.IsFinite(game.Camera.Position.Y) && float.IsFinite(game.Camera.LocalEulerAngles.X));
    }

    [Fact]
    public void Dragging_the_mouse_turns_the_ball_exactly_as_one_finger_does()
    {
        // Each call plays a new game with the same seed, ticks and path, so the input device is
        // the only difference. The calls run one after the other because the games share static
        // state.
        Quaternion Turned(bool mouse)
        {
            var game = new GameHarness(seed: 2);
            game.Tick(60);
            game.DoubleTap(Road);
            WaitHeld(game);
            var input = game.Input;
            Vector2 a = new(300f, 800f);
            Vector2[] path = { new(320f, 810f), new(350f, 830f), new(365f, 835f) };
            if (mouse) { input.PointerMoved(a); input.PointerPressed(a); }
            else input.TouchBegan(0, a);
            game.Tick();
            foreach (var p in path)
            {
                if (mouse) input.PointerMoved(p); else input.TouchMoved(0, p);
                game.Tick();
            }
            // The release repeats the last point of the path, so it adds no movement of its own.
            if (mouse) input.PointerReleased(path[^1]); else input.TouchEnded(0, path[^1]);
            game.Tick();
            Assert.True(PlayerRepairMove.RotationUsed);
            Assert.Equal(0.25f, PlayerRepairMove.PosPlayerRepairStart.Y);
            // Lets the spin after release act for 20 frames, so that is compared as well as the
            // drag.
            game.Tick(20);
            return game.Ball.Rotation;
        }
        var byTouch = Turned(mouse: false);
        var byMouse = Turned(mouse: true);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.999999 means the two differ by less than about 0.17 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(byTouch, byMouse)) > 0.999999f);
    }

    [Fact]
    public void A_wheel_notch_twists_the_ball_about_the_view_axis_like_two_fingers()
    {
        var game = new GameHarness(seed: 2);
        game.Tick(60);
        game.DoubleTap(Road);
        WaitHeld(game);
        var before = game.Ball.Rotation;
        game.Input.Wheel(1f);
        game.Tick();
        // The twist stands on the left of the product, so it is applied after the existing
        // rotation and about the world's Z axis, not the ball's own.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, PlayerRepairMove.WheelTwistDegrees * EulerMath.Deg2Rad) * before;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, game.Ball.Rotation)) > 0.99999f);
        Assert.True(PlayerRepairMove.RotationUsed);
    }

    /// <summary>
    /// The angle runs from the first vector to the second, and length must not matter: (2, 0) to
    /// (3, 3) is 45. The -180 case lies just below the negative X axis, at about -179.994, and
    /// fixes the sign there. The huge values overflow a float when squared (3e19 squared is 9e38,
    /// beyond about 3.4e38), and the last case mixes tiny with huge, so the vectors cannot simply
    /// be multiplied as they come.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(0f, 1f, 1f, 0f, -90f)]
    [InlineData(1f, 0f, -1f, -0.0001f, -180f)]
    [InlineData(2f, 0f, 3f, 3f, 45f)]
    [InlineData(3e19f, 0f, 3e19f, 3e19f, 45f)]
    [InlineData(1e30f, 1e30f, -1e30f, 1e30f, 90f)]
    [InlineData(1e-20f, 0f, 0f, -1e20f, -90f)]
    public void The_twist_angle_is_signed_counter_clockwise(float ax, float ay, float bx, float by, float expected) =>
        Assert.Equal(expected, PlayerRepairMove.SignedAngle(new Vector2(ax, ay), new Vector2(bx, by)), 1);
}
