using System.Globalization;
using GameLogic.SceneContent;

namespace GameLogic.Tests.Settings;

public class ShowFpsTests
{
    private const float Frame = 1f / 60f;

    private static (Scene scene, MainScene main) Start(double refreshRate = 60)
    {
        var app = new AppServices { RefreshRate = refreshRate };
        var scene = new Scene(7, app);
        var main = MainScene.Build(scene);
        scene.Input.Reset();
        scene.Start();
        return (scene, main);
    }

    private static int Reading(UIText text)
    {
        Assert.Matches(@"^\d+ fps $", text.Text);
        return int.Parse(text.Text.AsSpan(0, text.Text.IndexOf(' ')), CultureInfo.InvariantCulture);
    }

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
        var app = new AppServices { RefreshRate = refresh, VSyncCount = 1 };
        var scene = new Scene(7, app);
        MainScene.Build(scene);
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
        Assert.InRange(first, 599, 601);
        int version = text.TextVersion;

        // nothing more for a second, though the reading falls every frame
        for (int i = 0; i < 59; i++) scene.Tick(Frame);
        Assert.Equal(version, text.TextVersion);
        Assert.True(main.Settings.Fps.FpsNow < 100);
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
        Assert.InRange(Reading(text), 40, 60);
    }

    [Fact]
    public void A_reading_of_60_shows_its_digits_and_fps_with_the_trailing_space()
    {
        var (scene, main) = Start();
        // a frame a little longer than 1/60 settles the ceiling on 60 exactly
        for (int i = 0; i < 900; i++) scene.Tick(1f / 59.9f);
        Assert.Equal(60, main.Settings.Fps.FpsNow);
        Assert.Equal("60 fps ", main.Settings.FpsText.Text);
    }

    [Fact]
    public void A_first_frame_of_no_time_reads_as_the_largest_number_and_breaks_nothing()
    {
        var (scene, main) = Start();
        scene.Tick(0f);
        Assert.Equal(ushort.MaxValue, main.Settings.Fps.FpsNow);
        Assert.Equal("65535 fps ", main.Settings.FpsText.Text);
        for (int i = 0; i < 300; i++) scene.Tick(Frame);
        Assert.InRange(Reading(main.Settings.FpsText), 60, 61);
    }
}
