/*
 * Drives the restart button of repair mode through simulated pointer input and checks the hold bar
 * it fills. Each test builds its own game already in repair mode, presses the button, ticks frames
 * and then reads the static state of ButtonRestartGameHoldDown and PlayerRepairMove. A hold ends
 * either in an early release, which runs the bar back to zero, or in a full bar, which starts the
 * run over. The tests also cover how the hold and the other repair buttons shut each other out,
 * and a two-finger turn.
 */
using System.Numerics;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Repair;

public class RestartHoldTests
{
    /// <summary>
    /// Plays 240 frames, four seconds at 60 a second, so there is a run behind the ball before it
    /// is lifted. The wait for PlayerRepairButtonClick to fall matters: until then the lift is
    /// still under way.
    /// </summary>
    private static GameHarness InRepairMode(int seed = 2)
    {
        var game = new GameHarness(seed);
        game.Tick(240);
        game.TapElement("ButtonRepairUp");
        game.TickUntil(() => !PlayerRepairMove.PlayerRepairButtonClick, 600);
        return game;
    }

    private static Vector2 RestartButton(GameHarness game) => game.Main.RestartButton.GetComponent<RectTransform>()!.ScreenCenter;

    [Fact]
    public void A_release_after_a_third_of_a_second_runs_back_to_empty_and_restarts_nothing()
    {
        var game = InRepairMode();
        var at = RestartButton(game);
        game.Press(at);
        // 18 frames are 0.3 seconds, well short of the 0.65 seconds a restart needs at least.
        game.Tick(18);
        float held = ButtonRestartGameHoldDown.HoldTime;
        Assert.InRange(held, 0.3f, 0.6f);
        Assert.True(game.Main.RestartHold.sliderRestartImg.Object.ActiveSelf);
        Assert.Equal(held, game.Main.RestartHold.sliderRestart.Value, 5);
        // the pointer leaving the button is no release
        game.Move(at + new Vector2(300f, 0f));
        game.Tick(2);
        Assert.True(ButtonRestartGameHoldDown.RestartGameHold);
        // The release happens 300 units off the button and must still end the hold.
        game.Release(at + new Vector2(300f, 0f));
        game.Tick();
        Assert.True(ButtonRestartGameHoldDown.GameHoldBack);
        Assert.Equal(0, PlayerRepairMove.Clicked);
        // The comparison is exact, so the run back has to land on zero itself, not merely near it.
        game.TickUntil(() => ButtonRestartGameHoldDown.HoldTime == 0f, 120);
        Assert.False(ButtonRestartGameHoldDown.GameHoldBack);
        Assert.False(game.Main.RestartHold.sliderRestartImg.Object.ActiveSelf);
        Assert.Equal(0f, game.Main.RestartHold.sliderRestart.Value);
        Assert.True(PlayerRepairMove.PlayerRepairActive);
        Assert.False(PlayerRepairMove.GameRestartActive);
    }

    [Fact]
    public void Pressing_again_during_the_run_back_goes_on_from_where_it_is()
    {
        var game = InRepairMode();
        var at = RestartButton(game);
        game.Press(at);
        game.Tick(15);
        game.Release(at);
        game.Tick(5);
        float left = ButtonRestartGameHoldDown.HoldTime;
        Assert.True(left > 0f);
        game.Press(at);
        game.Tick();
        // The 0.05 leaves room for what the frame itself changes in the bar.
        Assert.True(ButtonRestartGameHoldDown.HoldTime > left - 0.05f);
        Assert.True(ButtonRestartGameHoldDown.RestartGameHold);
        Assert.False(ButtonRestartGameHoldDown.GameHoldBack);
    }

    [Fact]
    public void Holding_for_three_quarters_of_a_second_starts_the_run_over()
    {
        var game = InRepairMode(seed: 6);
        // some damage and some distance to throw away
        for (int t = 0; t < 40; t++) if (CreatePlayer.CheckTrianglesActive(t)) CreatePlayer.UpdateTriangles(t);
        Events.Event.StartEvUpdateSphereMesh();
        // Taken before the restart, because the new run must set the ball down at this same spot.
        var where = PlayerRepairMove.PosPlayerRepairStart;
        // Without a distance on show here, the check for "0.0" after the restart would prove
        // nothing.
        Assert.NotEqual("0.0", game.Main.DistanceText.Text);
        var at = RestartButton(game);
        game.Press(at);
        int frames = game.TickUntil(() => PlayerRepairMove.GameRestartActive, 120);
        // At 60 frames a second this allows 39 to 51 frames.
        Assert.InRange(frames / 60f, 0.65f, 0.85f);
        Assert.Equal("0.0", game.Main.DistanceText.Text);
        Assert.Equal(0f, ButtonRestartGameHoldDown.HoldTime);
        Assert.True(PlayerRepairMove.PlayerRepairButtonClickOff);
        // Indices go in threes, one triple per triangle, and a triple of zeros has no area. None
        // may be left in the first eight lists, so the ball is whole again.
        foreach (var list in CreatePlayer._subMeshesTriangles.Take(8))
            for (int i = 0; i < list.Length; i += 3) Assert.False(list[i] == 0 && list[i + 1] == 0 && list[i + 2] == 0);
        Assert.All(CreatePlayer.PlayerVerticesInt, counts => Assert.All(counts, c => Assert.Equal(0, c)));
        game.Release(at);
        game.TickUntil(() => !PlayerRepairMove.PlayerRepairActive, 1200);
        var p = game.Ball.Position;
        Assert.Equal(where.X, p.X);
        Assert.Equal(0.25f, p.Y);
        // The ball may have rolled up to 0.011 ahead of the spot, but not behind it.
        Assert.InRange(p.Z - where.Z, 0f, 0.011f);
        // the road ahead holds only flying-in Bees
        foreach (var slot in Obstacle.Slots)
            if (slot != null && slot.ActiveSelf) Assert.NotNull(slot.GetComponent<ObstacleStart>());
        // the offer belongs to repair mode's controls, which are gone
        Assert.False(game.Main.RepairCoins.ActiveInHierarchy);
    }

