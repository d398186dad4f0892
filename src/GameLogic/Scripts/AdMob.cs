using Analytics;
using Events;

/// <summary>
/// The game's side of the advertising service. It asks for the player's consent first and starts the service
/// only when that allows ads; then it keeps one banner, one interstitial and one rewarded ad loaded, shows an ad
/// when the shop asks for one over the event bus, reports what is loaded through <see cref="ShopMoney"/>'s flags
/// and reports the end of an ad by raising EvGrantReward.
/// </summary>
/// <remarks>
/// The service answers on any thread. The ad callbacks do only what is safe there (the loaded flags, the grant
/// event, the next load); the consent chain and the analytics calls go on at the next frame, on the main thread.
/// </remarks>
public class AdMob : Component
{
    public const string BannerIdSetting = "AdBannerId";
    public const string InterstitialIdSetting = "AdInterstitialId";
    public const string RewardedIdSetting = "AdRewardedId";
    // only the shape of real unit ids (publisher id, a slash, a 10-digit unit): the game's own come from its settings
    public const string DefaultBannerId = "ca-app-pub-0000000000000000/0000000001";
    public const string DefaultInterstitialId = "ca-app-pub-0000000000000000/0000000002";
    public const string DefaultRewardedId = "ca-app-pub-0000000000000000/0000000003";
    /// <summary>Consent keys of the mediation adapter; they carry the player's answer.</summary>
    public const string GdprConsentKey = "gdpr.consent";
    public const string PrivacyConsentKey = "privacy.consent";

    /// <summary>The ad-unit ids, taken from the settings at creation.</summary>
    public static string AdBannerId { get; private set; } = DefaultBannerId;
    public static string AdInterstitialId { get; private set; } = DefaultInterstitialId;
    public static string AdRewardedId { get; private set; } = DefaultRewardedId;

    // where the consent chain is; callbacks move it on, the next frame acts
    private const int WaitingForConsentInfo = 0, ConsentInfoDone = 1, WaitingForForm = 2, FormDone = 3,
        WaitingForStart = 4, StartDone = 5, Running = 6, Stopped = 7;

    /// <summary>The service, the scene and the banner view (or none), taken at creation; none before it.</summary>
    private static AdsPlatform? _platform;
    private static AdMob? _current;

    private sealed class AdsPlatform(IAdService service, Scene scene)
    {
        public readonly IAdService Service = service;
        public readonly Scene Scene = scene;
        public volatile IBannerView? BannerView;
    }

    private static IAdService? Service => _platform?.Service;
    private static Scene? AdsScene => _platform?.Scene;

    private static IBannerView? _bannerView
    {
        get => _platform?.BannerView;
        set { if (_platform is { } p) p.BannerView = value; }
    }

    /// <summary>This scene's service (the class-wide one belongs to whichever scene was built last).</summary>
    private IAdService _ads = null!;
    private IInterstitialAd? _interstitialAd;
    private IRewardedAd? _rewardedAd;
    private int _stage;
    private string? _callbackError;
    private int _consentChanged;
    private int _rewardsToLog;

    // made once: the service keeps them, and the show handlers unsubscribe by them
    private Action<string?> _onConsentInfo = null!, _onForm = null!, _onConsentChanged = null!;
    private Action _onStarted = null!, _onInterstitialClosed = null!, _onRewardedClosed = null!, _onReward = null!;
    private Action<string> _onInterstitialFailed = null!, _onRewardedFailed = null!;
    private Action<IInterstitialAd?, string?> _onInterstitialLoaded = null!;
    private Action<IRewardedAd?, string?> _onRewardedLoaded = null!;
    private Event.EventShowAdvInterstitial _showInterstitial = null!;
    private Event.EventShowAdvRewarded _showRewarded = null!;

    internal static void ResetClassWide()
    {
        _platform = null;
        _current = null;
        AdBannerId = DefaultBannerId;
        AdInterstitialId = DefaultInterstitialId;
        AdRewardedId = DefaultRewardedId;
    }

