/*
 * Drives the shop panel of a full scene through taps and reads back coins, countdown texts, button
 * tints and the badge. Two kinds of time are moved separately: Clock.Advance shifts the wall clock
 * that the cooldowns are measured by, while Tick plays the frames in which the panel redraws. A
 * countdown therefore changes on screen only after both, or after the shop is opened again. Tests
 * about saved state use a SaveFolder, wait for the write, then build a second AdsScene on the same
 * directory. The helpers at the top look elements up by name on each call.
 */
using Events;
using GameLogic.Tests.Ads;
using GameLogic.Tests.Save;

namespace GameLogic.Tests.Shop;

/// <summary>The shop panel of the real scene: its two free offers, the badge and the coin packs.</summary>
public class ShopTests
{
    private static string FreeTimer(AdsScene s) => s.Text("ButtonMoneyShopTimer").Text;
    private static string AdTimer(AdsScene s) => s.Text("ButtonAdvShopTimer").Text;
    private static bool FreeTimerShown(AdsScene s) => s.Find("ButtonMoneyShopTimer").ActiveSelf;
    /// <summary>
    /// Reads the text even when the badge is hidden, so a caller that gets false should ignore the
    /// text, as the badge test does with a discard.
    /// </summary>
    private static bool Badge(AdsScene s, out string text)
    {
        text = s.Text("ShopNotification").Text;
        return s.Find("ShopNotification").ActiveSelf;
    }

    [Fact]
    public void Free_coins_count_down_from_ten_minutes_after_a_claim_and_are_ready_again_after_them()
    {
        var s = new AdsScene();
        s.Settle();
        s.OpenShop();
        Assert.True(s.Money.MoneyShopReady);
        Assert.False(FreeTimerShown(s));
        uint before = s.Coins;

        s.Game.TapElement("ButtonMoneyShop");
        Assert.Equal(before + 200, s.Coins);
        Assert.Equal("10:00", FreeTimer(s));
        Assert.True(FreeTimerShown(s));
        Assert.False(s.Money.MoneyShopReady);
        var image = s.Find("ButtonMoneyShop").GetComponent<UIImage>()!;
        // The cooling button stays visible but faded: alpha 150/255 is about 0.59, on the image
        // and on its label alike, and both must return to 1 when the offer is ready.
        Assert.Equal(new Color(1f, 1f, 1f, 150f / 255f), image.Color);
        Assert.Equal(new Color(30f / 255f, 30f / 255f, 30f / 255f, 150f / 255f), s.Text("ButtonMoneyShop").Color);

        // pressed again while cooling down: nothing
        s.Game.TapElement("ButtonMoneyShop");
        Assert.Equal(before + 200, s.Coins);

        // the shop refreshes about once a second of play
        s.Clock.Advance(TimeSpan.FromSeconds(1));
        s.Game.Tick(62);
        Assert.Equal("09:59", FreeTimer(s));

        // With the one second already passed this makes 600 s, exactly the ten minutes, so the
        // offer has to be ready at the boundary itself and not a second after it.
        s.Clock.Advance(TimeSpan.FromSeconds(599));
        s.Game.Tick(62);
        Assert.True(s.Money.MoneyShopReady);
        Assert.False(FreeTimerShown(s));
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(new Color(30f / 255f, 30f / 255f, 30f / 255f, 1f), s.Text("ButtonMoneyShop").Color);
        s.Game.TapElement("ButtonMoneyShop");
        Assert.Equal(before + 400, s.Coins);
    }

    [Fact]
    public void The_cooldown_goes_on_counting_across_a_restart_of_the_game()
    {
        using var folder = new SaveFolder();
        var s = new AdsScene(dataDir: folder.Dir);
        s.Settle();
        s.OpenShop();
        s.Game.TapElement("ButtonMoneyShop");
        // The second scene reads what the first wrote, so the write must have finished before it
        // is built; otherwise it could start from older data.
        SaveFolder.WaitForWrite();
        uint afterClaim = s.Coins;

        // a new start on the same data, 100 s later
        var clock = s.Clock;
        // 100 s of the 600 pass with no scene ticking, which leaves 500 s, shown as 08:20. The
        // same clock object goes to the new scene so that both measure from one time line.
        clock.Advance(TimeSpan.FromSeconds(100));
        var again = new AdsScene(clock: clock, dataDir: folder.Dir);
        again.Settle();
        again.OpenShop();
        Assert.Equal(afterClaim, again.Coins);
        Assert.Equal("08:20", FreeTimer(again));
        // The tap comes while 500 s remain, so a cooldown that was shown but not enforced after
        // the restart would be caught here.
        again.Game.TapElement("ButtonMoneyShop");
        Assert.Equal(afterClaim, again.Coins);

        clock.Advance(TimeSpan.FromSeconds(500));
        again.Refresh();
        Assert.True(again.Money.MoneyShopReady);
        Assert.False(FreeTimerShown(again));
        again.Game.TapElement("ButtonMoneyShop");
        Assert.Equal(afterClaim + 200, again.Coins);
    }

