using GameLogic.Tests.Support;

namespace GameLogic.Tests.Settings;

/// <summary>What a whole run makes the device do: strikes and pickups buzz by kind, the destruction ten lengths.</summary>
public class RunVibrationTests
{

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Strikes_and_the_destruction_buzz_by_kind_while_vibration_is_on_and_never_while_it_is_off(bool on)
    {
        var game = new GameHarness(seed: 5);
        MenuSettings.LoadSave(on, 4, false);
        game.Tick();
        var vibrator = (RecordingVibrator)game.Scene.App.Vibrator;
        vibrator.Clear();
        CreateMapMovePlayer.SpeedLevel = 5;
        int atDestruction = -1;
        for (int frame = 0; frame < 60000 && !RayFromPlayer.PlayerDestroyed; frame++)
        {
            game.SteerIntoObstacles();
            game.Tick(1, Scene.PhysicsStepSeconds);
            if (RayFromPlayer.PlayerDestroyed) atDestruction = vibrator.Count;
        }
        game.ReleaseKey(Key.Left);
        game.ReleaseKey(Key.Right);
        Assert.True(RayFromPlayer.PlayerDestroyed, "the ball was never destroyed");

        if (!on)
        {
            Assert.Equal(0, vibrator.Count);
            return;
        }
        int v = MenuSettings.VibValue;
        Assert.Equal(7, v);
        // everything but the last buzz is a strike or a pickup, one to four lengths by kind
        Assert.True(atDestruction >= 2, $"only {atDestruction} buzzes");
        for (int i = 0; i < atDestruction - 1; i++) Assert.Contains(vibrator.Lengths[i], new long[] { v, 2 * v, 3 * v, 4 * v });
        Assert.Equal(10L * v, vibrator.Lengths[atDestruction - 1]);
    }
}
