/*
 * Starts the whole game with the desktop advertising service attached and plays through its
 * consent question, full-screen cards and banner strip by tapping elements by name. Start builds a
 * fresh service and game on a folder and clock that outlive it, so a second call acts as the next
 * launch and finds the consent answer kept on disk. Service answers arrive on worker threads and
 * take effect in a frame, so Settle alternates between waiting and ticking. Loads also need the
 * fake clock to move, which LetAdsLoad does once the requests have been made.
 */
using Desktop.Ads;
using Events;
using GameLogic.Tests.Save;
using GameLogic.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace GameLogic.Tests.Ads;

/// <summary>
/// The desktop's advertising service in the real scene: its consent question, its cards and banner pressed by
/// name as a pointer would, its loads timed on a clock the test moves and its answers on worker threads.
/// </summary>
public sealed class DesktopAdsTests : IDisposable
{
    /// <summary>
    /// Shared by the starts within one test, which is how an answer given in one start reaches the
    /// next.
    /// </summary>
    private readonly SaveFolder _folder = new();
    /// <summary>
    /// Stands still until a test advances it. Ticking frames does not move it, so load delays and
    /// the cards' countdowns run on separate time.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(AdsScene.Morning);
    private GameHarness _game = null!;
    private DesktopAdService _ads = null!;
    /// <summary>
    /// Counted with Interlocked, so the number stays right whichever thread raises the event.
    /// </summary>
    private int _repairs;

    /// <summary>
    /// xUnit makes a new instance for each test, so a test begins with its first start already
    /// made, on its own folder.
    /// </summary>
    public DesktopAdsTests() => Start();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Looked up through the current service on each use, because a second Start replaces the
    /// service and its overlay. It exists only after Attach.
    /// </summary>
    private AdOverlay Overlay => _ads.Overlay!;
    private string ConsentFile => Path.Combine(_folder.Dir, ConsentStore.FileName);

    /// <summary>A start of the game on the test's data folder, as the host makes it.</summary>
    private void Start()
    {
        var app = SaveFolder.App(_folder.Dir);
        _ads = new DesktopAdService(_folder.Dir, _clock);
        app.Ads = _ads;
        app.Clock = _clock;
        _game = new GameHarness(app: app);
        // The overlay is attached to the harness's scene, so this has to follow the harness; the
        // first tick comes later, with the overlay in place.
        _ads.Attach(_game.Scene);
        _repairs = 0;
        Event.EvGamePlayerRepair += () => Interlocked.Increment(ref _repairs);
    }

    /// <summary>
    /// Waits for the workers, then ticks so the main thread acts on what they reported. That tick
    /// may cause another callback, so a chain of answers needs several rounds. A callback that
    /// hangs fails the test after ten seconds and does not block it.
    /// </summary>
    private void Settle(int rounds = 6)
    {
        for (int i = 0; i < rounds; i++)
        {
            Assert.True(_ads.WaitIdle(TimeSpan.FromSeconds(10)), "advertising callbacks did not finish");
            _game.Tick();
        }
    }

    /// <summary>Lets the ads "load": the service's delay passes on its clock.</summary>
    private void LetAdsLoad()
    {
        // The load requests must be out before the clock moves: a delay that begins after the
        // advance would not have passed. The last rounds bring the finished loads to the game.
        Settle(5);
        _clock.Advance(DesktopAdService.DefaultLoadDelay);
        Settle(3);
    }

    private void Tap(string name) => _game.TapElement(name);

    private void OpenShop()
    {
        _game.Scene.FindObject("Shop")!.SetActive(true);
        // The timer is set ahead so that the single tick below brings the offers up to date
        // without waiting out the shop's interval.
        ShopMoney.Timer = 2f;
        _game.Tick();
    }