    [Fact]
    public void The_badge_counts_the_ready_shop_offers()
    {
        var s = new AdsScene();
        s.Settle();
        s.OpenShop();
        Assert.True(Badge(s, out string text));
        Assert.Equal("2", text);

        s.Game.TapElement("ButtonMoneyShop");
        Assert.True(Badge(s, out text));
        Assert.Equal("1", text);

        // The ad offer has to be watched to the end before it counts as used; the frames after it
        // let the result reach the game. With both offers spent the badge is hidden instead of
        // showing 0.
        s.Game.TapElement("ButtonAdvShop");
        s.Ads.WatchToEnd();
        s.Settle(2);
        Assert.False(Badge(s, out _));

        // 180 s is enough for the ad offer but well short of the free coins' 600 s, so the 1 that
        // comes back stands for the ad offer alone.
        s.Clock.Advance(TimeSpan.FromSeconds(180));
        s.Settle(1);
        s.Refresh();
        Assert.True(Badge(s, out text));
        Assert.Equal("1", text);
    }

    [Fact]
    public void Without_a_loaded_rewarded_ad_the_ad_offer_stays_faded_with_an_empty_countdown_and_does_nothing()
    {
        // With each rewarded load failing, the offer never becomes ready, however long the scene
        // settles.
        var s = new AdsScene(new FakeAdService { FailRewardedLoads = true });
        s.Settle();
        s.OpenShop();
        Assert.False(ShopMoney.AdvRewardedLoaded);
        Assert.False(s.Money.AdvShopReady);
        // Unlike the free coins' timer, which is hidden when there is nothing to count, this
        // element stays active and only its text is empty.
        Assert.True(s.Find("ButtonAdvShopTimer").ActiveSelf);
        Assert.Equal("", AdTimer(s));
        Assert.Equal(150f / 255f, s.Find("ButtonAdvShop").GetComponent<UIImage>()!.Color.A);
        uint before = s.Coins;
        s.Game.TapElement("ButtonAdvShop");
        // Frames pass before the check so that an ad or a payment arriving late would still be
        // noticed.
        s.Settle(2);
        Assert.False(s.Ads.Showing);
        Assert.Equal(before, s.Coins);
    }

    [Fact]
    public void The_shop_buttons_do_not_refresh_while_the_shop_is_closed()
    {
        var s = new AdsScene();
        s.Settle();
        s.OpenShop();
        s.Game.TapElement("ButtonMoneyShop");
        Assert.Equal("10:00", FreeTimer(s));
        // The panel is switched off directly, and 120 frames, about two refresh periods, then
        // leave the old text standing.
        s.ShopPanel.SetActive(false);
        s.Clock.Advance(TimeSpan.FromSeconds(30));
        s.Game.Tick(120);
        Assert.Equal("10:00", FreeTimer(s));
        // Opening shows the current value at once: 600 s less the 30 s that passed while closed is
        // 570 s, or 09:30. The cooldown itself is taken from the clock and does not depend on the
        // panel being refreshed.
        s.OpenShop();
        Assert.Equal("09:30", FreeTimer(s));
    }

    [Theory]
    [InlineData("ButtonShopBuyCoinsMini")]
    [InlineData("ButtonShopBuyCoins")]
    public void The_coin_packs_say_the_desktop_has_no_store_and_grant_nothing(string pack)
    {
        var s = new AdsScene();
        s.Settle();
        s.OpenShop();
        uint before = s.Coins;
        Assert.False(s.Find("StoreNote").ActiveSelf);
        s.Game.TapElement(pack);
        Assert.True(s.Find("StoreNote").ActiveSelf);
        Assert.Contains("no store", s.Text("StoreNote").Text);
        s.Game.Tick(5);
        Assert.Equal(before, s.Coins);
        // closing the shop puts the note away
        s.Game.TapElement("ShopClose");
        Assert.False(s.ShopPanel.ActiveSelf);
        Assert.False(s.Find("StoreNote").ActiveSelf);
    }

    [Theory]
    [InlineData(false, 5000u)]
    [InlineData(true, 20000u)]
    public void A_granted_coin_pack_adds_its_coins_and_is_saved(bool large, uint coins)
    {
        using var folder = new SaveFolder();
        var s = new AdsScene(dataDir: folder.Dir);
        s.Game.Tick();
        uint before = s.Coins;
        // The purchase events are raised directly, because the pack buttons only show the note on
        // the desktop. This checks the granting side: 5000 coins for the small pack and 20000 for
        // the large one.
        if (large) Event.StartEvShopBuyCoins(); else Event.StartEvShopBuyCoinsMini();
        Assert.Equal(before + coins, s.Coins);
        SaveFolder.WaitForWrite();
        var again = new AdsScene(dataDir: folder.Dir);
        // Compared with the amount before the grant, so the loaded total must contain the pack
        // once, neither lost nor added a second time on loading.
        Assert.Equal(before + coins, again.Coins);
    }
}
