/*
 * These tests pin down two sets of rules: which obstacle is chosen at a given distance, and how a
 * struck obstacle's copy flies off. The choice is checked twice against one table, first by
 * feeding in all 100 possible rolls and then by drawing from the seeded random source. The flight
 * is checked by placing a pooled copy beside the ball and letting the game tick.
 */
using System.Numerics;
using GameLogic.Tests.Support;
using static Obstacle;

namespace GameLogic.Tests.Run;

public class SpawnerRulesTests
{
    /// <summary>
    /// Each row adds up to 100. The last two rows are equal: between 640 and 5000 the mix no longer
    /// changes.
    /// </summary>
    public static TheoryData<float, int, int, int, int> Shares => new()
    {
        // distance, Bee, LadyBug, BeeTank, Hlo out of 100 rolls
        { 0f, 100, 0, 0, 0 },
        { 10f, 100, 0, 0, 0 },
        { 20f, 67, 33, 0, 0 },
        { 40f, 46, 20, 34, 0 },
        { 100f, 31, 27, 21, 21 },
        { 320f, 16, 15, 35, 34 },
        { 640f, 16, 15, 15, 54 },
        { 5000f, 16, 15, 15, 54 },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void Every_roll_of_the_selection_rule_gives_the_listed_shares(float d, int bee, int ladyBug, int beeTank, int hlo)
    {
        var counts = new int[4];
        // The overload with an explicit roll uses no randomness, so the shares must match exactly.
        // The kind's numeric value is the index, so its order must stay that of the table's
        // columns.
        for (int r = 0; r < 100; r++) counts[(int)SelectObstacleLevel(d, r)]++;
        Assert.Equal(new[] { bee, ladyBug, beeTank, hlo }, counts);
    }

    [Theory]
    [MemberData(nameof(Shares))]
    public void Seeded_rolls_through_the_random_source_come_out_near_the_shares(float d, int bee, int ladyBug, int beeTank, int hlo)
    {
        var game = new GameHarness(seed: 11);
        // The overload without arguments takes the distance from the game's state, where it is
        // kept masked; a plain value here would be read as another distance.
        Distance.GameDistance = SaveData.MaskDistance(d);
        var counts = new int[4];
        const int rolls = 20000;
        for (int i = 0; i < rolls; i++) counts[(int)SelectObstacleLevel()]++;
        int[] expected = { bee, ladyBug, beeTank, hlo };
        // Allows 1.5 percentage points either way, so a share of 67 may come out from 65.5 to
        // 68.5. With 20000 rolls that is over four standard deviations even for a share of one
        // half.
        for (int k = 0; k < 4; k++) Assert.InRange(counts[k] * 100.0 / rolls, expected[k] - 1.5, expected[k] + 1.5);
        _ = game;
    }

    [Fact]
    public void At_twenty_a_high_roll_is_a_bee_at_forty_a_beetank_and_past_sixty_an_hlo()
    {
        Assert.Equal(ObstacleKind.Bee, SelectObstacleLevel(20f, 90));
        Assert.Equal(ObstacleKind.BeeTank, SelectObstacleLevel(40f, 90));
        // Together with the next line this fixes the edge: with the highest roll, 60 itself still
        // gives a BeeTank and 61 an Hlo.
        Assert.Equal(ObstacleKind.Hlo, SelectObstacleLevel(61f, 99));
        Assert.Equal(ObstacleKind.BeeTank, SelectObstacleLevel(60f, 99));
    }
}

public class ExitMotionTests
{
    /// <summary>
    /// The angles fit 110 - 300 * |dx| cut to a whole number, with a minus sign on the +x side:
    /// 0.155 gives 63.5, so -63. A hit at exactly 0 counts as the +x side.
    /// </summary>
    public static TheoryData<float, short, bool> Hits => new()
    {
        // obstacle x minus ball x, expected turn (signed), on the +x side
        { 0f, -110, true },
        { -0.05f, 95, false },
        { 0.155f, -63, true },
        { -0.2999f, 20, false },
        { 0.455f, -63, true }, // folded by the half width plus 0.25
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_flying_off_copy_turns_and_moves_by_where_the_ball_hit_it(float dx, short angle, bool right)
    {
        var game = new GameHarness();
        game.Tick(2);
        var copy = Pool.BeeEnd.CreateElement();
        var ball = CreateMapMovePlayer.PlayerPosition;
        copy.Transform.Position = new Vector3(ball.X + dx, 0.2f, ball.Z + 0.2f);
        game.Tick(1);
        var end = copy.GetComponent<ObstacleEnd>()!;
        Assert.Equal(angle, end.AngleRebound);
        Assert.Equal(right, end.DirectionRight);
        // The copy's speed is tied to the ball's current speed, so the expected value is worked
        // out from it and not written as a number.
        float v = CreateMapMovePlayer.GetSpeedLevel() / 1.8f;
        int a = Math.Abs((int)angle);
        // Below 90 degrees the copy goes forward, above it backward, and much more strongly: 63
        // gives 27/120 = 0.225 of v, 95 gives -0.25 and 110 gives -1.
        float forward = a < 90 ? (90 - a) / 120f * v : a == 90 ? 0f : (90 - a) / 20f * v;
        Assert.Equal(forward, end.SpeedForward, 4);

        game.TickUntil(() => end.AngleOk, 60);
        float yaw = copy.Transform.EulerAngles.Y;
        // The turn is signed while the read-back yaw is wrapped, so the expected angle goes
        // through the same wrapping.
        Assert.Equal(EulerMath.Wrap(angle), yaw, 2);
    }

    [Fact]
    public void A_copy_switches_itself_off_once_it_is_far_enough_and_is_the_next_one_handed_out()
    {
        var game = new GameHarness();
        game.Tick(2);
        var copy = Pool.BeeEnd.CreateElement();
        copy.Transform.Position = CreateMapMovePlayer.PlayerPosition + new Vector3(0.3f, 0f, 0.2f);
        game.TickUntil(() => !copy.ActiveSelf, 1200);
        // The rotation must be cleared on switching off, because the same object is handed out
        // again and would otherwise start its next flight already turned.
        Assert.Equal(Vector3.Zero, copy.Transform.EulerAngles);
        Assert.Same(copy, Pool.BeeEnd.CreateElement());
    }
}