    [Fact]
    public void The_first_start_asks_and_a_refusal_is_kept_so_no_ad_ever_loads_in_this_start_or_the_next()
    {
        Settle();
        Assert.True(Overlay.ConsentDialog.ActiveSelf);
        Assert.False(File.Exists(ConsentFile));
        Tap("ConsentRefuse");
        Assert.False(Overlay.ConsentDialog.ActiveSelf);
        Assert.Equal("refused", File.ReadAllText(ConsentFile).Trim());
        LetAdsLoad();
        Assert.False(ShopMoney.AdvRewardedLoaded || ShopMoney.AdvInterstitialLoaded);
        // Null means the adapter was told nothing at all. A refusal after an earlier allowance
        // gives false instead, as the settings test shows.
        Assert.Null(_ads.MediationConsent(AdMob.GdprConsentKey));

        // Same folder, new service: the refusal has to be read from disk, so no question comes up
        // and nothing loads.
        Start();
        LetAdsLoad();
        Assert.False(Overlay.ConsentDialog.ActiveSelf);
        Assert.False(_ads.CanRequestAds);
        Assert.False(ShopMoney.AdvRewardedLoaded || ShopMoney.AdvInterstitialLoaded);
    }

    [Fact]
    public void Asked_again_while_the_first_question_is_up_one_answer_serves_both()
    {
        Settle();
        Assert.True(Overlay.ConsentDialog.ActiveSelf);
        AdMob.ShowPrivacyOptions();
        // The second request is handled while the first question is still up. Were it queued as a
        // question of its own, the dialog would be open again after the single tap below.
        _game.Tick();
        Tap("ConsentAllow");
        LetAdsLoad();
        Assert.False(Overlay.ConsentDialog.ActiveSelf);
        Assert.True(_game.Scene.FindObject("AdMob")!.GetComponent<AdMob>()!.Started);
        Assert.True(ShopMoney.AdvRewardedLoaded);
    }

    [Fact]
    public void Allowed_ads_load_only_after_a_short_delay_and_the_mediation_adapter_hears_the_answer()
    {
        Settle();
        Tap("ConsentAllow");
        // Callbacks and frames run here but the clock stays put, so consent is complete while no
        // ad has loaded yet.
        Settle(4);
        Assert.True(_ads.CanRequestAds);
        Assert.Equal("allowed", File.ReadAllText(ConsentFile).Trim());
        Assert.Equal(true, _ads.MediationConsent(AdMob.GdprConsentKey));
        Assert.Equal(true, _ads.MediationConsent(AdMob.PrivacyConsentKey));
        Assert.False(ShopMoney.AdvRewardedLoaded);
        // The delay is split to pin its end: 100 ms short of it nothing is loaded, and the
        // remaining 100 ms complete both loads.
        _clock.Advance(DesktopAdService.DefaultLoadDelay - TimeSpan.FromMilliseconds(100));
        Settle(2);
        Assert.False(ShopMoney.AdvRewardedLoaded);
        _clock.Advance(TimeSpan.FromMilliseconds(100));
        Settle(2);
        Assert.True(ShopMoney.AdvRewardedLoaded && ShopMoney.AdvInterstitialLoaded);

        // the next start does not ask again
        Start();
        LetAdsLoad();
        Assert.False(Overlay.ConsentDialog.ActiveSelf);
        Assert.True(ShopMoney.AdvRewardedLoaded);
    }

    [Fact]
    public void A_rewarded_card_closed_early_grants_nothing_and_one_watched_to_the_end_grants_once()
    {
        Settle();
        Tap("ConsentAllow");
        LetAdsLoad();
        OpenShop();
        uint before = Gold.Coins;

        Tap("ButtonAdvShop");
        Assert.True(Overlay.CardShown);
        Assert.Equal("REWARDED AD", Overlay.CardKind.Text);
        Assert.Contains("stand-in", Overlay.AdCard.Find("AdText")!.GetComponent<UIText>()!.Text);
        // The countdown runs on frames, 60 to a second, so one second less than the full time
        // leaves the text at REWARD: 1.
        _game.Tick(60 * (AdOverlay.RewardedSeconds - 1));
        Assert.Contains("REWARD: 1", Overlay.CardCountdown.Text);
        Tap("AdClose");
        Settle(3);
        Assert.False(Overlay.CardShown);
        Assert.Equal(before, Gold.Coins);

        // a fresh ad loads after the close
        Assert.False(ShopMoney.AdvRewardedLoaded);
        LetAdsLoad();
        Assert.True(ShopMoney.AdvRewardedLoaded);
        ShopMoney.Timer = 2f;
        _game.Tick();
        Tap("ButtonAdvShop");
        // The full time plus two frames, so that rounding in the summed frame times cannot leave
        // the countdown just short.
        _game.Tick(60 * AdOverlay.RewardedSeconds + 2);
        Assert.True(Overlay.RewardEarned);
        Settle(2);
        // The coins come when the reward is earned, while the card is still open. The same balance
        // after the close shows that closing does not grant a second time.
        Assert.Equal(before + 500, Gold.Coins);
        Tap("AdClose");
        Settle(3);
        Assert.Equal(before + 500, Gold.Coins);
    }

