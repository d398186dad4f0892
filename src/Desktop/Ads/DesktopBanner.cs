using Engine;

namespace Desktop.Ads;

/// <summary>The desktop's banner: a strip at the bottom of the window, drawn by <see cref="AdOverlay"/>.</summary>
internal sealed class DesktopBanner(DesktopAdService service) : IBannerView
{
    public void Load() => service.AfterLoadDelay(() => service.OnUi(o => o.BannerLoaded(this)));
    public void Show() => service.OnUi(o => o.ShowBanner(this, true));
    public void Hide() => service.OnUi(o => o.ShowBanner(this, false));
    public void Destroy() => service.OnUi(o => o.DestroyBanner(this));
}
