/*
 * Whole runs are played here with fixed seeds, with the harness steering the ball into whatever
 * lies ahead until a bee is spent or the ball is destroyed. Each frame advances exactly one
 * physics step, so strikes, mesh updates and positions can be checked step by step. The tests
 * listen to the static events for mesh updates and game over, and read the rest from the pooled
 * obstacles and the player's static state.
 */
using System.Numerics;
using Events;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Run;

/// <summary>Whole runs on the real scene: seeded, steered by keys into what lies ahead.</summary>
public class RunTests
{
    /// <summary>
    /// Used as the frame time so that one Tick covers one physics step; the per-step counts below
    /// rely on that.
    /// </summary>
    private const float Step = Scene.PhysicsStepSeconds;


    /// <summary>
    /// Fetches the 30 pooled bees by index, whether or not they are in play, so that a bee can be
    /// followed from before its first strike.
    /// </summary>
    private static List<RayFromObstacle> Bees()
    {
        var list = new List<RayFromObstacle>();
        for (byte i = 0; i < 30; i++) list.Add(Pool.Bee.GetOneElement(i).GetComponent<RayFromObstacle>()!);
        return list;
    }

    [Fact]
    public void Steered_into_bees_the_ball_loses_triangles_one_mesh_update_per_striking_step_and_a_bee_strikes_three_times()
    {
        var game = new GameHarness(seed: 21);
        CreateMapMovePlayer.SpeedLevel = 4;
        int meshUpdates = 0;
        Event.EvUpdateSphereMesh += () => meshUpdates++;
        var bees = Bees();
        var strikingSteps = new Dictionary<RayFromObstacle, int>();
        var inertAfter = new Dictionary<RayFromObstacle, int>();
        // Contact and force as they stood after the previous step; a strike shows only as a change
        // between two steps.
        var before = bees.ToDictionary(b => b, b => (b.Contact, b.ContactForceNow));
        int totalStrikingSteps = 0, unexplainedUpdates = 0;

        for (int frame = 0; frame < 6000 && !inertAfter.Values.Any(); frame++)
        {
            game.SteerIntoObstacles();
            int updatesBefore = meshUpdates;
            game.Tick(1, Step);
            int strikesThisStep = 0;
            foreach (var bee in bees)
            {
                var (contact, force) = before[bee];
                // A strike is seen in one of three ways: contact begins, contact goes on with a
                // greater force, or contact ends because this very blow destroyed the bee while
                // its earlier force was still below ContactForce. Without the third case the last
                // blow would be missed and the count would stop at two.
                bool struck = (!contact && bee.Contact) || (bee.Contact && bee.ContactForceNow > force) || (contact && !bee.Contact && bee.ObstacleDestroyed && force < bee.ContactForce);
                if (struck)
                {
                    strikesThisStep++;
                    strikingSteps[bee] = strikingSteps.GetValueOrDefault(bee) + 1;
                }
                // The strike count is frozen at the first step that finds a struck bee destroyed;
                // the loop ends with that step.
                if (strikingSteps.ContainsKey(bee) && bee.ObstacleDestroyed && !inertAfter.ContainsKey(bee)) inertAfter[bee] = strikingSteps[bee];
                before[bee] = (bee.Contact, bee.ContactForceNow);
            }
            totalStrikingSteps += strikesThisStep;
            // One update beyond the number of strikes is tolerated in a step: with one strike, two
            // updates pass and three are counted as unexplained.
            if (meshUpdates - updatesBefore > strikesThisStep + 1) unexplainedUpdates++;
        }

        Assert.NotEmpty(inertAfter);
        var (first, steps) = inertAfter.First();
        Assert.Equal(Obstacle.TagBee, first.Object.Tag);
        Assert.Equal(3, steps);
        Assert.True(first.MeshHidden);
        Assert.Equal(0, unexplainedUpdates);
        Assert.True(meshUpdates >= 3);
        int removed = CreatePlayer._subMeshesTriangles.Take(8).Sum(list => CountRemoved(list));
        Assert.True(removed > 0, "no triangle was knocked off");
    }

