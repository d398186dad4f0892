using Engine;

/// <summary>The game's side of the advertising service. Until that service is wired in, there are no ads.</summary>
public class AdMob : Component
{
    /// <summary>Shows the banner (during a run).</summary>
    public static void ShowBannerView() { }

    /// <summary>Hides the banner (back in the menu).</summary>
    public static void HideBannerView() { }

    /// <summary>Removes the banner for good (banner switched off).</summary>
    public static void DestroyBannerView() { }

    internal static void ResetClassWide() { }
}
