/*
 * Checks the run-distance counter: how the ball's z becomes the shown text, how the label compares
 * the run with the earlier best, and how SaveData masks stored values. Most tests build a
 * GameHarness, place the ball or write static fields, run a frame and read the texts on game.Main.
 * Distance and SaveData keep their state in statics, so tests that use a harness build it before
 * writing to them. GameDistance, MaxDistance and MaxDistanceLastGame hold masked numbers: mask
 * before storing and unmask before reading a plain distance.
 */
using System.Numerics;
using Events;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Track;

public class DistanceTests
{
    private static void PlaceBall(GameHarness game, float z)
    {
        var p = game.Ball.Position;
        game.Ball.Position = new Vector3(p.X, p.Y, z);
    }

    /// <summary>A new game past its first frame, which applies the loaded run distance instead of counting.</summary>
    private static GameHarness Started()
    {
        var game = new GameHarness();
        game.Tick(1, 0f);
        return game;
    }

    /// <summary>Puts the ball at z and runs one frame of no time, so the counter runs but nothing moves.</summary>
    private static void CountAt(GameHarness game, float z)
    {
        PlaceBall(game, z);
        game.Tick(1, 0f);
    }

    /// <summary>
    /// The 2999.9 row guards the rounding: as a float it is stored as about 2999.8999, so simply
    /// cutting the number off after the tenths would give 2999.8.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.0")]
    [InlineData(12.3f, "12.3")]
    [InlineData(1f, "1.0")]
    [InlineData(100f, "100.0")]
    [InlineData(2999.9f, "2999.9")]
    public void Distance_text_shows_the_whole_part_a_point_and_the_tenths(float plain, string expected) =>
        Assert.Equal(expected, Distance.DistanceText(plain));