    /// <summary>
    /// Counts knocked-off triangles in an index list. They keep their place with all three indices
    /// set to zero, so {0,0,0, 4,5,6} gives 1 and the list's length does not change.
    /// </summary>
    private static int CountRemoved(int[] list)
    {
        int n = 0;
        for (int i = 0; i + 2 < list.Length; i += 3)
            if (list[i] == 0 && list[i + 1] == 0 && list[i + 2] == 0) n++;
        return n;
    }

    [Fact]
    public void A_ball_steered_into_obstacles_sinks_is_destroyed_rolls_away_and_comes_to_rest_with_the_camera_on_it()
    {
        var game = new GameHarness(seed: 5);
        CreateMapMovePlayer.SpeedLevel = 5;
        int gameOvers = 0;
        Event.EvGameOver += () => gameOvers++;
        // Starts above the 0.24 asked for below, so the check passes only if the ball really sank.
        float lowest = 0.25f;
        int frame = 0;
        for (; frame < 60000 && !RayFromPlayer.PlayerDestroyed; frame++)
        {
            game.SteerIntoObstacles();
            game.Tick(1, Step);
            // Heights count only until the destruction, because the freed ball moves by physics
            // and could go lower without having sunk.
            if (!RayFromPlayer.PlayerDestroyed) lowest = Math.Min(lowest, game.Ball.Position.Y);
        }
        // Steering works by held keys; they are let go so that nothing pushes the ball while it
        // rolls out.
        game.ReleaseKey(Key.Left);
        game.ReleaseKey(Key.Right);
        Assert.True(RayFromPlayer.PlayerDestroyed, "the ball was never destroyed");
        Assert.Equal(1, gameOvers);
        Assert.True(lowest < 0.24f, $"the ball never sank (lowest {lowest})");

        // the next frame frees the ball on the road bed, between the railings, with the bed reaching a little behind it
        float zAtGameOver = game.Ball.Position.Z;
        game.Tick(1, Step);
        var bed = game.Main.Track.RoadColliderObject;
        Assert.Equal(zAtGameOver + 20f, bed.Transform.Position.Z, 3);
        // The bed's centre lies 20 ahead of the ball, so its near end is found by taking off half
        // the box's length, which must come to the reach-back distance behind the ball.
        Assert.Equal(zAtGameOver - CreateMapMovePlayer.GameOverBedReachBack, bed.Transform.Position.Z - bed.GetComponent<BoxCollider>()!.Size.Z / 2f, 3);
        Assert.Equal(1.31f, game.Main.Track.RailingLeftColliderObject.Transform.Position.X);
        Assert.False(CreateMapMovePlayer.PlayerMainRigidbody!.IsKinematic);
        Assert.False(CreateMapMovePlayer.PlayerMainMeshCollider!.Enabled);
        var colliders = new List<SphereCollider>();
        game.Main.Ball.GetComponentsInChildren(colliders);
        Assert.Contains(colliders, c => c.Object.ActiveInHierarchy);

        // The body turning kinematic again is the sign that the roll is over; the checks on camera
        // and collider hold only from then on.
        game.TickUntil(() => CreateMapMovePlayer.PlayerMainRigidbody!.IsKinematic, 6000, Step);
        var ball = game.Ball.Position;
        Assert.True(ball.Z > zAtGameOver, "the destroyed ball did not roll on");
        Assert.InRange(ball.X, -1.1f, 1.1f);
        // The cast drops everything below a hundredth, so 0.237 and 0.231 both count as 23 and a
        // tiny lag of the camera passes.
        Assert.Equal((int)(ball.X * 100f), (int)(CreateMapMovePlayer.CamPosition.X * 100f));
        Assert.Equal(ball.Z - CreateMapMovePlayer.CameraGap, game.Camera.Position.Z, 2);
        Assert.True(CreateMapMovePlayer.PlayerMainMeshCollider!.Enabled);
        // at rest: nothing moves any more
        game.Tick(60, Step);
        Assert.Equal(ball, game.Ball.Position);
    }
}
