using GameLogic.SceneContent;

namespace GameLogic.Tests.Packaging;

/// <summary>The game's icon as the art code draws it: every size the packages carry, the ball and its bite, clean edges.</summary>
public sealed class AppIconTests
{
    public static TheoryData<int> Sizes()
    {
        var data = new TheoryData<int>();
        foreach (int size in GameArt.AppIconSizes) data.Add(size);
        return data;
    }

    private static (byte R, byte G, byte B, byte A) Pixel(PixelLevel level, int x, int y)
    {
        int at = (y * level.Width + x) * 4;
        return (level.Rgba[at], level.Rgba[at + 1], level.Rgba[at + 2], level.Rgba[at + 3]);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_size_is_a_round_ball_on_a_clear_square(int size)
    {
        var image = GameArt.AppIcon(size);
        Assert.False(image.PremultipliedAlpha);
        var level = Assert.Single(image.Levels);
        Assert.Equal((size, size), (level.Width, level.Height));
        // clear corners, a solid middle: a disc, not a filled square
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
            Assert.Equal(0, Pixel(level, x, y).A);
        Assert.Equal(255, Pixel(level, size / 2, size / 2).A);
        int covered = 0;
        for (int i = 3; i < level.Rgba.Length; i += 4) covered += level.Rgba[i];
        float disc = covered / 255f / (size * size);
        // a ball of radius 0.94 of the half-width covers pi * 0.94^2 / 4 of the square
        Assert.InRange(disc, 0.65f, 0.74f);
    }

    [Fact]
    public void The_ball_is_the_striped_rind_with_a_bite_through_to_the_red_flesh_up_and_right()
    {
        const int size = 256;
        var level = GameArt.AppIcon(size).Levels[0];
        int green = 0, red = 0, pale = 0, opaque = 0;
        double redX = 0, redY = 0;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = Pixel(level, x, y);
            if (p.A < 255) continue;
            opaque++;
            if (p.G > p.R && p.G > p.B) green++;
            if (p.R > 150 && p.R > 2 * p.G) { red++; redX += x; redY += y; }
            if (p.R > 150 && p.G > 150 && p.B > 80) pale++;
        }
        // mostly rind, a patch of flesh, a pale ring around it
        Assert.InRange(green / (float)opaque, 0.70f, 0.97f);
        Assert.InRange(red / (float)opaque, 0.02f, 0.20f);
        Assert.True(pale > red / 4, $"{pale} pale pixels around {red} red ones");
        // the bite sits right of and above the middle (rows count down from the top)
        Assert.True(redX / red > size / 2 && redY / red < size / 2, $"bite centred at {redX / red:F0}, {redY / red:F0}");
        // the rind is striped: along a row through the lower half its green rises and falls many times
        int turns = 0, last = 0;
        int row = size * 3 / 4;
        for (int x = size / 4; x < size * 3 / 4 - 1; x++)
        {
            int step = Math.Sign(Pixel(level, x + 1, row).G - Pixel(level, x, row).G);
            if (step != 0 && last != 0 && step != last) turns++;
            if (step != 0) last = step;
        }
        Assert.True(turns >= 4, $"{turns} turns of the rind's tone along a row");
    }

    [Fact]
    public void Partly_covered_rim_pixels_keep_the_rind_colour_rather_than_fading_to_black()
    {
        // straight alpha: a rim pixel half covered is as green as the rind beside it, only more transparent
        const int size = 128;
        var level = GameArt.AppIcon(size).Levels[0];
        double rimGreen = 0, innerGreen = 0;
        int rim = 0, inner = 0;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = Pixel(level, x, y);
            float r = MathF.Sqrt(MathF.Pow((x + 0.5f) / size * 2 - 1, 2) + MathF.Pow((y + 0.5f) / size * 2 - 1, 2));
            if (p.A is > 0 and < 200) { rimGreen += p.G; rim++; }
            else if (p.A == 255 && r is > 0.86f and < 0.92f) { innerGreen += p.G; inner++; }
        }
        Assert.True(rim > size, $"only {rim} partly covered pixels: the edge is not smoothed");
        Assert.True(rimGreen / rim > 0.8 * (innerGreen / inner), $"rim green {rimGreen / rim:F0} against {innerGreen / inner:F0} just inside");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-16)]
    [InlineData(4096)]
    public void A_size_no_icon_has_is_refused(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => GameArt.AppIcon(size));
}