    // running, and still this scene's: a late answer meant for a scene built before this one changes nothing
    private bool Live => Volatile.Read(ref _stage) == Running && ReferenceEquals(Volatile.Read(ref _current), this);

    /// <summary>The service is running: consent allowed ads and start-up is complete.</summary>
    public bool Started => Volatile.Read(ref _stage) == Running;

    /// <summary>The player's consent allows ads (false before they answered, and on a platform without ads).</summary>
    public static bool AdsAllowed => Service?.CanRequestAds ?? false;

    protected override void Create()
    {
        var app = Scene.App;
        _ads = app.Ads;
        _platform = new AdsPlatform(app.Ads, Scene);
        _current = this;
        AdBannerId = app.Setting(BannerIdSetting, DefaultBannerId);
        AdInterstitialId = app.Setting(InterstitialIdSetting, DefaultInterstitialId);
        AdRewardedId = app.Setting(RewardedIdSetting, DefaultRewardedId);

        _onConsentInfo = OnConsentInfo;
        _onForm = OnForm;
        _onConsentChanged = OnConsentChanged;
        _onStarted = OnStarted;
        _onInterstitialLoaded = OnInterstitialLoaded;
        _onRewardedLoaded = OnRewardedLoaded;
        _onInterstitialClosed = InterstitialOver;
        _onInterstitialFailed = _ => InterstitialOver();
        _onRewardedClosed = RewardedOver;
        _onRewardedFailed = _ => RewardedOver();
        _onReward = OnUserEarnedReward;
        _showInterstitial = ShowInterstitialAd;
        _showRewarded = ShowRewardedAd;

        Volatile.Write(ref _stage, WaitingForConsentInfo);
        try { app.Ads.UpdateConsentInfo(false, _onConsentInfo); }
        catch (Exception e) { OnConsentInfo(e.Message); }
    }

    protected override void Update()
    {
        switch (Volatile.Read(ref _stage))
        {
            case ConsentInfoDone: AfterConsentInfo(); break;
            case FormDone: AfterForm(); break;
            case StartDone: StartAds(); break;
        }
        if (Volatile.Read(ref _consentChanged) != 0 && Interlocked.Exchange(ref _consentChanged, 0) != 0) ApplyConsentChange();
        if (Volatile.Read(ref _rewardsToLog) > 0)
        {
            Interlocked.Decrement(ref _rewardsToLog);
            GameAnalytics.RewardedAdsEvent();
        }
    }

    // ---- the consent chain ----

    private void OnConsentInfo(string? error)
    {
        _callbackError = error;
        Volatile.Write(ref _stage, ConsentInfoDone);
    }

    private void AfterConsentInfo()
    {
        if (_callbackError is { } error)
        {
            Scene.App.Log.Error("advertising consent could not be updated: " + error);
            Volatile.Write(ref _stage, Stopped);
            return;
        }
        Volatile.Write(ref _stage, WaitingForForm);
        try { _ads.LoadAndShowConsentFormIfRequired(_onForm); }
        catch (Exception e) { OnForm(e.Message); }
    }

    private void OnForm(string? error)
    {
        _callbackError = error;
        Volatile.Write(ref _stage, FormDone);
    }

    private void AfterForm()
    {
        if (_callbackError is { } error)
        {
            Scene.App.Log.Debug("advertising consent form: " + error);
            Volatile.Write(ref _stage, Stopped);
            return;
        }
        if (!_ads.CanRequestAds)
        {
            Scene.App.Log.Debug("advertising: no consent, no ads");
            Volatile.Write(ref _stage, Stopped);
            return;
        }
        Initialize();
    }

    private void Initialize()
    {
        Volatile.Write(ref _stage, WaitingForStart);
        try { _ads.Initialize(_onStarted); }
        catch (Exception e)
        {
            Scene.App.Log.Debug("advertising did not start: " + e.Message);
            Volatile.Write(ref _stage, Stopped);
        }
    }

