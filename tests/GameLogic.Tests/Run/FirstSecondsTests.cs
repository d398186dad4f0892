using System.Numerics;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Run;

/// <summary>A run that is lifted and restarted while the spawner's first fill is still flying in.</summary>
public class FirstSecondsTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(30)]
    [InlineData(40)]
    public void Restarting_while_the_first_fill_flies_in_fills_the_road_once(int liftAtFrame)
    {
        var game = new GameHarness(seed: 3);
        game.Tick(liftAtFrame);
        game.TapElement("ButtonRepairUp");
        Assert.True(PlayerRepairMove.PlayerRepairActive);
        var button = game.Main.RestartButton.GetComponent<RectTransform>()!.ScreenCenter;
        game.Press(button);
        game.TickUntil(() => PlayerRepairMove.GameRestartActive, 120);
        double restartedAt = game.Scene.Time;
        float baseZ = CreateMapMovePlayer.CamPosition.Z;
        // Guards the test's own premise that the restart falls within the first fill.
        Assert.True(restartedAt < 1.5f, $"the restart came after the first fill ({restartedAt} s)");
        game.Release(button);
        game.TickUntil(() => !PlayerRepairMove.PlayerRepairActive, 1200);
        game.Tick(120);

        // the restart's fill alone: slots 6 to 26 once each, slots 27 to 29 left for the ring
        var slots = Obstacle.Slots;
        for (int i = 6; i <= 26; i++)
        {
            var slot = slots[i]!;
            Assert.True(slot.ActiveSelf, $"slot {i}");
            // Slot 10, for example, belongs 6.4 ahead of the base, give or take 0.161. The spacing
            // of 0.64 is wider than the whole band, so neighbouring slots cannot be confused.
            Assert.InRange(slot.Transform.Position.Z - i * 0.64f, baseZ - 0.161f, baseZ + 0.161f);
        }
        for (int i = 27; i < 30; i++) Assert.False(slots[i] is { ActiveSelf: true } s && s.GetComponent<ObstacleStart>() != null, $"slot {i}");
    }
}
