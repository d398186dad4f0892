using System.Numerics;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Run;

public class EntryMotionTests
{
    [Fact]
    public void The_frame_that_ends_a_flight_puts_the_bee_at_the_height_the_frame_found_it()
    {
        var game = new GameHarness(seed: 3);
        MenuButton.MenuActive = true; // the ball waits where it starts
        game.Tick(900);
        var bee = Pool.BeeStart.GetOneElement(0);
        Assert.False(bee.ActiveSelf);
        // sent off so that it is already near enough to the ball to show itself, and rising, in the last frames of its flight
        float ball = CreateMapMovePlayer.PlayerPosition.Z;
        float start = ball + CreateMapMovePlayer.ShowAheadDistance + 15f - 0.6f;
        bee.Transform.Position = new Vector3(0.2f, 0f, start);
        bee.SetActive(true);

        float heightBefore = 0f;
        int frames = 0;
        while (bee.Transform.Position.Z > start - 15f + 1e-4f)
        {
            heightBefore = bee.Transform.Position.Y;
            game.Tick();
            Assert.True(++frames <= 61, "the flight back takes one second");
        }
        Assert.True(heightBefore > 0f, "the bee had not begun to rise before its flight ended");
        Assert.Equal(heightBefore, bee.Transform.Position.Y);
        Assert.Equal(start - 15f, bee.Transform.Position.Z);
        Assert.Equal(0.2f, bee.Transform.Position.X);
    }
}