    private void OnStarted() => Volatile.Write(ref _stage, StartDone);

    private void StartAds()
    {
        Volatile.Write(ref _stage, Running);
        SetMediationConsent(_ads.CanRequestAds);
        CheckOnOffBanner();
        LoadInterstitialAd();
        Event.EvShowAdvInterstitial += _showInterstitial;
        LoadRewardedAd();
        Event.EvShowAdvRewarded += _showRewarded;
    }

    // the mediation adapter is told what the player actually answered
    private void SetMediationConsent(bool allowed)
    {
        try
        {
            _ads.SetMediationConsent(GdprConsentKey, allowed);
            _ads.SetMediationConsent(PrivacyConsentKey, allowed);
        }
        catch (Exception e) { Scene.App.Log.Debug("mediation consent not set: " + e.Message); }
    }

    /// <summary>Shows the consent form again (the settings panel's row), so the player can change their answer.</summary>
    public static void ShowPrivacyOptions()
    {
        var current = _current;
        if (current == null) return;
        try { current._ads.ShowPrivacyOptionsForm(current._onConsentChanged); }
        catch (Exception e) { current.Scene.App.Log.Debug("advertising consent form: " + e.Message); }
    }

    private void OnConsentChanged(string? error) => Volatile.Write(ref _consentChanged, 1);

    private void ApplyConsentChange()
    {
        bool allowed = _ads.CanRequestAds;
        int stage = Volatile.Read(ref _stage);
        if (stage == Running)
        {
            if (allowed) SetMediationConsent(true);
            else StopAds();
        }
        else if (stage == Stopped && allowed) Initialize();
    }

    // a refusal after start-up: nothing more is loaded or shown
    private void StopAds()
    {
        Volatile.Write(ref _stage, Stopped);
        SetMediationConsent(false);
        Event.EvShowAdvInterstitial -= _showInterstitial;
        Event.EvShowAdvRewarded -= _showRewarded;
        DestroyBannerView();
        Interlocked.Exchange(ref _interstitialAd, null)?.Destroy();
        Interlocked.Exchange(ref _rewardedAd, null)?.Destroy();
        ShopMoney.AdvInterstitialLoaded = false;
        ShopMoney.AdvRewardedLoaded = false;
    }

    // ---- banner ----

    public static void CheckOnOffBanner()
    {
        if (!MenuSettings.RemoveAdsBanner) LoadAdBanner();
    }

    public static void LoadAdBanner()
    {
        if (_bannerView == null) CreateBannerView();
        var banner = _bannerView;
        if (banner == null) return;
        try { banner.Load(); }
        catch (Exception e) { AdsScene?.App.Log.Debug("banner not loaded: " + e.Message); }
        GameAnalytics.BannerAdEvent();
        HideBannerView();
    }

    public static void CreateBannerView()
    {
        DestroyBannerView();
        var service = Service;
        var scene = AdsScene;
        if (service == null || scene == null) return;
        try
        {
            float scale = service.DeviceScale > 0f ? service.DeviceScale : 1f;
            int width = (int)(Math.Min(scene.ScreenWidth, scene.ScreenHeight) / scale);
            var size = service.AdaptiveBannerSize(width);
            _bannerView = service.CreateBannerView(AdBannerId, size, AdPosition.Bottom);
        }
        catch (Exception e) { scene.App.Log.Debug("banner not created: " + e.Message); }
    }

    /// <summary>The banner is on the screen now.</summary>
    public static bool BannerOnScreen => _bannerView?.OnScreen ?? false;

    /// <summary>Shows the banner (during a run).</summary>
    public static void ShowBannerView() => _bannerView?.Show();

    /// <summary>Hides the banner (back in the menu).</summary>
    public static void HideBannerView() => _bannerView?.Hide();

