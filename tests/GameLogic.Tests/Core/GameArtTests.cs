/*
 * Examines the pixels that GameArt produces for surfaces, icons, the disc and the particle dot,
 * without needing a graphics device. Texel and MeanGrey read the raw RGBA bytes, and the tests use
 * them to check sizes, alpha conventions, shapes and colours. Surfaces carry a chain of shrinking
 * levels, while an icon has a single premultiplied one. The last test starts a game through
 * GameHarness and confirms that the texture and icon names in its scene resolve to pictures.
 */
using GameLogic.SceneContent;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Core;

/// <summary>The game's pictures as plain data: what the host uploads must be the right size and look like what it is.</summary>
public class GameArtTests
{
    /// <summary>
    /// Texels lie row by row, four bytes each in the order R, G, B, A. In a level 256 wide, (3, 2)
    /// starts at byte 4 * (2 * 256 + 3) = 2060.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) Texel(PixelLevel level, int x, int y)
    {
        int i = 4 * (y * level.Width + x);
        return (level.Rgba[i], level.Rgba[i + 1], level.Rgba[i + 2], level.Rgba[i + 3]);
    }

    /// <summary>
    /// Averages the red bytes alone, which equals the grey level only where R, G and B agree, as
    /// the surface test asserts.
    /// </summary>
    private static double MeanGrey(PixelLevel level)
    {
        double sum = 0;
        for (int i = 0; i < level.Rgba.Length; i += 4) sum += level.Rgba[i];
        return sum / (level.Width * level.Height);
    }

    /// <summary>
    /// The cases come from GameArt's own list, so a surface added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> SurfaceNames() => new(GameArt.SurfaceNames);
    public static TheoryData<string> IconNames() => new(GameArt.IconNames);

    [Theory]
    [MemberData(nameof(SurfaceNames))]
    public void A_surface_texture_is_opaque_grey_with_every_smaller_level_averaging_the_one_above(string name)
    {
        var image = GameArt.Surface(name)!;
        Assert.False(image.PremultipliedAlpha);
        Assert.Equal(9, image.Levels.Count); // 256 down to 1
        for (int l = 0; l < image.Levels.Count; l++)
        {
            var level = image.Levels[l];
            // Each level halves the side of the one above: with a top side of 256, level 3 is 32
            // and level 8 is 1.
            Assert.Equal(GameArt.SurfaceSize >> l, level.Width);
            Assert.Equal(GameArt.SurfaceSize >> l, level.Height);
            for (int i = 0; i < level.Rgba.Length; i += 4)
            {
                Assert.Equal(255, level.Rgba[i + 3]);
                Assert.Equal(level.Rgba[i], level.Rgba[i + 1]);
                Assert.Equal(level.Rgba[i], level.Rgba[i + 2]);
            }
            // each level is filtered from the full-precision one above, so only rounding separates their means
            if (l > 0) Assert.InRange(MeanGrey(level) - MeanGrey(image.Levels[l - 1]), -1.0, 1.0);
        }
        var top = image.Levels[0];
        // At least one texel must differ from the first, because a flat grey picture would pass
        // all the checks above.
        Assert.Contains(Enumerable.Range(0, top.Width * top.Height), i => top.Rgba[4 * i] != top.Rgba[0]);
    }

    [Fact]
    public void Stripes_run_along_v_and_alternate_four_times_across_u_fading_to_their_mean_far_away()
    {
        var image = GameArt.Surface("stripes")!;
        var top = image.Levels[0];
        // Each row must equal row 0, which is why the band count below needs to look at one row
        // only.
        for (int y = 1; y < top.Height; y++)
        for (int x = 0; x < top.Width; x++)
            Assert.Equal(Texel(top, x, 0), Texel(top, x, y));

        // light and dark bands across one row: four of each, dark ones near the tint's 62 %
        int bands = 0;
        // Starting from null makes the first texel open a band, so four light and four dark bands
        // count as 8. A row beginning and ending in the same shade would give an odd count.
        bool? dark = null;
        byte min = 255, max = 0;
        for (int x = 0; x < top.Width; x++)
        {
            byte g = Texel(top, x, 0).R;
            min = Math.Min(min, g);
            max = Math.Max(max, g);
            // 200 separates the two shades: dark is near 0.62 * 255 = 158 and light reaches 255.
            bool isDark = g < 200;
            if (isDark != dark) { bands++; dark = isDark; }
        }
        Assert.Equal(8, bands);
        Assert.InRange(min, 156, 160);
        Assert.Equal(255, max);

        // far levels blur the bands out instead of keeping one of them
        var last = image.Levels[^1];
        // Bands of equal width would average about 206, far from both shades, so a last level that
        // merely kept one band falls outside this range.
        Assert.InRange(Texel(last, 0, 0).R, MeanGrey(top) - 1.5, MeanGrey(top) + 1.5);
    }

