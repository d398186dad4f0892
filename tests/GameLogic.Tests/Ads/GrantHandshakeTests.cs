/*
 * Follows a single ad from the tap on an offer to its grant and checks that one ad pays out once
 * at most. A tap sets up the grant and shows the ad; the fake's WatchToEnd or CloseEarly then
 * makes the service report, and a later frame pays the coins, repair or revive on the main thread.
 * Settle covers the wait and the frames together, while WaitIdle stops before the frame so the
 * pending state can be seen. Cooldowns run on the scene's clock, which the tests move by hand.
 */
using Events;
using GameLogic.Tests.Save;

namespace GameLogic.Tests.Ads;

/// <summary>
/// The shop's grant handshake with the advertising service, whose answers come on a worker thread (or, where a
/// case says so, inside the call that caused them).
/// </summary>
public class GrantHandshakeTests
{
    /// <summary>
    /// Fails here when the service did not start, so a broken start is not mistaken for a missing
    /// grant in the test that follows.
    /// </summary>
    private static AdsScene Running(FakeAdService? ads = null)
    {
        var s = new AdsScene(ads);
        s.Settle();
        Assert.True(s.AdMob.Started);
        return s;
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_grants_its_coins_once_on_the_main_thread_and_a_fresh_ad_loads()
    {
        var s = Running();
        s.OpenShop();
        uint before = s.Coins;
        int loads = s.Ads.RewardedLoads;
        int mainThread = Environment.CurrentManagedThreadId;
        // Zero is not the id of a managed thread, so if the event is never raised the comparison
        // with the main thread fails.
        int grantThread = 0;
        Event.EvChangeGoldText += () => grantThread = Environment.CurrentManagedThreadId;

        s.Game.TapElement("ButtonAdvShop");
        Assert.True(s.Ads.Showing);
        s.Ads.WatchToEnd();
        // WaitIdle and not Settle, because Settle would also run the frame that pays the coins and
        // hide the pending state.
        s.Ads.WaitIdle();
        // the report has come in on the worker; the coins wait for the next frame
        Assert.True(s.Money.ShopAdvGrantPending);
        Assert.Equal(before, s.Coins);
        s.Game.Tick();
        Assert.Equal(before + 500, s.Coins);
        Assert.Equal(mainThread, grantThread);
        Assert.False(s.Money.ShopAdvGrantPending);
        Assert.NotEqual(0, SaveData.TimeGetAdvShop);

        // a second report of the same ad finds no handler
        Event.StartEvGrantReward();
        s.Settle(2);
        Assert.Equal(before + 500, s.Coins);
        // Exactly one more load than before the ad: the extra report must not ask for another ad
        // either.
        Assert.Equal(loads + 1, s.Ads.RewardedLoads);
        Assert.True(ShopMoney.AdvRewardedLoaded);
        s.Refresh();
        // The clock has not moved since the grant, so the whole cooldown of 180 seconds is still
        // to run.
        Assert.Equal("03:00", s.Text("ButtonAdvShopTimer").Text);
    }

    [Fact]
    public void A_rewarded_ad_closed_early_grants_nothing_and_the_offer_stays_open()
    {
        var s = Running();
        s.OpenShop();
        uint before = s.Coins;
        s.Game.TapElement("ButtonAdvShop");
        s.Ads.CloseEarly();
        s.Settle(3);
        Assert.Equal(before, s.Coins);
        // Zero means that no cooldown has begun: closing early costs the player nothing and the
        // offer can be used again at once.
        Assert.Equal(0, SaveData.TimeGetAdvShop);
        s.Refresh();
        Assert.True(s.Money.AdvShopReady);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interstitial_that_fails_to_show_still_grants_the_repair(bool inline)
    {
        var s = Running(new FakeAdService { FailShows = true });
        // With inline callbacks the failure is reported from inside the call that shows the ad, so
        // the grant has to be set up before that call. The switch comes after the start, so both
        // cases start up in the same way.
        s.Ads.InlineCallbacks = inline;
        s.InRun();
        s.Refresh();
        Assert.True(s.Money.AdvLoseReady);
        s.TapOffer("RepairAds");
        s.Settle(2);
        Assert.Equal(1, s.Repairs);
        Assert.Equal(0, s.Revives);
        Assert.NotEqual(0, SaveData.TimeGetAdvLose);
    }

    [Fact]
    public void A_revive_for_an_interstitial_is_granted_when_it_closes_and_is_offered_again_ten_seconds_later()
    {
        var s = Running();
        s.InRun();
        s.Refresh();
        s.TapOffer("RepairAdsDestroy");
        Assert.Equal(0, s.Revives);
        // An interstitial grants on closing and has no reward to earn, so closing it early is
        // enough, unlike with a rewarded ad.
        s.Ads.CloseEarly();
        s.Settle(2);
        Assert.Equal(1, s.Revives);
        Assert.False(s.Money.AdvLoseReady);
        Assert.True(s.Find("RepairAdsDestroy").Find("TimerAdvLose")!.ActiveSelf);
        Assert.Equal("00:10", s.Text("TimerAdvLose").Text);
        var button = s.Find("RepairAdsDestroy").GetComponent<UIButton>()!;
        // The faded look is an alpha of 150 out of 255, about 0.59, against 1 when the offer is
        // ready.
        Assert.Equal(150f / 255f, button.NormalColor.A);

        // cooling down: a tap does nothing
        s.TapOffer("RepairAdsDestroy");
        s.Settle(2);
        Assert.False(s.Ads.Showing);
        Assert.Equal(1, s.Revives);

        // Moves the clock by the whole ten seconds; the refresh then has to make the offer ready
        // again without any new grant.
        s.Clock.Advance(TimeSpan.FromSeconds(10));
        s.Refresh();
        Assert.True(s.Money.AdvLoseReady);
        Assert.Equal(1f, button.NormalColor.A);
        s.TapOffer("RepairAdsDestroy");
        Assert.True(s.Ads.Showing);
    }

    [Fact]
    public void A_second_offer_before_the_first_ad_reported_takes_its_place()
    {
        var s = Running();
        s.InRun();
        s.Refresh();
        s.TapOffer("RepairAdsDestroy");
        Assert.True(s.Ads.Showing);
        // before that ad reports, the repair offer is taken: its handler replaces the revive's
        s.Find("RepairAdsDestroy").SetActive(false);
        s.TapOffer("RepairAds");
        // Only one grant may follow although two offers were tapped: the repair, because it was
        // tapped last.
        s.Ads.WatchToEnd();
        s.Settle(2);
        Assert.Equal(1, s.Repairs);
        Assert.Equal(0, s.Revives);
    }

    [Fact]
    public void A_press_on_a_repair_offer_does_not_count_towards_a_double_tap()
    {
        var s = Running();
        s.InRun();
        s.Refresh();
        // Stands for a first tap already counted. Taking the offer must set this back to zero, or
        // the next tap would complete a double tap.
        PlayerRepairMove.Clicked = 1;
        s.Find("RepairAds").SetActive(true);
        s.Money.RepairPlayerAdvPr();
        Assert.Equal(0, PlayerRepairMove.Clicked);
    }

    [Fact]
    public void The_ad_repair_buttons_refresh_only_during_a_run()
    {
        var s = Running();
        MenuButton.MenuActive = true;
        s.Refresh();
        // Two seconds of frames at 60 a second, long enough for a refresh to have come round if
        // the menu did not hold it back.
        s.Game.Tick(120);
        // still as built: ready, nothing counted down
        Assert.True(s.Money.AdvLoseReady);
        s.InRun();
        s.Game.Tick(62);
        Assert.True(s.Money.AdvLoseReady);
        Assert.True(ShopMoney.AdvInterstitialLoaded);
    }

    [Fact]
    public void Without_a_loaded_interstitial_the_repair_offers_show_their_ad_icon_faded_with_no_countdown()
    {
        var s = Running(new FakeAdService { FailInterstitialLoads = true });
        s.InRun();
        s.Refresh();
        // The offer is not ready because no ad is loaded, not because of a cooldown, so the
        // countdown text has to stay empty.
        Assert.False(s.Money.AdvLoseReady);
        var pill = s.Find("RepairAds");
        Assert.True(pill.Find("Icon")!.ActiveSelf);
        Assert.Equal("", pill.Find("TimerAdvLose")!.GetComponentInChildren<UIText>()!.Text);
        s.TapOffer("RepairAds");
        s.Settle(2);
        Assert.False(s.Ads.Showing);
        Assert.Equal(0, s.Repairs);
        // one failed load is not retried
        Assert.Equal(1, s.Ads.InterstitialLoads);
    }

    [Fact]
    public void Many_ads_in_a_row_grant_one_reward_each()
    {
        var s = Running();
        s.OpenShop();
        uint before = s.Coins;
        for (int i = 1; i <= 5; i++)
        {
            s.Game.TapElement("ButtonAdvShop");
            s.Ads.WatchToEnd();
            s.Settle(2);
            Assert.Equal(before + 500u * (uint)i, s.Coins);
            // The cooldown has to run out and the shop refresh before the next tap, or the offer
            // would refuse it. The expected balance grows by 500 a pass, so after the third it is
            // 1500 above the start, and a missed or doubled grant shows up in the pass where it
            // happens.
            s.Clock.Advance(TimeSpan.FromSeconds(180));
            s.Refresh();
        }
    }
}
