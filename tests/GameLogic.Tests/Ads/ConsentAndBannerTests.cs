/*
 * Runs the advertising component against a scripted FakeAdService inside an AdsScene and checks
 * how far the chain of consent, start and loading gets for a given answer. A test sets the fake's
 * answers, calls Settle so that they come in and frames pass, then reads the fake's counters and
 * the shop's loaded flags. Much of the outcome is held in static members of AdMob, ShopMoney and
 * MenuSettings, so these are read after a scene has been built and settled. Changes of mind go
 * through ShowPrivacyOptions, which reads the fake's PlayerAllows again.
 */
using Events;
using GameLogic.Tests.Save;

namespace GameLogic.Tests.Ads;

/// <summary>The consent chain in front of the advertising service, and the banner's life.</summary>
public class ConsentAndBannerTests
{
    [Fact]
    public void A_refused_consent_means_no_ads_at_all()
    {
        var s = new AdsScene(new FakeAdService { PlayerAllows = false });
        s.Settle();
        // The form was shown, so what stops the ads here is the player's answer and not a form
        // that never came up.
        Assert.Equal(1, s.Ads.FormsShown);
        Assert.False(s.AdMob.Started);
        Assert.Equal(0, s.Ads.InitializeCalls);
        Assert.Equal((0, 0, 0), (s.Ads.BannersCreated, s.Ads.InterstitialLoads, s.Ads.RewardedLoads));
        Assert.False(ShopMoney.AdvInterstitialLoaded || ShopMoney.AdvRewardedLoaded);

        // whatever the shop asks for, nothing shows and nothing is granted
        s.OpenShop();
        // The balance is taken before the tap, so the later check is about the change and holds
        // for whatever balance the scene starts with.
        uint before = s.Coins;
        s.Game.TapElement("ButtonAdvShop");
        // The events are raised directly as well as by the button, so the refusal has to hold even
        // when a request does not come through the shop's own button.
        Event.StartEvShowAdvRewarded();
        Event.StartEvShowAdvInterstitial();
        s.Settle(2);
        Assert.False(s.Ads.Showing);
        Assert.Equal(before, s.Coins);
        Assert.False(AdMob.AdsAllowed);
    }

    [Fact]
    public void A_consent_update_error_is_logged_and_stops_the_ads_before_any_form()
    {
        var log = new MemoryLog();
        var s = new AdsScene(new FakeAdService { ConsentError = "network down" });
        s.App.Log = log; // the component reads the log when it acts, a frame after the answer
        s.Settle();
        // Both the prefix and the service's text are required: the line has to be an error, and it
        // has to carry the cause.
        Assert.Contains(log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains("network down"));
        Assert.Equal(0, s.Ads.FormsShown);
        Assert.Equal(0, s.Ads.InitializeCalls);
    }

