/*
 * Checks steering by mouse, touch and keys, and the movement of ball and camera that follows from
 * it. A press sets an anchor, CreateMapMovePlayer.StartPosition, as a camera ray direction and not
 * in pixels; moving away from it shifts TargetPositionX, and the ball follows that target over
 * later frames. Two touches act through their midpoint, and the anchor is set anew when one lifts.
 * Ball and target stay within 0.8 of the road's middle, and PlayerAngleYNew is the lean while the
 * ball is under way.
 */
using System.Numerics;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Track;

public class SteeringTests
{
    /// <summary>
    /// Values up to 14 either way pass unchanged and larger ones become 15 with their sign kept, so
    /// nothing between 14 and 15 comes out: 14.2 gives 15 and -14.01 gives -15.
    /// </summary>
    [Theory]
    [InlineData(14.2f, 15f)]
    [InlineData(14.5f, 15f)]
    [InlineData(14f, 14f)]
    [InlineData(-14f, -14f)]
    [InlineData(-14.01f, -15f)]
    [InlineData(3.5f, 3.5f)]
    [InlineData(300f, 15f)]
    public void Roll_factor_clamp_jumps_to_fifteen_beyond_fourteen(float v, float expected) =>
        Assert.Equal(expected, CreateMapMovePlayer.RollClamp(v));

    [Fact]
    public void A_finger_held_right_of_the_anchor_keeps_the_ball_drifting_right_up_to_the_edge()
    {
        var game = new GameHarness();
        game.Tick(30);
        Vector2 start = game.ScreenCenter;
        game.Drag(start, new Vector2(150f, 0f), 5);
        float last = game.Ball.Position.X;
        // The finger is neither moved nor released during these frames, so the distance from the
        // anchor alone has to keep pushing the ball. The small tolerance allows for float noise
        // once the ball rests at the edge.
        for (int i = 0; i < 400; i++)
        {
            game.Tick();
            float x = game.Ball.Position.X;
            Assert.True(x >= last - 1e-5f, "the ball turned back while the finger was held");
            Assert.InRange(CreateMapMovePlayer.TargetPositionX, -0.8f, 0.8f);
            Assert.InRange(x, -0.8f, 0.8f);
            last = x;
        }
        Assert.True(last > 0.79f, $"ball stopped at {last}");
    }

    [Fact]
    public void At_the_edge_an_outward_drag_does_nothing_and_the_anchor_follows_the_finger()
    {
        var game = new GameHarness();
        game.Tick(10);
        var p = game.Ball.Position;
        // Just inside the limit of 0.8, so an outward push that was still applied would show up as
        // a change in x.
        game.Ball.Position = new Vector3(0.796f, p.Y, p.Z);
        Vector2 at = game.ScreenCenter;
        game.Press(at);
        game.Tick();
        for (int i = 1; i <= 10; i++)
        {
            at += new Vector2(40f, 0f);
            game.Move(at);
            game.Tick();
            var ray = game.Main.Camera.ScreenPointToRay(at).Direction;
            // Away from the edge the anchor trails the finger by up to 0.1, but here it sits on
            // the finger itself, so a later move back inwards starts from where the finger is.
            Assert.Equal(ray.X, CreateMapMovePlayer.StartPosition.X, 5);
            // no push outwards: the target stays on the ball
            Assert.Equal(0.796f, game.Ball.Position.X, 5);
            Assert.Equal(0.796f, CreateMapMovePlayer.TargetPositionX, 5);
        }
    }

    [Fact]
    public void After_release_the_ball_settles_on_its_target_leaning_until_within_a_thousandth()
    {
        var game = new GameHarness();
        game.Tick(20);
        Vector2 start = game.ScreenCenter;
        game.Drag(start, new Vector2(-200f, 0f), 6);
        game.Release(start + new Vector2(-200f, 0f));
        game.Tick();
        // Read one frame after the release, when the target is final; it must still have this
        // value once the ball has settled.
        float target = CreateMapMovePlayer.TargetPositionX;
        Assert.NotEqual(0f, game.Main.Track.PlayerAngleYNew);
        game.TickUntil(() => MathF.Abs(game.Ball.Position.X - target) <= 0.001f, 600);
        // The lean ends only when the ball is within 0.001 of its target, so a few more frames are
        // run for it to return to exactly zero.
        game.Tick(3);
        Assert.Equal(target, CreateMapMovePlayer.TargetPositionX);
        Assert.Equal(0f, game.Main.Track.PlayerAngleYNew);
    }