    [Fact]
    public void Whole_distances_read_as_whole_under_every_mask()
    {
        // unmasking in single precision can land a hair below the value
        for (int mask = 6500; mask < 64000; mask += 37)
        {
            // The cast loses nothing, because the loop ends at 63998, below the ushort limit of
            // 65535. Mask and unmask must run under the same RandomUshort, so it is set before the
            // round trip.
            SaveData.RandomUshort = (ushort)mask;
            foreach (float plain in new[] { 12f, 3f, 99.9f, 250.5f })
            {
                float back = SaveData.UnmaskDistance(SaveData.MaskDistance(plain));
                Assert.Equal(plain.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), Distance.DistanceText(back));
            }
        }
    }

    /// <summary>
    /// The counter is zero when the ball stands CameraGap ahead of z 0. The other two rows lie
    /// 51.75 units apart, which at 4.5 units per step is 11.5, the difference between 1.0 and 12.5.
    /// </summary>
    [Theory]
    [InlineData(CreateMapMovePlayer.CameraGap, "0.0")]
    [InlineData(6.05f, "1.0")]
    [InlineData(57.8f, "12.5")]
    public void The_counter_measures_from_the_start_in_units_of_four_and_a_half(float z, string expected)
    {
        var game = Started();
        CountAt(game, z);
        Assert.Equal(expected, game.Main.DistanceText.Text);
    }

    [Fact]
    public void Running_counts_up_in_tenths_and_the_best_follows_the_run()
    {
        var game = new GameHarness();
        var seen = new List<string>();
        for (int i = 0; i < 1200; i++)
        {
            game.Tick();
            string text = game.Main.DistanceText.Text;
            // Repeated texts are dropped, so the list holds one entry per change on screen and a
            // skipped tenth would show up below as a step of 0.2.
            if (seen.Count == 0 || seen[^1] != text) seen.Add(text);
        }
        Assert.True(seen.Count > 5);
        var values = seen.Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        for (int i = 1; i < values.Count; i++) Assert.Equal(0.1f, values[i] - values[i - 1], 3);
        Assert.Equal(SaveData.UnmaskDistance(Distance.GameDistance), values[^1], 2);
        // Both sides are masked under the same mask, so they can be compared without unmasking.
        Assert.Equal(Distance.GameDistance, Distance.MaxDistance);
    }

    [Fact]
    public void A_resumed_distance_shows_at_once_and_the_label_waits_until_the_run_passes_it()
    {
        var game = new GameHarness();
        SaveData.LoadDistance = 37.4f;
        Distance.MaxDistanceLastGame = SaveData.MaskDistance(50f);
        Distance.MaxDistance = SaveData.MaskDistance(50f);
        // Called by hand after LoadDistance is set, so that the next frame takes up 37.4 instead
        // of the distance the harness began with.
        Distance.FirstUpdateLoadDistance();
        game.Tick();
        Assert.Equal("37.4", game.Main.DistanceText.Text);
        var label = game.Main.LeftUntilMaxText.Object;

        // The offset is given in counter units times 4.5, so 0.2 here adds to the loaded 37.4.
        CountAt(game, CreateMapMovePlayer.CameraGap + 0.2f * 4.5f); // 37.6: not yet past
        Assert.Equal("37.6", game.Main.DistanceText.Text);
        Assert.False(label.ActiveSelf);
        CountAt(game, CreateMapMovePlayer.CameraGap + 0.3f * 4.5f); // 37.7
        Assert.True(label.ActiveSelf);
        // 37.7 run against a best of 50 leaves 12.3 to go, shown as a negative number.
        Assert.Equal("-12.3", game.Main.LeftUntilMaxText.Text);
        Assert.Equal(Distance.BehindColor, game.Main.LeftUntilMaxText.Color);
    }

    [Fact]
    public void Behind_then_ahead_of_the_best_in_the_two_colours()
    {
        var game = Started();
        Distance.MaxDistanceLastGame = SaveData.MaskDistance(5f);
        Distance.MaxDistance = SaveData.MaskDistance(5f);
        // 1.6 run against a best of 5 reads -3.4. Drawing level reads a bare 0 with neither sign
        // nor decimal, and 5.1 reads +0.1 although MaxDistance has itself risen to 5.1 by the end
        // of that frame.
        CountAt(game, CreateMapMovePlayer.CameraGap + 1.6f * 4.5f);
        Assert.Equal("-3.4", game.Main.LeftUntilMaxText.Text);
        Assert.Equal(Distance.BehindColor, game.Main.LeftUntilMaxText.Color);
        Assert.True(game.Main.LeftUntilMaxText.Object.ActiveSelf);
        CountAt(game, CreateMapMovePlayer.CameraGap + 5f * 4.5f);
        Assert.Equal("0", game.Main.LeftUntilMaxText.Text);
        CountAt(game, CreateMapMovePlayer.CameraGap + 5.1f * 4.5f);
        Assert.Equal("+0.1", game.Main.LeftUntilMaxText.Text);
        Assert.Equal(Distance.AheadColor, game.Main.LeftUntilMaxText.Color);
        Assert.Equal(5.1f, SaveData.UnmaskDistance(Distance.MaxDistance), 3);
    }

    [Fact]
    public void After_a_restart_the_first_fifteen_hundredths_show_zero()
    {
        var game = Started();
        CountAt(game, 20f);
        Assert.NotEqual("0.0", game.Main.DistanceText.Text);
        Event.StartEvDistanceRestart();
        Assert.Equal("0.0", game.Main.DistanceText.Text);
        Assert.False(game.Main.LeftUntilMaxText.Object.ActiveSelf);
        float best = Distance.MaxDistance;
        // The restart makes the ball's present z, 20, the new zero. A tenth of a unit further is
        // still inside the 0.15 margin, so the text stays at 0.0 and the best is left alone.
        CountAt(game, 20.1f);
        Assert.Equal("0.0", game.Main.DistanceText.Text);
        Assert.Equal(best, Distance.MaxDistance);
        // The 0.15 margin plus 0.45 units, which is one tenth at 4.5 units per step.
        CountAt(game, 20f + 0.15f + 0.45f);
        Assert.Equal("0.1", game.Main.DistanceText.Text);
    }

    [Theory]
    [InlineData(123.4f, 1234)]
    [InlineData(100f, 1000)]
    [InlineData(0f, 0)]
    [InlineData(7.9f, 79)]
    public void The_best_is_reported_as_its_digits_without_the_point(float best, int expected)
    {
        var game = new GameHarness();
        Distance.MaxDistance = SaveData.MaskDistance(best);
        // A run of zero cannot beat the best, so the returned number comes from MaxDistance alone:
        // 123.4 becomes 1234. The call also copies the best into MaxDistanceLastGame.
        Distance.GameDistance = SaveData.MaskDistance(0f);
        Assert.Equal(expected, Distance.UpdateMaxDistance());
        Assert.Equal(Distance.MaxDistance, Distance.MaxDistanceLastGame);
        _ = game;
    }

    [Fact]
    public void Masked_values_compare_as_their_plain_values_and_coins_wrap()
    {
        var game = new GameHarness();
        Assert.InRange(SaveData.RandomUshort, 6500, 63999);
        Assert.Equal(1000u, SaveData.UnmaskCoins(SaveData.QuantityMoney));
        Assert.True(SaveData.MaskDistance(3f) < SaveData.MaskDistance(3.1f));
        Assert.True(SaveData.MaskDistance(0f) > 0f);
        uint wrapped = SaveData.MaskCoins(0) - 200u;
        // Unsigned subtraction wraps, so 200 taken from zero coins reads as 4294967096 both masked
        // and unmasked. The unchecked is needed because the compiler rejects an overflowing
        // constant expression.
        Assert.Equal(unchecked(0u - 200u), SaveData.UnmaskCoins(wrapped));
        _ = game;
    }
}
