namespace Engine.Services;

/// <summary>A banner placed by the advertising service.</summary>
public interface IBannerView
{
    void Load();
    void Show();
    void Hide();
    void Destroy();
}