    [Fact]
    public void A_press_while_the_ball_is_being_set_down_does_nothing()
    {
        var game = InRepairMode();
        game.TapElement("ButtonRepairDown");
        Assert.True(PlayerRepairMove.PlayerRepairButtonClickOff);
        var restart = game.Main.RestartButton.GetComponent<RectTransform>()!;
        game.Press(restart.ScreenCenter);
        // The pointer stays down for all ten frames, so a hold that merely began late would show
        // too.
        game.Tick(10);
        Assert.False(ButtonRestartGameHoldDown.RestartGameHold);
        Assert.Equal(0f, ButtonRestartGameHoldDown.HoldTime);
    }

    [Fact]
    public void The_repair_buttons_do_nothing_while_the_bar_is_not_empty()
    {
        var game = InRepairMode();
        var at = RestartButton(game);
        game.Press(at);
        game.Tick(10);
        game.Release(at);
        game.Tick(2);
        // Ten frames up and two back must leave something in the bar, or the tap below would not
        // test the lock.
        Assert.True(ButtonRestartGameHoldDown.HoldTime > 0f);
        game.TapElement("ButtonRepairDown");
        Assert.False(PlayerRepairMove.PlayerRepairButtonClickOff);
    }

    [Fact]
    public void The_hold_lifts_the_ball_and_tilts_the_camera_up_and_an_early_release_runs_it_all_back()
    {
        var game = InRepairMode();
        var down = CreateMapMovePlayer.ButtonRepairDownGetComponent!;
        Assert.Equal(-225f, down.LocalPosition.Y, 3);
        Assert.Equal(new Vector2(60f, 75f), down.AnchoredPosition);
        var at = RestartButton(game);
        game.Press(at);
        // Half a second lifts the ball visibly but stays below the restart's 39 frames.
        game.Tick(30);
        Assert.True(game.Ball.Position.Y > 0.7f);
        float pitch = game.Camera.LocalEulerAngles.X;
        // Angles wrap at 360, so 310 to 349 means 50 to 11 degrees above level. At rest the camera
        // reads 349 to 350.
        Assert.InRange(pitch, 310f, 349f);
        // From -225 to below -300, the button has slid down by more than 75 units.
        Assert.True(down.LocalPosition.Y < -300f);
        game.Release(at);
        game.Tick();
        Assert.True(ButtonRestartGameHoldDown.GameHoldBack);
        game.TickUntil(() => !ButtonRestartGameHoldDown.GameHoldBack, 240);
        // Exact again: the run back must restore the height without leaving a rounding remainder.
        Assert.Equal(0.6f, game.Ball.Position.Y);
        Assert.Equal(new Vector2(60f, 75f), down.AnchoredPosition);
        Assert.Equal(Vector2.Zero, CreateMapMovePlayer.ButtonRepairAllGetComponent!.AnchoredPosition);
        Assert.InRange(game.Camera.LocalEulerAngles.X, 349f, 350f);
        Assert.True(float.IsFinite(game.Camera.Position.Y));
    }

    [Fact]
    public void Two_fingers_that_do_not_twist_still_count_as_turning()
    {
        var game = InRepairMode();
        var input = game.Input;
        input.TouchBegan(0, new Vector2(300f, 800f));
        input.TouchBegan(1, new Vector2(600f, 800f));
        // The touches get a frame of their own, so the moves that follow are seen as moves.
        game.Tick();
        input.TouchMoved(0, new Vector2(310f, 800f));
        // Both fingers shift by 10 to the right, so the line between them stays (300, 0) and its
        // angle changes by zero. RotationUsed must be set all the same.
        input.TouchMoved(1, new Vector2(610f, 800f));
        game.Tick();
        Assert.True(PlayerRepairMove.RotationUsed);
        Assert.Equal(0.25f, PlayerRepairMove.PosPlayerRepairStart.Y);
    }
}
