/*
 * Stands in for an ad service by answering on the spot: consent requests report no error, and ad
 * loads hand back null with an error text. These callbacks run before the method returns, on the
 * caller's thread.
 */
namespace Engine.Services;

/// <summary>A platform without ads: consent never allows requesting any, so nothing is ever loaded or shown.</summary>
public sealed class NoAdService : IAdService
{
    public bool CanRequestAds => false;
    public float DeviceScale => 1f;

    public void UpdateConsentInfo(bool tagForUnderAgeOfConsent, Action<string?> onComplete) => onComplete(null);
    public void LoadAndShowConsentFormIfRequired(Action<string?> onComplete) => onComplete(null);
    public void ShowPrivacyOptionsForm(Action<string?> onComplete) => onComplete(null);
    /// <summary>
    /// The callback is never run, so nothing that waits for readiness goes ahead.
    /// </summary>
    public void Initialize(Action onComplete) { }
    public void SetMediationConsent(string key, bool value) { }
    public AdSize AdaptiveBannerSize(int width) => new(width, 50);
    public IBannerView CreateBannerView(string unitId, AdSize size, AdPosition position) => NoBanner.Instance;
    public void LoadInterstitial(string unitId, Action<IInterstitialAd?, string?> onLoaded) => onLoaded(null, "no ads on this platform");
    public void LoadRewarded(string unitId, Action<IRewardedAd?, string?> onLoaded) => onLoaded(null, "no ads on this platform");

    private sealed class NoBanner : IBannerView
    {
        /// <summary>
        /// One instance serves all callers, since it holds no state; OnScreen keeps the interface's
        /// default of false.
        /// </summary>
        public static readonly NoBanner Instance = new();
        public void Load() { }
        public void Show() { }
        public void Hide() { }
        public void Destroy() { }
    }
}
