/*
 * Checks the frame rate cap and the frame rate display. The cap is tested as a plain function and
 * through its effect on AppServices when a scene starts. For the display, Start builds and starts
 * a scene, the tests feed it frame times through Tick and FrameShown, and then compare FpsNow, the
 * current reading, with the label, which is rewritten less often. TextVersion tells whether the
 * label was written again, even where the words might be the same.
 */
using System.Globalization;
using GameLogic.SceneContent;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Settings;

public class ShowFpsTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The content is built before the scene starts, because starting is what applies the cap and
    /// the display has to be there by then.
    /// </summary>
    private static (Scene scene, MainScene main) Start(double refreshRate = 60)
    {
        var app = new AppServices { RefreshRate = refreshRate };
        var scene = new Scene(7, app);
        var main = MainScene.Build(scene);
        scene.Input.Reset();
        scene.Start();
        return (scene, main);
    }

    /// <summary>
    /// Insists on the exact form of the label, trailing space included, and then parses the digits
    /// before the first space: "61 fps " gives 61.
    /// </summary>
    private static int Reading(UIText text)
    {
        Assert.Matches(@"^\d+ fps $", text.Text);
        return int.Parse(text.Text.AsSpan(0, text.Text.IndexOf(' ')), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The rate is cut to a whole number before ten is added, so 59.94 gives 69. It must also be
    /// above 10 after the cut: 10.5 counts as 10 and falls back to 60, while 11 gives 21.
    /// </summary>
    [Theory]
    [InlineData(60.0, 70)]
    [InlineData(120.0, 130)]
    [InlineData(144.0, 154)]
    [InlineData(59.94, 69)]
    [InlineData(0.0, 60)]
    [InlineData(10.0, 60)]
    [InlineData(10.5, 60)]
    [InlineData(11.0, 21)]
    [InlineData(-30.0, 60)]
    [InlineData(double.NaN, 60)]
    [InlineData(double.PositiveInfinity, 60)]
    [InlineData(100000.0, 60)]
    public void The_cap_is_ten_above_the_refresh_rate_or_60_when_the_rate_makes_no_sense(double refresh, int cap)
    {
        Assert.Equal(cap, ShowFPS.FrameRateCap(refresh));
    }

    [Theory]
    [InlineData(0.0, 60)]
    [InlineData(60.0, 70)]
    [InlineData(120.0, 130)]
    public void Starting_the_scene_turns_vertical_sync_off_and_sets_the_cap(double refresh, int cap)
    {
        // Vertical sync begins at 1 so that the 0 found after the start is a real change.
        var app = new AppServices { RefreshRate = refresh, VSyncCount = 1 };
        var scene = new Scene(7, app);
        MainScene.Build(scene);
        // Building alone must leave the target at -1; the cap appears only once the scene starts.
        Assert.Equal(-1, app.TargetFrameRate);
        scene.Start();
        Assert.Equal(cap, app.TargetFrameRate);
        Assert.Equal(0, app.VSyncCount);
    }

    [Fact]
    public void The_first_reading_is_about_ten_times_the_rate_shown_at_once_then_settles_and_is_shown_once_a_second()
    {
        var (scene, main) = Start();
        var text = main.Settings.FpsText;
        scene.Tick(Frame);
        int first = Reading(text);
        // The range fits a running average that begins at zero and takes in a tenth of each frame:
        // after one frame of 1/60 it holds 1/600, which reads as 600.
        Assert.InRange(first, 599, 601);
        int version = text.TextVersion;

        // nothing more for a second, though the reading falls every frame
        for (int i = 0; i < 59; i++) scene.Tick(Frame);
        Assert.Equal(version, text.TextVersion);
        // The current reading has already dropped below 100 while the label still shows the first
        // one, so the label is held back by its delay and not by a lack of change.
        Assert.True(main.Settings.Fps.FpsNow < 100);
        // Two ticks and not one, so that rounding in the summed frame times cannot decide whether
        // the second has passed.
        scene.Tick(Frame);
        scene.Tick(Frame);
        Assert.NotEqual(version, text.TextVersion);
        Assert.InRange(Reading(text), 60, 100);

        for (int i = 0; i < 300; i++) scene.Tick(Frame);
        Assert.InRange(Reading(text), 60, 61);
    }

    [Fact]
    public void A_steady_rate_leaves_the_text_alone_and_a_change_is_shown_at_once()
    {
        var (scene, main) = Start();
        var text = main.Settings.FpsText;
        for (int i = 0; i < 600; i++) scene.Tick(Frame);
        int version = text.TextVersion;
        for (int i = 0; i < 600; i++) scene.Tick(Frame);
        Assert.Equal(version, text.TextVersion);

        // the delay kept growing, so the first new reading goes up straight away
        scene.Tick(1f / 20f);
        Assert.NotEqual(version, text.TextVersion);
        // A single frame of 1/20 only pulls the average part of the way, so the reading lands
        // between 40 and 60 and not at 20.
        Assert.InRange(Reading(text), 40, 60);
    }

    [Fact]
    public void A_reading_of_60_shows_its_digits_and_fps_with_the_trailing_space()
    {
        var (scene, main) = Start();
        // a frame a little longer than 1/60 settles the ceiling on 60 exactly
        for (int i = 0; i < 900; i++) scene.Tick(1f / 59.9f);
        // Readings are rounded up, so 59.9 shows as 60; frames of exactly 1/60 could come out a
        // hair above 60 and show 61.
        Assert.Equal(60, main.Settings.Fps.FpsNow);
        Assert.Equal("60 fps ", main.Settings.FpsText.Text);
    }

    [Fact]
    public void A_first_frame_of_no_time_reads_as_the_largest_number_and_breaks_nothing()
    {
        var (scene, main) = Start();
        // A frame of no time leaves nothing to divide by, and the reading stops at the top of its
        // ushort type. The 300 normal frames that follow show that it recovers.
        scene.Tick(0f);
        Assert.Equal(ushort.MaxValue, main.Settings.Fps.FpsNow);
        Assert.Equal("65535 fps ", main.Settings.FpsText.Text);
        for (int i = 0; i < 300; i++) scene.Tick(Frame);
        Assert.InRange(Reading(main.Settings.FpsText), 60, 61);
    }

    [Theory]
    // updates a second, frames the host draws among them, and the reading the overlay would give
    [InlineData(60, 45)]
    [InlineData(60, 30)]
    [InlineData(60, 20)]
    [InlineData(60, 60)]
    public void The_reading_is_of_the_frames_the_host_shows_not_of_the_updates(int updates, int shown)
    {
        var (scene, main) = Start();
        var app = scene.App;
        float frame = 1f / updates, between = 1f / shown;
        // the host draws after some updates only, spread evenly, and says how long each drawn frame took
        int drawn = 0;
        for (int i = 1; i <= updates * 10; i++)
        {
            scene.Tick(frame);
            // Whole-number division spreads the drawn frames evenly. With 60 updates and 45
            // frames, i = 2, 3 and 4 give 1, 2 and 3, and i = 5 still gives 3, so every fourth
            // update draws nothing.
            if (i * shown / updates > drawn)
            {
                drawn++;
                app.FrameShown(between);
            }
        }
        int reading = Reading(main.Settings.FpsText);
        Assert.InRange(reading, shown - 2, shown + 2);
        // The current reading may exceed the true rate by one at most, from rounding up; the label
        // gets a wider range because it can lag behind.
        Assert.InRange(main.Settings.Fps.FpsNow, shown, shown + 1);
    }

    [Fact]
    public void Frames_left_standing_count_as_shown_and_an_update_without_a_new_frame_moves_nothing()
    {
        var (scene, main) = Start();
        var app = scene.App;
        for (int i = 0; i < 600; i++)
        {
            scene.Tick(Frame);
            app.FrameShown(Frame);
        }
        Assert.InRange(Reading(main.Settings.FpsText), 60, 61);
        ushort before = main.Settings.Fps.FpsNow;
        // a long run of catch-up updates with no frame between them: the last frame's time is not taken again
        app.FrameShown(0.5f);
        scene.Tick(Frame);
        ushort afterOne = main.Settings.Fps.FpsNow;
        for (int i = 0; i < 100; i++) scene.Tick(Frame);
        Assert.Equal(afterOne, main.Settings.Fps.FpsNow);
        // The half-second frame must have lowered the reading; otherwise an unchanged value over
        // the hundred updates would prove nothing.
        Assert.True(afterOne < before);
    }

    /// <summary>
    /// The menu counts as active in the main menu and in a paused run, so only the plain run
    /// expects it to be inactive after the tap.
    /// </summary>
    [Theory]
    [InlineData("main menu")]
    [InlineData("paused run")]
    [InlineData("run")]
    public void A_tap_on_the_display_hides_it_wherever_it_shows(string where)
    {
        var game = new GameHarness(startRun: where is "paused run" or "run");
        game.Tick(30);
        var settings = game.Main.Settings;
        // Calls the click handler directly because the settings panel is not open in these cases
        // and its version label cannot be tapped.
        for (int i = 0; i < MenuSettings.FpsClicksToShow; i++) settings.Settings.Click10FpsOn();
        Assert.True(settings.FpsPanel.ActiveSelf);
        if (where == "paused run")
        {
            game.PressKey(Key.Escape);
            Assert.True(MenuButton.MenuActive);
        }
        game.Tick(30);
        Assert.True(settings.FpsPanel.ActiveInHierarchy);

        game.TapElement("FpsPanel");
        Assert.False(settings.FpsPanel.ActiveSelf);
        Assert.Equal(0, MenuSettings.QuaFpsClickOn);
        // the tap went to the display alone: the menu or the run it lay over is as it was
        Assert.Equal(where != "run", MenuButton.MenuActive);
    }
}