    [Fact]
    public void Two_fingers_steer_by_their_midpoint_and_lifting_one_re_anchors_without_a_jump()
    {
        var game = new GameHarness();
        game.Tick(10);
        var input = game.Input;
        Vector2 a = new(400f, 900f), b = new(700f, 900f);
        input.TouchBegan(0, a);
        game.Tick();
        // The second finger lands a frame later, so the anchor has to move from the first finger,
        // at 400, to the midpoint at 550.
        input.TouchBegan(1, b);
        game.Tick();
        var mid = game.Main.Camera.ScreenPointToRay((a + b) * 0.5f).Direction;
        Assert.Equal(mid.X, CreateMapMovePlayer.StartPosition.X, 5);

        // both fingers move right by 300 pixels: the midpoint moves as far, and the anchor trails it by 0.1
        Vector2 shift = new(300f, 0f);
        input.TouchMoved(0, a + shift);
        input.TouchMoved(1, b + shift);
        game.Tick();
        var movedMid = game.Main.Camera.ScreenPointToRay((a + b) * 0.5f + shift).Direction.X;
        Assert.Equal(movedMid - 0.1f, CreateMapMovePlayer.StartPosition.X, 4);

        float xBefore = game.Ball.Position.X;
        // The midpoint was at 850 and the remaining finger is at 700. Without a new anchor those
        // 150 pixels would count as a drag to the left.
        input.TouchEnded(1, b + shift);
        game.Tick();
        game.Tick();
        var remaining = game.Main.Camera.ScreenPointToRay(a + shift).Direction.X;
        Assert.Equal(remaining, CreateMapMovePlayer.StartPosition.X, 4);
        Assert.True(MathF.Abs(game.Ball.Position.X - xBefore) < 0.05f, "the ball jumped when a finger lifted");
    }

    [Fact]
    public void Holding_a_steering_key_drifts_like_a_resting_finger_and_release_settles()
    {
        var game = new GameHarness();
        game.Tick(20);
        game.HoldKey(Key.Right);
        game.Tick(60);
        float x = game.Ball.Position.X;
        Assert.True(x > 0.2f, $"ball at {x}");
        // A positive lean goes with movement to the right.
        Assert.True(game.Main.Track.PlayerAngleYNew > 0f);
        game.ReleaseKey(Key.Right);
        // The opposite direction uses the letter key, so both key sets are covered in one run.
        game.HoldKey(Key.A);
        game.Tick(30);
        Assert.True(game.Ball.Position.X < x);
        game.ReleaseKey(Key.A);
        game.Tick(120);
        Assert.Equal(0f, game.Main.Track.PlayerAngleYNew);
    }

    [Fact]
    public void The_ball_rolls_forward_and_the_camera_trails_it_inside_the_road()
    {
        var game = new GameHarness();
        game.HoldKey(Key.Right);
        var startRotation = game.Ball.Rotation;
        game.Tick(600);
        Assert.True(game.Ball.Position.Z > 5f);
        Assert.NotEqual(startRotation, game.Ball.Rotation);
        // The camera keeps a fixed distance behind the ball in z and a fixed height. Sideways it
        // has its own limit of 0.86, slightly wider than the ball's 0.8.
        Assert.Equal(game.Ball.Position.Z - CreateMapMovePlayer.CameraGap, game.Camera.Position.Z, 4);
        Assert.InRange(game.Camera.Position.X, -0.86f, 0.86f);
        Assert.Equal(1f, game.Camera.Position.Y);
        // resting on the road: a strike on the way that knocked a lower triangle off lowers it by a hair at most
        Assert.InRange(game.Ball.Position.Y, RayFromPlayer.RestingHeight - 0.001f, RayFromPlayer.RestingHeight);
    }
}