    /// <summary>Removes the banner for good (banner switched off).</summary>
    public static void DestroyBannerView()
    {
        var banner = _bannerView;
        _bannerView = null;
        banner?.Destroy();
    }

    // ---- interstitial ----

    private void LoadInterstitialAd()
    {
        Interlocked.Exchange(ref _interstitialAd, null)?.Destroy();
        if (!Live) return;
        try { _ads.LoadInterstitial(AdInterstitialId, _onInterstitialLoaded); }
        catch (Exception) { /* a load that fails is not retried until the next show */ }
    }

    private void OnInterstitialLoaded(IInterstitialAd? ad, string? error)
    {
        if (ad == null || error != null) return;
        if (!Live) { ad.Destroy(); return; }
        Interlocked.Exchange(ref _interstitialAd, ad)?.Destroy();
        ShopMoney.AdvInterstitialLoaded = true;
        // refused in between: take it back
        if (!Live && Interlocked.CompareExchange(ref _interstitialAd, null, ad) == ad)
        {
            ad.Destroy();
            ShopMoney.AdvInterstitialLoaded = false;
        }
    }

    public void ShowInterstitialAd()
    {
        var ad = Volatile.Read(ref _interstitialAd);
        if (ad == null || !ad.CanShowAd()) return;
        RegisterReloadHandler(ad);
        try { ad.Show(); }
        catch (Exception e)
        {
            Scene.App.Log.Debug("interstitial not shown: " + e.Message);
            return;
        }
        GameAnalytics.InterstitialAdsEvent();
    }

    private void RegisterReloadHandler(IInterstitialAd ad)
    {
        ad.OnAdFullScreenContentClosed += _onInterstitialClosed;
        ad.OnAdFullScreenContentFailed += _onInterstitialFailed;
    }

    // closed or failed to show: either way the repair it was shown for is granted
    private void InterstitialOver()
    {
        if (!ReferenceEquals(_current, this)) return;
        ShopMoney.AdvInterstitialLoaded = false;
        Event.StartEvGrantReward();
        LoadInterstitialAd();
    }

    // ---- rewarded ----

    private void LoadRewardedAd()
    {
        Interlocked.Exchange(ref _rewardedAd, null)?.Destroy();
        if (!Live) return;
        try { _ads.LoadRewarded(AdRewardedId, _onRewardedLoaded); }
        catch (Exception) { /* a load that fails is not retried until the next show */ }
    }

    private void OnRewardedLoaded(IRewardedAd? ad, string? error)
    {
        if (ad == null || error != null) return;
        if (!Live) { ad.Destroy(); return; }
        Interlocked.Exchange(ref _rewardedAd, ad)?.Destroy();
        ShopMoney.AdvRewardedLoaded = true;
        if (!Live && Interlocked.CompareExchange(ref _rewardedAd, null, ad) == ad)
        {
            ad.Destroy();
            ShopMoney.AdvRewardedLoaded = false;
        }
    }

    public void ShowRewardedAd()
    {
        var ad = Volatile.Read(ref _rewardedAd);
        if (ad == null || !ad.CanShowAd()) return;
        RegisterReloadHandler(ad);
        try { ad.Show(_onReward); }
        catch (Exception e) { Scene.App.Log.Debug("rewarded ad not shown: " + e.Message); }
    }

    private void RegisterReloadHandler(IRewardedAd ad)
    {
        ad.OnAdFullScreenContentClosed += _onRewardedClosed;
        ad.OnAdFullScreenContentFailed += _onRewardedFailed;
    }

    private void OnUserEarnedReward()
    {
        if (!ReferenceEquals(_current, this)) return;
        Event.StartEvGrantReward();
        Interlocked.Increment(ref _rewardsToLog);
    }

    // closing early grants nothing: only the reward callback raises the grant
    private void RewardedOver()
    {
        if (!ReferenceEquals(_current, this)) return;
        ShopMoney.AdvRewardedLoaded = false;
        LoadRewardedAd();
    }
}