    [Fact]
    public void A_card_counting_down_allocates_nothing()
    {
        Settle();
        Tap("ConsentAllow");
        LetAdsLoad();
        OpenShop();
        Tap("ButtonAdvShop");
        // A few frames go by first, so the cost of putting up the card is not measured.
        _game.Tick(10);
        // Sums the subscribers over the whole event bus. A change within a frame means some object
        // subscribed or left, and that allocates for reasons other than the card.
        int Handlers() { int n = 0; foreach (var e in Event.All) n += e.Count; return n; }
        var all = new List<UIText>();
        foreach (var obj in _game.Scene.Objects) obj.GetComponentsInChildren(all);
        // The countdown is taken out of the watched texts because its changes are the card's own
        // work: a frame that updates it must still be allocation-free.
        all.Remove(Overlay.CardCountdown);
        int Versions() { int v = 0; foreach (var t in all) v += t.TextVersion; return v; }
        int texts = Overlay.CardCountdown.TextVersion, allocating = 0;
        // Stops a second before the end, so that earning the reward falls outside the measured
        // frames.
        for (int i = 0; i < 60 * (AdOverlay.RewardedSeconds - 1); i++)
        {
            // Both sums are taken before the byte counter is read, so whatever they allocate
            // themselves is not charged to the frame. The counter covers this thread alone, so
            // work on the service's workers does not disturb it.
            int handlers = Handlers(), versions = Versions();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            _game.Tick();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // the run goes on under the shop: its texts and pooled copies that subscribe to the bus are its own
            if (bytes != 0 && Handlers() == handlers && Versions() == versions) allocating++;
        }
        // Makes sure the countdown really ran: over N - 1 seconds its text must change at least N
        // - 2 times. Without this a frozen card would pass as free of allocations.
        Assert.True(Overlay.CardCountdown.TextVersion - texts >= AdOverlay.RewardedSeconds - 2);
        Assert.Equal(0, allocating);
    }

    [Fact]
    public void An_interstitial_card_closes_only_after_its_seconds_and_then_grants_the_repair()
    {
        Settle();
        Tap("ConsentAllow");
        LetAdsLoad();
        MenuButton.MenuActive = false;
        // With the menu closed and this timer set ahead, the next tick refreshes the repair
        // offers, so the tap below finds one that is ready.
        ShopMoney.TimerAdvLose = 2f;
        _game.Tick();
        // Switches on the offer and all its parents, since an object under an inactive parent is
        // not active in the scene.
        for (var o = _game.Scene.FindObject("RepairAds"); o != null; o = o.Parent) o.SetActive(true);
        Tap("RepairAds");
        Assert.True(Overlay.CardShown);
        Assert.Equal("INTERSTITIAL AD", Overlay.CardKind.Text);
        Assert.False(Overlay.CardClose.Interactable);
        // A tap during the lock must be ignored, not remembered: the card is still up afterwards.
        Tap("AdClose");
        Assert.True(Overlay.CardShown);

        // The lock is counted in frames as well, 60 for each of its seconds, and the close button
        // opens up at the end of it.
        _game.Tick(60 * AdOverlay.InterstitialLockSeconds);
        Assert.True(Overlay.CardClose.Interactable);
        Tap("AdClose");
        Settle(3);
        Assert.False(Overlay.CardShown);
        Assert.Equal(1, _repairs);
    }

