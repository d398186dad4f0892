/*
 * These tests cover what the spawner lays on the road: the first fill of obstacles, the pickups
 * with their delays, the clearing at game over and the ring of clouds. Most of it lives in static
 * state such as Obstacle.Slots, the pools and CloudMove.Clouds, so each test builds a GameHarness
 * before it reads or sets any of it. Showing the menu is used to hold the ball and the delays
 * still while ticks go on.
 */
using System.Numerics;
using Events;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Run;

public class SpawnerTests
{
    [Fact]
    public void The_first_fill_leaves_six_slots_free_and_flies_bees_into_the_rest()
    {
        var game = new GameHarness(seed: 3);
        MenuButton.MenuActive = true; // the ball waits where it starts, as behind the main menu
        // the last Bee of the fill is sent at 1.5 s and flies for 1 s; at level 1 the slow rise and growth
        // that follow take up to about six seconds more
        game.Tick(900);
        // The first six slots hold their own Bee, switched off, which keeps the road just ahead of
        // the start clear.
        for (int i = 0; i < 6; i++)
        {
            Assert.Same(Pool.Bee.GetOneElement((byte)i), Obstacle.Slots[i]);
            Assert.False(Obstacle.Slots[i]!.ActiveSelf);
        }
        for (int i = 6; i < 30; i++)
        {
            var slot = Obstacle.Slots[i]!;
            Assert.True(slot.ActiveSelf, $"slot {i}");
            float z = slot.Transform.Position.Z;
            // Rows are 0.64 apart starting at 1, each shifted by up to 0.16 either way: slot 6
            // lies around 4.84.
            Assert.InRange(z, 1f + i * 0.64f - 0.161f, 1f + i * 0.64f + 0.161f);
            Assert.InRange(slot.Transform.Position.X, -0.9f, 0.9f);
            // The copies that fly in are taken from their pool in order, and the first six slots
            // need none, so slot 6 uses copy 0.
            var flyingIn = Pool.BeeStart.GetOneElement((byte)(i - 6));
            // Only slots within the show-ahead distance, counted from the camera, have been
            // swapped to the lasting Bee; farther ones still hold the copy that flew in, shrunk to
            // a speck.
            if (z < CreateMapMovePlayer.CameraGap + CreateMapMovePlayer.ShowAheadDistance)
            {
                // arrived, risen and grown: the slot's own Bee has taken over
                Assert.Same(Pool.Bee.GetOneElement((byte)i), slot);
                Assert.False(flyingIn.ActiveSelf);
                Assert.Equal(new Vector3(0.1f), slot.Transform.LocalScale);
            }
            else
            {
                // back on its place, but it rises and grows only once the ball is near
                Assert.Same(flyingIn, slot);
                Assert.Equal(0.001f, slot.Transform.LocalScale.X, 5);
            }
        }
    }

