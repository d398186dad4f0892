/*
 * Checks how coins and shield time change, and what the texts, the popup and the animators show
 * for it. Each test builds a GameHarness first and only then sets its coins, because a start
 * resets the static wallet and shield state. The tests then call Gold or raise shield events, tick
 * where time has to pass, and read the result from the static values and from the texts under
 * game.Main.
 */
using Events;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Run;

public class WalletAndShieldTests
{
    /// <summary>
    /// QuantityMoney holds a masked number, so the plain one is masked before it is stored.
    /// LoadGold then carries it into Gold.Coins and the coin text.
    /// </summary>
    private static void SetCoins(uint plain)
    {
        SaveData.QuantityMoney = SaveData.MaskCoins(plain);
        Gold.LoadGold();
    }

    [Fact]
    public void A_gold_pickup_adds_five_and_pops_up_plus_five()
    {
        var game = new GameHarness();
        SetCoins(1000);
        Assert.Equal("1000", game.Main.GoldText.Text);
        Assert.False(game.Main.GoldPopupText.Object.ActiveSelf);
        Gold.AddGold();
        Assert.Equal("1005", game.Main.GoldText.Text);
        Assert.Equal("+5", game.Main.GoldPopupText.Text);
        Assert.True(game.Main.GoldPopupText.Object.ActiveSelf);
        Assert.True(game.Main.Gold.addMoneyScale.IsTriggerSet(Gold.ScaleDigits));
    }

    [Fact]
    public void Two_gains_in_one_frame_leave_the_later_amount_in_the_popup()
    {
        var game = new GameHarness();
        SetCoins(1000);
        Gold.AddGold();
        Gold.ShopGetFreeMoney();
        Assert.Equal("1205", game.Main.GoldText.Text);
        // The total takes both gains, 1000 + 5 + 200 = 1205, while the popup shows the last one
        // and not the sum of 205.
        Assert.Equal("+200", game.Main.GoldPopupText.Text);
    }

    /// <summary>
    /// Each row gives the total before and after the call. The banner row spends exactly what is
    /// there, 30000 down to 0, so a total equal to the price has to be enough.
    /// </summary>
    public static TheoryData<string, Action, uint, uint> Operations => new()
    {
        { "shield", Gold.ShieldCost, 150u, 50u },
        { "repair", Gold.RepairCost, 1000u, 800u },
        { "banner", Gold.AdsOffCost, 30000u, 0u },
        { "rewarded ad", Gold.ShopGetAdvMoney, 10u, 510u },
        { "small pack", Gold.ShopBuyCoinsMini, 0u, 5000u },
        { "large pack", Gold.ShopBuyCoins, 0u, 20000u },
        { "load", Gold.LoadGold, 77u, 77u },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_wallet_operation_changes_the_total_by_its_amount(string name, Action operation, uint before, uint after)
    {
        var game = new GameHarness();
        SetCoins(before);
        bool popupBefore = game.Main.GoldPopupText.Object.ActiveSelf;
        operation();
        Assert.Equal(after, Gold.Coins);
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Main.GoldText.Text);
        bool gain = after > before;
        // A gain turns the popup on. A cost, or a load that leaves 77 at 77, must leave it as it
        // was before the call.
        Assert.Equal(gain || popupBefore, game.Main.GoldPopupText.Object.ActiveSelf);
        _ = name;
    }

    [Fact]
    public void A_shield_pickup_gives_ten_seconds_counted_down_in_whole_seconds()
    {
        var game = new GameHarness();
        SetCoins(1000);
        Event.StartEvShieldOn();
        Assert.True(Shield.ShieldActive);
        Assert.Equal(10f, Shield.ShieldTimeLeft, 3);
        game.Tick();
        Assert.Equal("10", game.Main.ShieldTimeText.Text);
        Assert.Equal(1000u, Gold.Coins);
        // A pickup takes no coins and starts no cooldown, unlike a purchase.
        Assert.Equal(0f, game.Main.Shield.ButtonOffTimer);
        // Starts with the text already checked and then records changes only, so a skipped second
        // or one that comes back breaks the expected countdown.
        var seen = new List<string> { "10" };
        game.TickUntil(() =>
        {
            string t = game.Main.ShieldTimeText.Text;
            if (seen[^1] != t) seen.Add(t);
            return !Shield.ShieldActive;
        }, 1000);
        Assert.Equal(new[] { "10", "9", "8", "7", "6", "5", "4", "3", "2", "1", "0" }, seen);
        Assert.False(game.Main.Shield.animShield.GetBool(Shield.ShieldStart));
        Assert.False(game.Main.Shield.animShieldTime.GetBool(Shield.ShieldStart));
    }

    [Fact]
    public void Buying_adds_ten_seconds_takes_a_hundred_and_ignores_presses_for_a_second()
    {
        var game = new GameHarness();
        SetCoins(250);
        Event.StartEvShieldOn();
        game.TickUntil(() => Shield.ShieldTimeLeft <= 3.4f, 600);
        Event.StartEvShieldOnCost();
        // The wait ends at 3.4 seconds or a little below, so ten more gives at most about 13.4.
        // The lower bound leaves room for the last tick's step.
        Assert.InRange(Shield.ShieldTimeLeft, 13.3f, 13.41f);
        Assert.Equal(150u, Gold.Coins);
        game.Tick();
        Assert.Equal("13", game.Main.ShieldTimeText.Text);
        game.Tick(29);
        // This press comes 30 ticks after the purchase and must cost nothing; the one 35 ticks
        // later is past the cooldown and takes the next hundred, 150 to 50.
        Event.StartEvShieldOnCost();
        Assert.Equal(150u, Gold.Coins);
        game.Tick(35);
        Event.StartEvShieldOnCost();
        Assert.Equal(50u, Gold.Coins);
    }

    [Fact]
    public void Too_few_coins_shakes_the_coin_panel_and_changes_nothing()
    {
        var game = new GameHarness();
        // One coin short of the price of 100.
        SetCoins(99);
        Event.StartEvShieldOnCost();
        Assert.False(Shield.ShieldActive);
        Assert.Equal(99u, Gold.Coins);
        Assert.True(game.Main.Shield.goldPanel.IsTriggerSet(Shield.ShakeMoney));
    }

    [Fact]
    public void With_the_menu_shown_the_time_stands_still_but_the_cooldown_ends()
    {
        var game = new GameHarness();
        SetCoins(500);
        Event.StartEvShieldOnCost();
        MenuButton.MenuActive = true;
        float left = Shield.ShieldTimeLeft;
        game.Tick(120);
        // Compared without tolerance: 120 ticks under the menu may not take anything off the
        // shield time, though the button's cooldown runs out in the same ticks.
        Assert.Equal(left, Shield.ShieldTimeLeft);
        Assert.Equal(0f, game.Main.Shield.ButtonOffTimer);
        Assert.False(game.Main.Shield.shieldDelay.Object.ActiveSelf);
    }
}