    [Fact]
    public void The_settings_row_shows_the_answer_and_changing_it_there_stops_the_ads_and_is_kept()
    {
        Settle();
        Tap("ConsentAllow");
        LetAdsLoad();
        _game.Main.Settings.Show();
        _game.Tick();
        // The label object is kept and its text read again later, so the change to OFF has to
        // reach the row while the panel stays open.
        var caption = _game.Scene.FindObject("ButtonAdsConsent")!.GetComponentInChildren<UIText>()!;
        Assert.Equal("ON", caption.Text);

        Tap("ButtonAdsConsent");
        _game.Tick();
        Assert.True(Overlay.ConsentDialog.ActiveSelf);
        Assert.Equal("NOW: ADS ALLOWED", Overlay.ConsentNow.Text);
        Tap("ConsentRefuse");
        Settle(3);
        Assert.Equal("OFF", caption.Text);
        Assert.False(ShopMoney.AdvRewardedLoaded || ShopMoney.AdvInterstitialLoaded);
        // False and not null, because the adapter had been told true before and has to hear that
        // this was withdrawn.
        Assert.Equal(false, _ads.MediationConsent(AdMob.GdprConsentKey));
        Assert.Equal("refused", File.ReadAllText(ConsentFile).Trim());
        // Moves the clock past a full load delay, so a load still under way at the refusal would
        // show up here.
        LetAdsLoad();
        Assert.False(ShopMoney.AdvRewardedLoaded);
    }

    [Fact]
    public void The_back_key_waits_for_a_first_answer_and_asked_again_from_the_settings_it_keeps_the_earlier_one()
    {
        Settle();
        // A first question has no earlier answer to fall back on, so the back key may not close
        // it.
        _game.PressKey(Key.Escape);
        Assert.True(Overlay.ConsentDialog.ActiveSelf, "the first question went away without an answer");
        Tap("ConsentAllow");
        LetAdsLoad();
        Assert.True(ShopMoney.AdvInterstitialLoaded);

        // through the menu, as a player reaches the row
        _game.PressKey(Key.Escape);
        Assert.True(MenuButton.MenuActive);
        Tap("ButtonSettings");
        Tap("ButtonAdsConsent");
        _game.Tick();
        Assert.True(Overlay.ConsentDialog.ActiveSelf);
        _game.PressKey(Key.Escape);
        Settle(3);
        Assert.False(Overlay.ConsentDialog.ActiveSelf, "the question asked again ignored the back key");
        // one press closes one thing: the settings panel behind the question stays
        Assert.True(_game.Main.Settings.Shown);
        Assert.Equal("ON", _game.Scene.FindObject("ButtonAdsConsent")!.GetComponentInChildren<UIText>()!.Text);
        Assert.Equal("allowed", File.ReadAllText(ConsentFile).Trim());
        Assert.True(ShopMoney.AdvInterstitialLoaded, "keeping the answer stopped the ads");
        // The second press reaches the settings panel, now that the question in front of it is
        // gone.
        _game.PressKey(Key.Escape);
        Assert.False(_game.Main.Settings.Shown);
    }

