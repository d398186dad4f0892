using System.Numerics;
using Events;
using GameLogic.SceneContent;
using GameLogic.Tests.Support;
using Xunit.Abstractions;

namespace GameLogic.Tests.Run;

/// <summary>Where a destroyed ball comes to rest, and where it is put back on the road afterwards.</summary>
public class GameOverRestTests(ITestOutputHelper output)
{
    private const float Step = Scene.PhysicsStepSeconds;
    private static readonly Vector2 Road = GameHarness.RoadPoint;

    /// <summary>
    /// Knocks off the lower half of the four outer layers, so the probe finds no ground; frees the ball and lets
    /// the game-over push act, then gives it the drift under test.
    /// </summary>
    /// <returns>The ball's rotation when it was destroyed: the knocked-off half was below its centre then.</returns>
    private static Quaternion DestroyAndDrift(GameHarness game, float? driftZ)
    {
        var ball = game.Ball;
        BrokenBall.KnockOffUnderside(game);
        var rotation = ball.Rotation;
        game.Tick();
        Assert.True(RayFromPlayer.PlayerDestroyed);
        game.Tick(2, Step); // the ball is freed, then the push acts
        var body = CreateMapMovePlayer.PlayerMainRigidbody!;
        Assert.False(body.IsKinematic);
        if (driftZ is float vz) body.Velocity = new Vector3(body.Velocity.X, body.Velocity.Y, vz);
        return rotation;
    }

    private static void WaitForRest(GameHarness game) =>
        game.TickUntil(() => CreateMapMovePlayer.PlayerMainRigidbody!.IsKinematic, 3000, Step);

    private static (float rear, float front) RoadEnds()
    {
        float rear = float.MaxValue, front = float.MinValue;
        foreach (var tile in CreateMapMovePlayer.RoadTiles)
        {
            float z = tile.Transform.Position.Z;
            rear = Math.Min(rear, z - CreateMapMovePlayer.RoadLength / 2f);
            front = Math.Max(front, z + CreateMapMovePlayer.RoadLength / 2f);
        }
        return (rear, front);
    }

    private static bool RoadUnder(GameHarness game, Vector3 p) =>
        game.Scene.Physics.Raycast(new Vector3(p.X, 1f, p.Z), new Vector3(0f, -1f, 0f), out _, 2f, 1 << Layers.Road);

    /// <summary>
    /// A game over within 0.2 s of a set-down gives no push: the freed ball settles onto its game-over colliders
    /// and tips back by itself (about 0.7 a second backwards). Faster drifts are given outright.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(-0.9f)]
    [InlineData(-4f)]
    public void A_destroyed_ball_that_drifts_backwards_comes_to_rest_on_the_road(float? driftZ)
    {
        var game = new GameHarness(seed: 2);
        game.Tick(60);
        float zAtGameOver = game.Ball.Position.Z;
        if (driftZ == null) CreateMapMovePlayer.SpeedPlayerRestart();
        DestroyAndDrift(game, driftZ);
        WaitForRest(game);
        var p = game.Ball.Position;
        // resting on the bed, over the road the probe will look for, no further back than the bed reaches
        Assert.InRange(p.Y, 0.1f, 0.3f);
        if (driftZ != null) Assert.True(p.Z < zAtGameOver, $"the ball did not drift back ({p.Z} against {zAtGameOver})");
        Assert.True(p.Z > zAtGameOver - CreateMapMovePlayer.GameOverBedReachBack, $"z {p.Z}");
        Assert.True(p.Z > RoadEnds().rear + CreateMapMovePlayer.RoadEndMargin, $"z {p.Z}");
        Assert.True(RoadUnder(game, p));
        game.Tick(60, Step);
        Assert.Equal(p, game.Ball.Position);
    }

