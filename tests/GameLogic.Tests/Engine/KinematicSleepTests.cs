/*
 * Checks when a kinematic Rigidbody reports itself asleep, first on a lone box in a bare scene,
 * then on the player's ball in a running game. The box test is driven by a table whose case names
 * pick what is done to the box during ten steps or after them. The game test takes sleep as its
 * starting point and then demands that ball and camera stay exactly equal over many ticks.
 */
using System.Numerics;
using GameLogic.Tests.Run;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Engine;

/// <summary>A kinematic body counts as asleep while nothing moves it, and wakes the moment something does.</summary>
public class KinematicSleepTests
{
    private const float Step = Scene.PhysicsStepSeconds;

    private static (Scene scene, SceneObject box, Rigidbody body) KinematicBox()
    {
        var scene = new Scene(1);
        var box = scene.CreateObject("Box");
        box.Transform.Position = new Vector3(0f, 1f, 0f);
        box.AddComponent(new BoxCollider());
        var body = box.AddComponent(new Rigidbody { IsKinematic = true });
        return (scene, box, body);
    }

    /// <summary>
    /// Each name must match a case label in the test's two switches; one that matches none, like
    /// "left alone", leaves the box untouched.
    /// </summary>
    public static TheoryData<string, bool> Moves => new()
    {
        { "left alone", true },
        { "moved every step", false },
        { "turned every step", false },
        { "moved once, then left alone", true },
        { "set to where it already is", true },
        { "moved after the last step", false },
        { "woken by hand", false },
        { "made dynamic", false },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_kinematic_body_is_asleep_exactly_while_nothing_moves_it(string how, bool asleep)
    {
        var (scene, box, body) = KinematicBox();
        for (int i = 0; i < 5; i++) scene.Tick(Step);
        Assert.Equal(1, body.ShapeCount);
        var t = box.Transform;
        for (int i = 0; i < 10; i++)
        {
            switch (how)
            {
                case "moved every step": t.Position += new Vector3(0.01f, 0f, 0f); break;
                // The angle grows from 0.1 to 1.0 over the ten steps, since a fixed one would turn
                // the box only once.
                case "turned every step": t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f * (i + 1)); break;
                // Moving at i == 3 leaves six further steps in which to fall asleep again.
                case "moved once, then left alone" when i == 3: t.Position += new Vector3(0f, 0f, 1f); break;
                case "set to where it already is": t.Position = t.Position; break;
            }
            scene.Tick(Step);
        }
        // No step follows these, so IsSleeping has to answer for the change at once.
        switch (how)
        {
            case "moved after the last step": t.Position += new Vector3(0f, 0.5f, 0f); break;
            case "woken by hand": body.WakeUp(); break;
            case "made dynamic": body.IsKinematic = false; break;
        }
        Assert.Equal(asleep, body.IsSleeping);
    }

    [Fact]
    public void Once_the_destroyed_ball_rests_and_is_kinematic_again_the_camera_stays_exactly_where_it_is()
    {
        var game = new GameHarness(seed: 2);
        game.Tick(60);
        BrokenBall.Destroy(game);
        BrokenBall.WaitForRest(game);
        var body = CreateMapMovePlayer.PlayerMainRigidbody!;
        game.Tick(2);
        Assert.True(body.IsSleeping, "a resting kinematic ball does not count as asleep");
        // Exact values, with no tolerance, so even the slightest drift fails.
        var camera = (game.Camera.Position, game.Camera.Rotation, game.Camera.Version);
        var ball = (game.Ball.Position, game.Ball.Rotation);
        game.Tick(600);
        Assert.Equal(camera, (game.Camera.Position, game.Camera.Rotation, game.Camera.Version));
        Assert.Equal(ball, (game.Ball.Position, game.Ball.Rotation));
        Assert.True(body.IsKinematic && body.IsSleeping);
    }
}
