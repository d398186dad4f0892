/*
 * Holds a banner's state in three flags and reports each load to the owning service. Destroy is
 * final for display: it clears Shown, and a later Show leaves it false because Destroyed stays
 * set.
 */
namespace Engine.Testing;

/// <summary>The banner of <see cref="FakeAdService"/>: it only keeps its state.</summary>
public sealed class FakeBanner : IBannerView
{
    private readonly FakeAdService _service;
    internal FakeBanner(FakeAdService service) => _service = service;

    public bool Loaded { get; private set; }
    public bool Shown { get; private set; }
    public bool Destroyed { get; private set; }

    public void Load()
    {
        _service.CountBannerLoad();
        Loaded = true;
    }

    public void Show() => Shown = !Destroyed;
    public void Hide() => Shown = false;

    public void Destroy()
    {
        Destroyed = true;
        Shown = false;
    }
}