    public static TheoryData<string, string, bool> GameOverThenBack
    {
        get
        {
            var data = new TheoryData<string, string, bool>();
            string[] ways = { "turned and set down", "revived", "restarted" };
            foreach (var drift in new[] { "rolls on", "no push", "drifts back", "lost behind the road" })
            foreach (var way in ways)
                data.Add(drift, way, false);
            // further on, where the road pieces have been moved on once
            foreach (var drift in new[] { "drifts back", "lost behind the road" })
            foreach (var way in ways)
                data.Add(drift, way, true);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(GameOverThenBack))]
    public void After_a_game_over_the_ball_is_put_back_on_the_road_and_lives(string drift, string back, bool furtherOn)
    {
        var game = new GameHarness(seed: 2);
        game.Tick(60);
        if (furtherOn)
        {
            // at top speed over clear road until the rear road piece has been moved ahead
            CreateMapMovePlayer.SpeedLevel = 5;
            float firstRoad = CreateMapMovePlayer.RoadTiles[0].Transform.Position.Z;
            game.TickUntil(() =>
            {
                foreach (var slot in Obstacle.Slots) slot?.SetActive(false);
                return CreateMapMovePlayer.RoadTiles[0].Transform.Position.Z > firstRoad;
            }, 3000);
            CreateMapMovePlayer.SpeedLevel = 1;
            game.Tick(60);
        }
        if (drift == "no push") CreateMapMovePlayer.SpeedPlayerRestart();
        var destroyedRotation = DestroyAndDrift(game, drift == "drifts back" ? -0.9f : null);
        WaitForRest(game);
        if (drift == "lost behind the road")
        {
            // where the ball ended when it could still fall off the bed's rear edge
            var at = game.Ball.Position;
            game.Ball.Position = new Vector3(at.X, -600f, RoadEnds().rear - 900f);
            game.Tick(2, Step);
        }

        switch (back)
        {
            case "turned and set down":
                game.DoubleTap(Road);
                WaitHeld(game);
                // turned so the half it lost faces the side, along the axis it rolls about, where rolling on
                // keeps it; one wheel notch ends the turn
                var notch = PlayerRepairMove.WheelTwistDegrees * EulerMath.Deg2Rad;
                game.Ball.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f - notch) * destroyedRotation;
                game.Input.Wheel(1f);
                game.Tick(2);
                game.DoubleTap(Road);
                break;
            case "revived":
                // what the revive offer does once paid for
                Event.StartEvPlayerDestroyedOff();
                CreatePlayer.GamePlayerRestart();
                CreateMapMovePlayer.SpeedPlayerRestart();
                break;
            default:
                game.DoubleTap(Road);
                WaitHeld(game);
                var button = game.Main.RestartButton.GetComponent<RectTransform>()!.ScreenCenter;
                game.Press(button);
                game.TickUntil(() => PlayerRepairMove.GameRestartActive, 120);
                game.Release(button);
                break;
        }
        game.TickUntil(() => !PlayerRepairMove.PlayerRepairActive, 1200);
        Assert.False(RayFromPlayer.PlayerDestroyed);

        var point = game.Ball.Position;
        var (rear, front) = RoadEnds();
        Assert.InRange(point.Z, rear + CreateMapMovePlayer.RoadEndMargin, front - CreateMapMovePlayer.RoadEndMargin);
        Assert.InRange(point.X, -CreateMapMovePlayer.RoadSizeMax, CreateMapMovePlayer.RoadSizeMax);
        Assert.Equal(RayFromPlayer.RestingHeight, point.Y, 2);
        Assert.True(RoadUnder(game, point));

        // two seconds of rolling with nothing striking
        foreach (var slot in Obstacle.Slots) slot?.SetActive(false);
        int strikes = 0;
        Event.EvUpdateSphereMesh += () => strikes++;
        game.Tick(120);
        Assert.Equal(0, strikes);
        Assert.False(RayFromPlayer.PlayerDestroyed, $"destroyed again, set down at {point}");
        Assert.True(game.Ball.Position.Z > point.Z + 0.5f, "the run did not go on");
        output.WriteLine($"{drift}, {back}{(furtherOn ? ", further on" : "")}: put back at ({point.X:0.000}, {point.Y:0.000}, {point.Z:0.000}) on road {rear:0.00} to {front:0.00}, after 2 s at z {game.Ball.Position.Z:0.000}, not destroyed");
    }


    private static void WaitHeld(GameHarness game) =>
        game.TickUntil(() => PlayerRepairMove.PlayerRepairActive && !PlayerRepairMove.PlayerRepairButtonClick, 600);
}
