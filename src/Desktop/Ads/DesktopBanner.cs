
namespace Desktop.Ads;

/// <summary>The desktop's banner: a strip at the bottom of the window, drawn by <see cref="AdOverlay"/>.</summary>
internal sealed class DesktopBanner(DesktopAdService service) : IBannerView
{
    private volatile bool _destroyed;

    /// <summary>Its "ad" has arrived; set by the overlay on the main thread.</summary>
    public bool Loaded { get; set; }
    /// <summary>Its strip is on the screen; set by the overlay on the main thread.</summary>
    public bool OnScreen { get; set; }
    /// <summary>Destroyed: nothing it is asked afterwards shows it again.</summary>
    public bool Destroyed => _destroyed;

    public void Load() => service.AfterLoadDelay(() => service.OnUi(o => o.BannerLoaded(this)));
    public void Show() => service.OnUi(o => o.ShowBanner(this, true));
    public void Hide() => service.OnUi(o => o.ShowBanner(this, false));

    public void Destroy()
    {
        _destroyed = true;
        service.OnUi(o => o.DestroyBanner(this));
    }
}