    /// <summary>
    /// In these rows, rolls up to 84 place nothing, 85 and 97 ask for gold, and 98 and 99 ask for a
    /// shield. A shield that is still delayed falls back to gold, and gold that is delayed too
    /// leaves the row empty.
    /// </summary>
    public static TheoryData<int, float, float, string> Rolls => new()
    {
        // roll, shield delay, gold delay, what is placed
        { 10, 0f, 0f, "none" },
        { 84, 0f, 0f, "none" },
        { 85, 0f, 0f, "gold" },
        { 97, 0f, 1f, "none" },
        { 98, 0f, 0f, "shield" },
        { 99, 5f, 0f, "gold" },
        { 99, 5f, 0.5f, "none" },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void The_pickup_roll_respects_both_delays(int roll, float shieldDelay, float goldDelay, string placed)
    {
        var game = new GameHarness(seed: 1);
        game.Tick(100);
        string result = "none";
        // find a seed position that draws this roll first
        for (int seed = 0; seed < 100000; seed++)
        {
            game.Scene.Random.Reseed(seed);
            if (game.Scene.Random.Range(0, 100) != roll) continue;
            // Looking at the first draw used it up, so the source is seeded again for
            // ChanceGoldShield to draw that same roll.
            game.Scene.Random.Reseed(seed);
            break;
        }
        // Set only after the ticks above, which would have run the delays down.
        SetDelays(shieldDelay, goldDelay);
        byte slot = Obstacle.NextSlot;
        // The slot may already hold an active pickup from the first fill, so only a change from
        // inactive to active counts as placed.
        var goldBefore = Pool.Gold.GetOneElement(slot).ActiveSelf;
        var shieldBefore = Pool.Shield.GetOneElement(slot).ActiveSelf;
        Obstacle.ChanceGoldShield(30f);
        if (!goldBefore && Pool.Gold.GetOneElement(slot).ActiveSelf) result = "gold";
        if (!shieldBefore && Pool.Shield.GetOneElement(slot).ActiveSelf) result = "shield";
        Assert.Equal(placed, result);
        // Placing a pickup restarts its own delay: 1.5 for gold, 20 for a shield.
        if (placed == "gold") Assert.Equal(1.5f, Obstacle.GoldDelay);
        if (placed == "shield") Assert.Equal(20f, Obstacle.ShieldDelay);
        if (placed != "none")
        {
            var pickup = Obstacle.PickupSlots[slot]!;
            // The pickup goes half a row spacing before the obstacle row, with a shift of up to
            // 0.04: for a row at 30 that is about 29.68.
            Assert.InRange(pickup.Transform.Position.Z, 30f - 0.32f - 0.041f, 30f - 0.32f + 0.041f);
        }
    }

    /// <summary>
    /// Sets the two private static delays by reflection, as the tests otherwise only read them. The
    /// field names are plain strings, so renaming a field in Obstacle breaks this at run time and
    /// not when compiling.
    /// </summary>
    private static void SetDelays(float shield, float gold)
    {
        var type = typeof(Obstacle);
        type.GetField("_timeDelayCreateShield", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, shield);
        type.GetField("_timeDelayCreateGold", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, gold);
    }

    [Fact]
    public void The_pickup_delays_do_not_run_down_while_a_menu_is_shown()
    {
        var game = new GameHarness();
        SetDelays(5f, 1f);
        MenuButton.MenuActive = true;
        game.Tick(120);
        Assert.Equal(5f, Obstacle.ShieldDelay);
        Assert.Equal(1f, Obstacle.GoldDelay);
        MenuButton.MenuActive = false;
        game.Tick(70);
        // The 70 frames take a little over a second: the shield's 5 drops to about 3.8, and the
        // gold's 1 runs out.
        Assert.InRange(Obstacle.ShieldDelay, 3.7f, 3.9f);
        Assert.True(Obstacle.GoldDelay <= 0f);
    }

    [Fact]
    public void Game_over_clears_near_obstacles_one_by_one_and_leaves_far_ones()
    {
        var game = new GameHarness(seed: 9);
        game.Tick(100);
        float p = CreateMapMovePlayer.PlayerPosition.Z;
        var ahead = Obstacle.Slots[6]!;
        var further = Obstacle.Slots[7]!;
        var behind = Obstacle.Slots[8]!;
        var far = Obstacle.Slots[9]!;
        ahead.Transform.Position = new Vector3(0f, 0.2f, p + 0.5f);
        further.Transform.Position = new Vector3(0f, 0.2f, p + 3f);
        behind.Transform.Position = new Vector3(0f, 0.2f, p - 2f);
        far.Transform.Position = new Vector3(0f, 0.2f, p + 5f);
        // The other slots go at least 10 ahead, so only the four placed by hand can be affected by
        // the clearing.
        for (int i = 0; i < 30; i++)
            if (i < 6 || i >= 10) Obstacle.Slots[i]!.Transform.Position = new Vector3(0f, 0.2f, p + 10f + i);
        int freeBefore = CountActive(game);

        MenuButton.MenuActive = true; // hold everything still but the deferred calls
        Event.StartEvGameOver();
        // What lies behind the ball goes at once, within the event itself, and without a
        // flying-off copy: the count below rises by one for the obstacle ahead alone.
        Assert.False(behind.ActiveSelf);
        Assert.True(ahead.ActiveSelf && further.ActiveSelf);
        // A frame of one millisecond is enough for the nearest obstacle but not for the one 3
        // ahead, which shows that they go one after another.
        game.Tick(1, 0.001f);
        Assert.False(ahead.ActiveSelf);
        Assert.True(further.ActiveSelf);
        Assert.Equal(freeBefore + 1, CountActive(game));
        game.Tick(4);
        Assert.False(further.ActiveSelf);
        Assert.Equal(freeBefore + 2, CountActive(game));
        // At 5 ahead the obstacle stays, so the limit of the clearing lies somewhere between 3 and
        // 5.
        Assert.True(far.ActiveSelf);
    }

    /// <summary>Flying-off Bees in use.</summary>
    private static int CountActive(GameHarness game)
    {
        // Counts through the container's children, because CreateElement would change the pool and
        // GetOneElement needs to know the index.
        var container = game.Main.Context.PoolRoot.Find("BeeEnd")!;
        int n = 0;
        for (int i = 0; i < container.Transform.ChildCount; i++)
            if (container.Transform.GetChild(i).Object.ActiveSelf) n++;
        return n;
    }

    [Fact]
    public void Clouds_are_laid_over_the_first_road_length_the_last_five_as_specks()
    {
        var game = new GameHarness(seed: 4);
        var clouds = CloudMove.Clouds;
        for (int id = 0; id < 30; id++)
        {
            var t = clouds[id]!.Transform;
            // The clouds follow the same row spacing and shift as the obstacles: cloud 10 lies
            // around 7.4.
            Assert.InRange(t.Position.Z, id * 0.64f + 1f - 0.161f, id * 0.64f + 1f + 0.161f);
            Assert.InRange(t.Position.X, -4f, 4f);
            float roll = t.EulerAngles.Z;
            // pitched 95 and rolled by a quarter turn: the read-back may name it either way
            Assert.True(new[] { 0f, 90f, -180f, -90f }.Any(r =>
                MathF.Abs(Quaternion.Dot(EulerMath.FromEuler(new Vector3(95f, 0f, r)), t.Rotation)) > 0.9999f), $"cloud {id} is not pitched 95");
            // The last five exist but are scaled down to almost nothing; the others get a random
            // size from 4 to 16.
            if (id >= 25) Assert.Equal(new Vector3(0.001f), t.LocalScale);
            else Assert.InRange(t.LocalScale.X, 4f, 16f);
            if (id <= 20) Assert.InRange(t.Position.Y, 1.7f, 2.1f);
        }
        Assert.Equal(0, CloudMove.NextCloud);
        _ = game;
    }

    [Fact]
    public void A_recycled_row_moves_the_next_cloud_and_the_ring_wraps_after_twenty_nine()
    {
        var game = new GameHarness(seed: 4);
        // The ring starts at 0, so 29 steps bring it to the last cloud, the one just before the
        // wrap.
        for (int i = 0; i < 29; i++) CloudMove.NextId();
        Assert.Equal(29, CloudMove.NextCloud);
        // Moves the cloud whose turn it is to the given row and then advances the ring itself,
        // which is why the next cloud is 0 afterwards.
        CloudMove.MoveCloud(50f);
        var cloud = CloudMove.Clouds[29]!;
        Assert.InRange(cloud.Transform.Position.Z, 50f - 0.161f, 50f + 0.161f);
        // A recycled cloud comes in at height 0.4, well below the 1.7 to 2.1 of the clouds laid at
        // the start.
        Assert.Equal(0.4f, cloud.Transform.Position.Y, 4);
        Assert.Equal(0, CloudMove.NextCloud);
        _ = game;
    }
}
