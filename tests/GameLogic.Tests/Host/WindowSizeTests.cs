using Desktop;
using Desktop.Ads;
using GameLogic.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace GameLogic.Tests.Host;

/// <summary>The smallest window the host allows, and that the whole layout stays legible in it.</summary>
public class WindowSizeTests
{
    public static TheoryData<int, int, int, int, int, int> Sizes => new()
    {
        // window, display, what the host makes of it
        { 120, 120, 1920, 1080, WindowLimits.MinWidth, WindowLimits.MinHeight },
        { 1000, 420, 1920, 1080, 1000, WindowLimits.MinHeight },
        { 1200, 400, 1920, 1080, 1200, WindowLimits.MinHeight },
        { 300, 2000, 1920, 1080, WindowLimits.MinWidth, 2000 },
        { 540, 960, 1920, 1080, 540, 960 },
        // a display smaller than the minimum holds the window whole
        { 120, 120, 800, 600, WindowLimits.MinWidth, 600 },
        { 120, 120, 0, 0, WindowLimits.MinWidth, WindowLimits.MinHeight },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_window_is_never_smaller_than_the_minimum_the_display_allows(int w, int h, int displayW, int displayH, int expectW, int expectH)
    {
        var min = WindowLimits.Minimum(displayW, displayH);
        Assert.Equal((expectW, expectH), WindowLimits.Clamp(w, h, min));
    }

    public static TheoryData<int, int> LegibleSizes => new()
    {
        { WindowLimits.MinWidth, WindowLimits.MinHeight },
        // landscape at the minimum height, where the height decides the scale
        { 1200, WindowLimits.MinHeight },
    };

    /// <summary>The smallest a text may be drawn, in pixels.</summary>
    private const float LegiblePixels = 10.5f;

    [Theory]
    [MemberData(nameof(LegibleSizes))]
    public void At_the_minimum_size_every_text_of_every_screen_is_drawn_at_least_10_pixels_high(int width, int height)
    {
        using var folder = new Save.SaveFolder();
        var clock = new FakeTimeProvider(Ads.AdsScene.Morning);
        var app = Save.SaveFolder.App(folder.Dir);
        var ads = new DesktopAdService(folder.Dir, clock);
        app.Ads = ads;
        app.Clock = clock;
        var game = new GameHarness(width: width, height: height, app: app);
        ads.Attach(game.Scene);
        game.Tick(2);
        var small = new List<string>();
        foreach (var obj in game.Scene.Objects)
        {
            var text = obj.GetComponent<UIText>();
            var rect = obj.GetComponent<RectTransform>();
            if (text == null || rect?.RootCanvas is not { } canvas) continue;
            float pixels = text.FontSize * canvas.ScaleFactor;
            if (pixels < LegiblePixels) small.Add($"{obj.Name} \"{text.Text}\" {pixels:F1} px");
        }
        Assert.True(small.Count == 0, "too small to read: " + string.Join(", ", small));
    }
}
