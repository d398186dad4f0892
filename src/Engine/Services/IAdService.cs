namespace Engine.Services;

/// <summary>
/// The advertising service: the player's consent, start-up, the consent metadata of the mediation adapter, a
/// banner and full-screen ads. Every completion callback may arrive on any thread, and every operation may be
/// called from any thread.
/// </summary>
public interface IAdService
{
    /// <summary>Refreshes what the service knows about the player's consent; the callback gets an error text or null.</summary>
    void UpdateConsentInfo(bool tagForUnderAgeOfConsent, Action<string?> onComplete);

    /// <summary>Shows the consent form when the player has not answered it yet; the callback runs once it is dismissed or was not needed.</summary>
    void LoadAndShowConsentFormIfRequired(Action<string?> onComplete);

    /// <summary>Shows the consent form again so the player can change their answer; the callback runs once it is dismissed.</summary>
    void ShowPrivacyOptionsForm(Action<string?> onComplete);

    /// <summary>The player's consent allows requesting ads.</summary>
    bool CanRequestAds { get; }

    /// <summary>Starts the service; the callback runs once it is ready.</summary>
    void Initialize(Action onComplete);

    /// <summary>Consent metadata handed to the mediation adapter of the second ad network ("gdpr.consent", "privacy.consent").</summary>
    void SetMediationConsent(string key, bool value);

    /// <summary>Screen pixels per density-independent unit.</summary>
    float DeviceScale { get; }

    /// <summary>The banner size for the current orientation at a width in density-independent units.</summary>
    AdSize AdaptiveBannerSize(int width);

    IBannerView CreateBannerView(string unitId, AdSize size, AdPosition position);

    /// <summary>Loads an interstitial; the callback gets the ad or an error text.</summary>
    void LoadInterstitial(string unitId, Action<IInterstitialAd?, string?> onLoaded);

    /// <summary>Loads a rewarded ad; the callback gets the ad or an error text.</summary>
    void LoadRewarded(string unitId, Action<IRewardedAd?, string?> onLoaded);
}