    /// <summary>
    /// The character names the channel that must have the largest sum over the icon's opaque
    /// texels; a tie still passes.
    /// </summary>
    [Theory]
    [InlineData("coin", 'R')]
    [InlineData("shield", 'B')]
    [InlineData("heart", 'R')]
    public void An_icon_is_a_premultiplied_anti_aliased_shape_in_its_own_colour(string name, char strongest)
    {
        var image = GameArt.Icon(name)!;
        Assert.True(image.PremultipliedAlpha);
        var level = Assert.Single(image.Levels);
        Assert.Equal(GameArt.IconSize, level.Width);
        Assert.Equal(GameArt.IconSize, level.Height);
        int opaque = 0, clear = 0, edge = 0;
        long r = 0, g = 0, b = 0;
        for (int y = 0; y < level.Height; y++)
        for (int x = 0; x < level.Width; x++)
        {
            var t = Texel(level, x, y);
            // Premultiplied colour is already scaled by alpha, so no channel can exceed it: full
            // red at alpha 128 is stored as 128, not 255.
            Assert.True(t.R <= t.A && t.G <= t.A && t.B <= t.A, $"{name} ({x}, {y}) is not premultiplied");
            // Only fully opaque texels enter the colour sums, since partly covered ones hold
            // scaled-down colour.
            if (t.A == 255) { opaque++; r += t.R; g += t.G; b += t.B; }
            else if (t.A == 0) { clear++; Assert.Equal((0, 0, 0, 0), ((int)t.R, (int)t.G, (int)t.B, (int)t.A)); }
            else edge++;
        }
        // The shape must cover the centre and leave two opposite corners clear, so a filled square
        // fails.
        Assert.Equal(255, Texel(level, level.Width / 2, level.Height / 2).A);
        Assert.Equal(0, Texel(level, 0, 0).A);
        Assert.Equal(0, Texel(level, level.Width - 1, level.Height - 1).A);
        Assert.True(opaque > level.Width * level.Height / 4, $"{name}: only {opaque} opaque texels");
        Assert.True(clear > 0 && edge > 0, $"{name}: no soft edge ({clear} clear, {edge} partial)");
        long strong = strongest == 'R' ? r : b;
        Assert.True(strong >= Math.Max(Math.Max(r, g), b), $"{name} is not mostly {strongest}: {r} {g} {b}");
    }

    [Fact]
    public void The_coin_shows_a_rim_a_ring_and_a_highlight_not_one_flat_gold()
    {
        var level = GameArt.Icon("coin")!.Levels[0];
        var colours = new HashSet<(byte, byte, byte, byte)>();
        for (int y = 0; y < level.Height; y++)
        for (int x = 0; x < level.Width; x++)
        {
            var t = Texel(level, x, y);
            // Partly transparent texels are left out because edge blending alone would supply
            // several distinct values, even for a flat coin.
            if (t.A == 255) colours.Add(t);
        }
        Assert.True(colours.Count >= 3, $"{colours.Count} solid colours");
    }

