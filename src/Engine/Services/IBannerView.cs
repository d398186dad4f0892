namespace Engine.Services;

/// <summary>A banner placed by the advertising service.</summary>
public interface IBannerView
{
    void Load();
    void Show();
    void Hide();
    void Destroy();
    /// <summary>It is on the screen now (loaded and shown), so what lies under it should move clear.</summary>
    bool OnScreen => false;
}
