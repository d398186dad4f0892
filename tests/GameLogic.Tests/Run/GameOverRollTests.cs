using System.Numerics;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Run;

public class GameOverRollTests
{
    /// <summary>
    /// The road bed is put under the broken ball when it is let loose; a ball that rolls back (bounced off its cut
    /// side, or let loose with no push) must still find the bed under it, not drop out of the world.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void A_broken_ball_rolling_back_comes_to_rest_on_the_road_bed(float backwards)
    {
        var game = new GameHarness(seed: 2);
        game.Tick(60);
        BrokenBall.Destroy(game);
        var body = CreateMapMovePlayer.PlayerMainRigidbody!;
        body.Velocity = new Vector3(0f, 0f, -backwards);
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < 6000 && !body.IsKinematic; i++)
        {
            game.Tick();
            lowest = MathF.Min(lowest, game.Ball.Position.Y);
        }
        Assert.True(body.IsKinematic, "the broken ball never came to rest");
        // the bed's top is at y = -0.013: the ball's centre stays above it
        Assert.True(lowest > 0f, $"the ball sank to y = {lowest}");
    }
}
