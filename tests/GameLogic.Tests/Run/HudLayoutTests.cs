/*
 * These tests drive the real scene by keys and taps and check what the run's screen shows and
 * where. The first follows the run's displays from play into the menu and back by their state in
 * the hierarchy. The second compares canvas rectangles in the shield button, where y grows upward
 * and x to the right.
 */
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Run;

/// <summary>What the run's screen shows where: nothing of it through a menu, and no label over an icon.</summary>
public class HudLayoutTests
{
    [Fact]
    public void No_display_of_the_run_shows_through_a_menu_and_all_come_back_with_play()
    {
        // The run is not started by the harness, so the test enters it through the play button,
        // the same way it comes back later.
        var game = new GameHarness(startRun: false);
        game.Tick(40);
        game.TapElement("ButtonPlay");
        game.Tick(60);
        // E raises the shield; without it the shield's time would not be on screen, and hiding it
        // would prove nothing.
        game.PressKey(Key.E);
        game.Tick(5);
        Assert.True(Shield.ShieldActive);
        var run = new[] { game.Main.DistanceText.Object, game.Main.LeftUntilMaxText.Object, game.Main.ShieldTimeText.Object };
        Assert.True(game.Main.DistanceText.Object.ActiveInHierarchy);
        Assert.True(game.Main.ShieldTimeText.Object.ActiveInHierarchy);

        game.PressKey(Key.Escape);
        Assert.True(MenuButton.MenuActive);
        game.TapElement("AdsBlockPanel");
        // ActiveInHierarchy also turns false when a parent is switched off, so the test does not
        // care whether the labels or their container are hidden.
        foreach (var obj in run) Assert.False(obj.ActiveInHierarchy, obj.Name + " shows through the menu");

        game.PressKey(Key.Escape);
        game.TapElement("ButtonPlay");
        game.Tick();
        Assert.True(game.Main.DistanceText.Object.ActiveInHierarchy);
        Assert.True(game.Main.ShieldTimeText.Object.ActiveInHierarchy);
    }

    [Fact]
    public void The_shields_price_sits_under_its_icon_with_a_coin_beside_the_digits()
    {
        var game = new GameHarness();
        game.Tick();
        var button = game.Main.ShieldButton;
        var (iconMin, _) = button.Find("ShieldIcon")!.GetComponent<RectTransform>()!.CanvasRect;
        var price = button.Find("ShieldPrice")!;
        var (priceMin, priceSize) = price.GetComponent<RectTransform>()!.CanvasRect;
        // The price's top edge may touch the icon's lower edge but not rise above it.
        Assert.True(priceMin.Y + priceSize.Y <= iconMin.Y, "the price lies over the shield's icon");
        Assert.Equal("coin", price.Find("Coin")!.GetComponent<UIImage>()!.Icon);
        var (coinMin, coinSize) = price.Find("Coin")!.GetComponent<RectTransform>()!.CanvasRect;
        var (digitsMin, _) = price.Find("Digits")!.GetComponent<RectTransform>()!.CanvasRect;
        Assert.True(coinMin.X + coinSize.X <= digitsMin.X, "the coin lies over the digits");
        // The expected digits come from the price constant, formatted without regard to the
        // machine's culture, so a changed price needs no change here.
        Assert.Equal(Gold.ShieldPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), price.Find("Digits")!.GetComponent<UIText>()!.Text);
    }
}