    [Fact]
    public void While_the_banner_shows_the_controls_near_the_bottom_stand_above_it()
    {
        Settle();
        Tap("ConsentAllow");
        LetAdsLoad();
        // Lets the run get going before the repair view is opened; the wait below gives the move
        // up to 600 frames, ten seconds at 60 a second.
        _game.Tick(200);
        _game.TapElement("ButtonRepairUp");
        _game.TickUntil(() => !PlayerRepairMove.PlayerRepairButtonClick, 600);
        Assert.True(PlayerRepairMove.PlayerRepairActive);
        AdMob.ShowBannerView();
        _game.Tick(2);
        Assert.True(Overlay.BannerVisible);
        var (stripMin, stripSize) = Overlay.BannerStrip.GetComponent<RectTransform>()!.CanvasRect;
        // Heights grow upwards and the rectangle is given by its lower corner and size, so the
        // strip's top is the sum, and a control clears it when its own lower edge is at or above
        // that.
        float stripTop = stripMin.Y + stripSize.Y;
        // the red and orange buttons, the restart's HOLD label and the speed circles all clear the strip
        foreach (var name in new[] { "GameRestart", "ButtonRepairDown", "Caption", "Speed1" })
        {
            // The label is looked up beneath its button, because a name as general as Caption may
            // not be unique in the scene.
            var obj = name == "Caption" ? _game.Scene.FindObject("GameRestart")!.Find("Caption")! : _game.Scene.FindObject(name)!;
            var (min, _) = obj.GetComponent<RectTransform>()!.CanvasRect;
            Assert.True(min.Y >= stripTop, $"{name} reaches down to {min.Y}, under the banner's top at {stripTop}");
        }
        AdMob.HideBannerView();
        _game.Tick(2);
        Assert.Equal(0f, _game.Main.BannerClearance.Applied);
        var (down, _) = _game.Scene.FindObject("ButtonRepairDown")!.GetComponent<RectTransform>()!.CanvasRect;
        // At its usual place the button reaches below the strip's top, which shows that the check
        // above passed because the controls moved, not because they never overlapped.
        Assert.True(down.Y < stripTop, "without the banner the controls did not come back down");
    }

    [Fact]
    public void The_banner_strip_shows_during_a_run_once_loaded_and_never_after_it_is_destroyed()
    {
        Settle();
        Tap("ConsentAllow");
        // No clock advance, so the banner has been requested but is still loading when it is told
        // to show.
        Settle(4);
        AdMob.ShowBannerView();
        _game.Tick();
        Assert.False(Overlay.BannerVisible); // not loaded yet
        LetAdsLoad();
        // No second call to show was made: the wish from before the load is remembered and takes
        // effect once the load completes.
        Assert.True(Overlay.BannerVisible);
        Assert.Contains("stand-in", Overlay.BannerStrip.Find("BannerText")!.GetComponent<UIText>()!.Text);
        AdMob.HideBannerView();
        _game.Tick();
        Assert.False(Overlay.BannerVisible);
        AdMob.ShowBannerView();
        _game.Tick();
        Assert.True(Overlay.BannerVisible);
        AdMob.DestroyBannerView();
        // The call comes after the destroy and must not revive the strip; only the newly made
        // banner further down may appear.
        AdMob.ShowBannerView();
        _game.Tick();
        Assert.False(Overlay.BannerVisible);

        // a banner made afterwards (a refusal and a new allowance in the settings) shows again
        _game.Main.Settings.Show();
        Tap("ButtonAdsConsent");
        _game.Tick();
        Tap("ConsentRefuse");
        Settle(3);
        Tap("ButtonAdsConsent");
        _game.Tick();
        Tap("ConsentAllow");
        LetAdsLoad();
        AdMob.ShowBannerView();
        _game.Tick();
        Assert.True(Overlay.BannerVisible);
    }

    [Fact]
    public void A_consent_file_the_game_did_not_write_is_asked_again_and_one_that_cannot_be_written_holds_for_the_run()
    {
        // The constructor has already started the game once, so the text goes in afterwards and a
        // second start reads it. It is neither of the two words the service writes, so it counts
        // as no answer.
        File.WriteAllText(ConsentFile, "maybe\n");
        Start();
        Settle();
        Assert.True(Overlay.ConsentDialog.ActiveSelf);

        // the answer cannot go to the file: a directory stands in its way
        File.Delete(ConsentFile);
        Directory.CreateDirectory(ConsentFile);
        var log = new MemoryLog();
        // The log is swapped before the answer is given, because the failed write happens as part
        // of handling that tap.
        _game.Scene.App.Log = log;
        Tap("ConsentAllow");
        LetAdsLoad();
        Assert.Contains(log.Lines, l => l.Contains("could not be kept"));
        // The failed write costs only the memory of the answer: in this run it still counts and
        // the ads load.
        Assert.True(ShopMoney.AdvRewardedLoaded);
    }
}
