namespace Engine.Services;

/// <summary>A loaded full-screen ad; used once, then destroyed. Its events may be raised on any thread.</summary>
public interface IFullScreenAd
{
    bool CanShowAd();
    void Destroy();
    /// <summary>The player closed the ad.</summary>
    event Action? OnAdFullScreenContentClosed;
    /// <summary>The ad could not be shown; the error text says why.</summary>
    event Action<string>? OnAdFullScreenContentFailed;
}