    [Fact]
    public void A_form_error_leaves_the_game_without_ads_and_without_an_error()
    {
        var log = new MemoryLog();
        var s = new AdsScene(new FakeAdService { FormError = "form failed" });
        s.App.Log = log;
        s.Settle();
        Assert.Equal(0, s.Ads.InitializeCalls);
        // Unlike a failed consent update, a failed form must not appear as an error line; the ads
        // simply do not start.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_mediation_adapter_gets_the_players_answer_and_a_later_change_of_mind_stops_or_restarts_the_ads()
    {
        var s = new AdsScene();
        s.Settle();
        Assert.True(s.AdMob.Started);
        // One answer is passed on under two keys, and both have to follow it here and after the
        // refusal below.
        Assert.Equal(true, s.Ads.MediationConsent(AdMob.GdprConsentKey));
        Assert.Equal(true, s.Ads.MediationConsent(AdMob.PrivacyConsentKey));
        Assert.True(ShopMoney.AdvInterstitialLoaded && ShopMoney.AdvRewardedLoaded);
        // The banner is held from before the refusal, because Destroyed has to be checked on this
        // very object, whatever the service holds later.
        var banner = s.Ads.Banner!;

        // refused from the settings: everything stops
        s.Ads.PlayerAllows = false;
        AdMob.ShowPrivacyOptions();
        s.Settle(2);
        Assert.False(s.AdMob.Started);
        Assert.Equal(false, s.Ads.MediationConsent(AdMob.GdprConsentKey));
        Assert.Equal(false, s.Ads.MediationConsent(AdMob.PrivacyConsentKey));
        Assert.False(ShopMoney.AdvInterstitialLoaded || ShopMoney.AdvRewardedLoaded);
        Assert.True(banner.Destroyed);
        // The scene is put in a run with its offers refreshed, so that the tap below is a real
        // attempt at a repair and the zero count means something.
        s.InRun();
        s.Refresh();
        s.TapOffer("RepairAds");
        Event.StartEvShowAdvRewarded();
        s.Settle(2);
        Assert.False(s.Ads.Showing);
        Assert.Equal(0, s.Repairs);

        // allowed again: the service starts over
        s.Ads.PlayerAllows = true;
        AdMob.ShowPrivacyOptions();
        s.Settle();
        Assert.True(s.AdMob.Started);
        Assert.Equal(true, s.Ads.MediationConsent(AdMob.GdprConsentKey));
        Assert.True(ShopMoney.AdvInterstitialLoaded && ShopMoney.AdvRewardedLoaded);
        s.Refresh();
        s.TapOffer("RepairAds");
        // This ad is the first one shown in the test, so one repair proves both that the restarted
        // service works and that the earlier attempt left no grant behind.
        s.Ads.WatchToEnd();
        s.Settle(2);
        Assert.Equal(1, s.Repairs);
    }

    [Fact]
    public void Refused_at_first_and_allowed_later_the_ads_start_then()
    {
        var s = new AdsScene(new FakeAdService { PlayerAllows = false });
        s.Settle();
        Assert.False(s.AdMob.Started);
        s.Ads.PlayerAllows = true;
        AdMob.ShowPrivacyOptions();
        s.Settle();
        Assert.True(s.AdMob.Started);
        // The refused start made no initialize call, so the single one counted here comes from the
        // later allowance.
        Assert.Equal(1, s.Ads.InitializeCalls);
        Assert.Equal(true, s.Ads.MediationConsent(AdMob.PrivacyConsentKey));
    }

    [Fact]
    public void The_banner_is_made_loaded_and_kept_hidden_until_a_run_shows_it()
    {
        var s = new AdsScene(new FakeAdService { DeviceScale = 2.625f }, width: 1080, height: 2340);
        s.Settle();
        Assert.Equal(1, s.Ads.BannersCreated);
        Assert.Equal(1, s.Ads.BannerLoads);
        // The width is the screen's pixels divided by the device scale, in whole units: 1080 /
        // 2.625 = 411.4, which gives 411.
        Assert.Equal(411, s.Ads.LastBannerWidth);
        var banner = s.Ads.Banner!;
        Assert.False(banner.Shown);
        // Showing and hiding act inside the call, so no frame is needed before the check.
        AdMob.ShowBannerView();
        Assert.True(banner.Shown);
        AdMob.HideBannerView();
        Assert.False(banner.Shown);
        // switched off for good
        AdMob.DestroyBannerView();
        Assert.True(banner.Destroyed);
        // Showing after the destroy must do nothing: the old banner may not come back to view.
        AdMob.ShowBannerView();
        Assert.False(banner.Shown);
    }

    [Fact]
    public void With_the_banner_removed_in_the_save_no_banner_is_ever_made_or_loaded()
    {
        using var folder = new SaveFolder();
        var first = new AdsScene(dataDir: folder.Dir);
        first.Settle();
        MenuSettings.RemoveAdsBanner = true;
        // The save has to be finished before the next scene is built on the same folder, or that
        // scene could start without the flag.
        SaveFolder.SaveAndWait();

        var s = new AdsScene(dataDir: folder.Dir);
        Assert.True(MenuSettings.RemoveAdsBanner);
        s.Settle();
        Assert.True(s.AdMob.Started);
        // a change of mind in the settings starts the service again: still no banner
        s.Ads.PlayerAllows = false;
        AdMob.ShowPrivacyOptions();
        s.Settle(2);
        s.Ads.PlayerAllows = true;
        AdMob.ShowPrivacyOptions();
        s.Settle();
        AdMob.ShowBannerView();
        // Both counters are checked after two starts of the service and an explicit request to
        // show, so neither path may make a banner.
        Assert.Equal((0, 0), (s.Ads.BannersCreated, s.Ads.BannerLoads));
        Assert.Null(s.Ads.Banner);
        // Removing the banner leaves the other ads alone: interstitials still load.
        Assert.True(ShopMoney.AdvInterstitialLoaded);
    }

    [Fact]
    public void The_unit_ids_come_from_the_settings()
    {
        var app = new AppServices { Ads = new FakeAdService() };
        // The setting goes in before the harness is built, so it is there when the component looks
        // up its ids.
        app.Settings[AdMob.BannerIdSetting] = "ca-app-pub-1111111111111111/2222222222";
        var game = new Support.GameHarness(app: app);
        game.Tick();
        Assert.Equal("ca-app-pub-1111111111111111/2222222222", AdMob.AdBannerId);
        // No rewarded id was set, so that one falls back to its default; an override of one id
        // must not touch another.
        Assert.Equal(AdMob.DefaultRewardedId, AdMob.AdRewardedId);
    }
}
