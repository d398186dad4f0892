
namespace Desktop.Ads;

/// <summary>
/// A full-screen stand-in ad: an interstitial card that can be closed after a few seconds, or a rewarded card that
/// earns its reward only when watched to the end. Used once.
/// </summary>
internal sealed class DesktopFullScreenAd(DesktopAdService service, bool rewarded) : IInterstitialAd, IRewardedAd
{
    private int _used;

    public bool Rewarded => rewarded;

    public event Action? OnAdFullScreenContentClosed;
    public event Action<string>? OnAdFullScreenContentFailed;

    public bool CanShowAd() => Volatile.Read(ref _used) == 0;

    public void Destroy() => Volatile.Write(ref _used, 1);

    public void Show() => Show(null);

    public void Show(Action? onUserEarnedReward)
    {
        if (Interlocked.Exchange(ref _used, 1) != 0)
        {
            service.Post(() => OnAdFullScreenContentFailed?.Invoke("this ad was shown already"));
            return;
        }
        service.OnUi(o =>
        {
            if (!o.ShowCard(this, onUserEarnedReward)) service.Post(() => OnAdFullScreenContentFailed?.Invoke("another ad is on show"));
        });
    }

    /// <summary>The card was closed; a rewarded ad watched to the end has already reported its reward.</summary>
    internal void Closed() => service.Post(() => OnAdFullScreenContentClosed?.Invoke());

    internal void Earned(Action? reward)
    {
        if (reward != null) service.Post(reward);
    }
}