    [Fact]
    public void The_disc_is_white_fills_its_square_as_a_circle_does_and_has_a_solid_middle()
    {
        var disc = GameArt.Disc().Levels[0];
        Assert.Equal(GameArt.DiscSize, disc.Width);
        // Adds up alpha as fractions of a texel. A circle touching all four sides covers pi / 4,
        // about 0.785, of its square, and soft edge texels count in part.
        double coverage = 0;
        for (int i = 0; i < disc.Rgba.Length; i += 4)
        {
            // White with premultiplied alpha means that each colour byte equals the alpha byte.
            Assert.True(disc.Rgba[i] == disc.Rgba[i + 3] && disc.Rgba[i + 1] == disc.Rgba[i + 3] && disc.Rgba[i + 2] == disc.Rgba[i + 3]);
            coverage += disc.Rgba[i + 3] / 255.0;
        }
        Assert.InRange(coverage / (disc.Width * disc.Height), Math.PI / 4 - 0.01, Math.PI / 4 + 0.01);
        // An even side has no single centre texel, so the four around the centre are checked; a
        // side of 64 gives columns and rows 31 and 32.
        for (int y = disc.Height / 2 - 1; y <= disc.Height / 2; y++)
        for (int x = disc.Width / 2 - 1; x <= disc.Width / 2; x++)
            Assert.Equal((255, 255, 255, 255), ((int)Texel(disc, x, y).R, (int)Texel(disc, x, y).G, (int)Texel(disc, x, y).B, (int)Texel(disc, x, y).A));
    }

    [Fact]
    public void The_particle_dot_is_white_solid_in_the_middle_clear_at_the_rim_and_fades_outwards()
    {
        var dot = GameArt.ParticleSprite();
        Assert.False(dot.PremultipliedAlpha);
        var level = dot.Levels[0];
        // With straight alpha the colour stays full white even where alpha is 0, unlike the disc,
        // whose colour falls with its alpha.
        for (int i = 0; i < level.Rgba.Length; i += 4)
            Assert.True(level.Rgba[i] == 255 && level.Rgba[i + 1] == 255 && level.Rgba[i + 2] == 255);
        int mid = level.Width / 2;
        Assert.Equal(255, Texel(level, mid, mid).A);
        Assert.Equal(0, Texel(level, 0, 0).A);
        Assert.InRange(Texel(level, 0, mid).A, 0, 2); // the edge texel centre lies just inside the rim
        // along a radius the alpha never rises, and it passes through soft values on the way
        int soft = 0;
        // Walks from the middle to the right edge, comparing each texel with its left neighbour.
        // Equal neighbours are allowed, and the soft count rejects a dot that drops from solid to
        // clear too abruptly.
        for (int x = mid + 1; x < level.Width; x++)
        {
            Assert.True(Texel(level, x, mid).A <= Texel(level, x - 1, mid).A);
            if (Texel(level, x, mid).A is > 0 and < 255) soft++;
        }
        Assert.True(soft >= 4, $"{soft} soft texels on the radius");
    }

    [Fact]
    public void Names_are_found_in_any_letter_case_and_unknown_ones_give_nothing()
    {
        Assert.Equal(GameArt.Surface("stripes")!.Levels[0].Rgba, GameArt.Surface("Stripes")!.Levels[0].Rgba);
        Assert.NotNull(GameArt.Icon("COIN"));
        Assert.Null(GameArt.Surface("marble"));
        Assert.Null(GameArt.Surface(null));
        // Only letter case is forgiven: the trailing space is not trimmed, so the name is unknown.
        Assert.Null(GameArt.Icon("coin "));
        Assert.Null(GameArt.Icon(null));
        // A 2 by 2 level needs 2 * 2 * 4 = 16 bytes, so 15 must be refused at construction.
        Assert.Throws<ArgumentException>(() => new PixelLevel(2, 2, new byte[15]));
    }

    [Fact]
    public void Every_texture_and_icon_the_scene_names_is_drawn()
    {
        var game = new GameHarness();
        // OfType drops nulls, so materials without a texture are ignored.
        var textures = game.Scene.Renderers.SelectMany(r => r.Materials).Select(m => m.Texture).OfType<string>().Distinct().ToList();
        // An object without a UIImage yields null and is dropped; an empty icon name is filtered
        // out too, so neither is looked up.
        var icons = game.Scene.Objects.Select(o => o.GetComponent<UIImage>()?.Icon).OfType<string>().Where(n => n.Length > 0).Distinct().ToList();
        // Assert.All passes on an empty list, so both lists must first be shown to contain
        // something.
        Assert.NotEmpty(textures);
        Assert.NotEmpty(icons);
        Assert.All(textures, n => Assert.NotNull(GameArt.Surface(n)));
        Assert.All(icons, n => Assert.NotNull(GameArt.Icon(n)));
    }
}
